using System.Diagnostics;
using System.Globalization;
using ContentTool.Packing;
using Engine.Drawing;
using Raylib_cs;
using static Peers.PeerTool;

namespace LaunchBench;

/// <summary>The benchmark's data, its child processes and the contenders.</summary>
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
            if (!digest.Equals(archive.Md5, StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException("md5sum disagrees for " + archive.File);
            }

            Run("unzip", "-q", "-o", zip, "-d", Path.Combine(folder, "out"));
        }

        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>One launch of the shell over a fresh data folder; the seconds from its start to the cover's first frame and to the hand-over.</summary>
    public static (double Cover, double HandOver) Shell(string data, IReadOnlyDictionary<string, string> environment, bool window)
    {
        Clear(data);
        Sync();
        var info = Start(["launch", data, window ? "window" : "headless"]);
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        var parts = RunChild(info, "the shell's launch").Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>A bare Raylib program in a process of its own: the seconds from its start to its first frame.</summary>
    public static double RaylibFirstFrame() => double.Parse(RunChild(Start(["raylib"]), "the bare Raylib program"), CultureInfo.InvariantCulture);

    /// <summary>
    /// The bare Raylib program: the same window as the shell's (size and flags), one cleared frame, and the
    /// seconds from the process's start to the end of that frame.
    /// </summary>
    public static int BareRaylib()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var options = new RaylibWindowOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "LaunchBench peer");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened (is a display available?)");
            return 1;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var firstFrame = (DateTime.UtcNow - started).TotalSeconds;
        Raylib.CloseWindow();
        Console.WriteLine(firstFrame.ToString("R", CultureInfo.InvariantCulture));
        return 0;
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

    public static bool HasDisplay() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>This whole program again under xvfb-run (installed when missing, as the test script does); its exit code.</summary>
    public static int UnderXvfb()
    {
        if (!Ensure(("xvfb-run", "xvfb"), ("xauth", "xauth")))
        {
            return 2;
        }

        var self = Self(Environment.GetCommandLineArgs().Skip(1).ToArray());
        var info = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", self.FileName, .. self.ArgumentList]);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("xvfb-run did not start");
        process.WaitForExit();
        return process.ExitCode;
    }

    private static string RunChild(ProcessStartInfo info, string what)
    {
        using var process = Process.Start(info) ?? throw new InvalidOperationException(what + " did not start");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(what + " failed (exit code " + process.ExitCode + ")");
        }

        return output.Trim();
    }

    private static ProcessStartInfo Start(string[] arguments)
    {
        var start = Self(arguments);
        start.RedirectStandardOutput = true;
        return start;
    }

    private static void Clear(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }
}
