using System.Diagnostics;
using System.Globalization;
using ContentTool.Packing;
using static Peers.PeerTool;

namespace LaunchBench;

/// <summary>The benchmark's data, its child processes and the two contenders.</summary>
internal static class Bench
{
    /// <summary>Writes <paramref name="count"/> files of incompressible bytes (as bundles and images are).</summary>
    public static void WriteRandomFiles(string folder, int count, int bytes, int seed)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var buffer = new byte[bytes];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(buffer);
            File.WriteAllBytes(Path.Combine(folder, "bundle_" + i.ToString("00", CultureInfo.InvariantCulture) + ".assetpak"), buffer);
        }
    }

    /// <summary>What an update costs with the standard tools: each archive fetched, checked and unpacked in turn.</summary>
    public static double Peer(string baseUrl, StageRelease release, string folder)
    {
        Clear(folder);
        var watch = Stopwatch.StartNew();
        foreach (var archive in release.Archives)
        {
            var zip = Path.Combine(folder, archive.File);
            Run("curl", "-s", "-f", "-o", zip, baseUrl + release.Stage + "/" + archive.File);
            var digest = Run("md5sum", zip).Split(' ')[0];
            if (digest != archive.Md5)
            {
                throw new InvalidOperationException("md5sum disagrees for " + archive.File);
            }

            Run("unzip", "-q", "-o", zip, "-d", Path.Combine(folder, "out"));
        }

        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>One launch of the shell over a fresh data folder; the seconds from its start to the cover and to the hand-over.</summary>
    public static (double Cover, double HandOver) Shell(string data, IReadOnlyDictionary<string, string> environment)
    {
        Clear(data);
        var info = Start(["launch", data]);
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("the shell did not start");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("the shell's launch failed (exit code " + process.ExitCode + ")");
        }

        var parts = output.Trim().Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Starts this program in another mode and reads the first line it prints.</summary>
    public static Process StartChild(string[] arguments, out string firstLine)
    {
        var info = Start(arguments);
        info.RedirectStandardInput = true;
        var process = Process.Start(info) ?? throw new InvalidOperationException("the child did not start");
        firstLine = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the child said nothing");
        return process;
    }

    private static ProcessStartInfo Start(string[] arguments) => new(Environment.ProcessPath!, arguments) { RedirectStandardOutput = true };

    private static void Clear(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }
}
