using System.Diagnostics;

namespace Peers;

/// <summary>Runs the peer command-line tools the benchmarks measure against, installing them when missing.</summary>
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

    /// <summary>
    /// Makes sure every tool is on the path: the missing ones are installed from their Debian packages
    /// (tool, package), as the test script does for Xvfb. False, with the reason printed, when that fails.
    /// </summary>
    public static bool Ensure(params (string Tool, string Package)[] tools)
    {
        var missing = tools.Where(t => Find(t.Tool) == null).ToArray();
        if (missing.Length == 0)
        {
            return true;
        }

        var packages = missing.Select(t => t.Package).Distinct().ToArray();
        Console.WriteLine("installing " + string.Join(", ", packages));
        try
        {
            AptGet("update", "-qq");
            AptGet(["install", "-y", "-qq", "--no-install-recommends", .. packages]);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("cannot install " + string.Join(", ", packages) + ": " + e.Message);
        }

        var still = missing.Where(t => Find(t.Tool) == null).Select(t => t.Tool).ToArray();
        if (still.Length > 0)
        {
            Console.Error.WriteLine("missing: " + string.Join(", ", still) + " (apt-get install -y " + string.Join(' ', packages) + ")");
        }

        return still.Length == 0;
    }

    /// <summary>The full path of <paramref name="tool"/> on the path (or in /usr/sbin, where servers live), or null.</summary>
    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Append("/usr/sbin")
            .Select(folder => Path.Combine(folder, tool))
            .FirstOrDefault(File.Exists);

    /// <summary>This same program in another mode, whether it was started as its own executable or through "dotnet".</summary>
    public static ProcessStartInfo Self(params string[] arguments)
    {
        var host = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? new ProcessStartInfo(host, [System.Reflection.Assembly.GetEntryAssembly()!.Location, .. arguments])
            : new ProcessStartInfo(host, arguments);
    }

    /// <summary>Seconds <paramref name="run"/> takes.</summary>
    public static double Timed(Action run)
    {
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Writes dirty pages out, so one run's write-back does not land in the next run's time.</summary>
    public static void Sync() => Run("sync");

    private static void AptGet(params string[] arguments)
    {
        var start = new ProcessStartInfo("apt-get", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("apt-get did not start");
        process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("apt-get failed: " + errors.Trim());
        }
    }
}
