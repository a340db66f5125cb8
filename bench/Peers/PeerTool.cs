using System.Diagnostics;

namespace Peers;

/// <summary>Runs the peer command-line tools the benchmarks measure against.</summary>
internal static class PeerTool
{
    /// <summary>Runs <paramref name="tool"/> to its end and returns what it printed; a failing tool throws.</summary>
    public static string Run(string tool, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true })
            ?? throw new InvalidOperationException(tool + " did not start");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(tool + " failed with exit code " + process.ExitCode);
        }

        return output;
    }
}
