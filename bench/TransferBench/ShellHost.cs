using Stopwatch = System.Diagnostics.Stopwatch;
using Engine.Core;
using Engine.Frame;
using Engine.Logging;
using Shell.Transfer;

namespace TransferBench;

/// <summary>
/// A player on the real clock with the shell's transfer managers on one object, stepped at a fixed frame
/// time while an operation runs: downloads, digest checks and extractions go through the same code as in
/// the game, and frame-bound work (bodies handed over once per frame, digest slices, the stall watchdog
/// counting frames) sees real frames.
/// </summary>
internal sealed class ShellHost : IDisposable
{
    private readonly Player _player;
    private readonly NetworkManager _network;
    private readonly ThreadManager _threads;

    public ShellHost(string dataPath)
    {
        FrameSeconds = 0.001;
        Debug.Enabled = Environment.GetEnvironmentVariable("BENCH_LOG") == "1";
        _player = new Player(new PlayerOptions { PersistentDataPath = dataPath, ContentPath = dataPath });
        var host = new GameObject("GameManager");
        Loom.Initialize(host);
        _network = host.AddComponent<NetworkManager>();
        _threads = host.AddComponent<ThreadManager>();
        _player.Step();
    }

    /// <summary>Seconds per frame; a frame that runs longer is followed by the next at once.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Downloads <paramref name="url"/> into <paramref name="path"/> (no digest); returns the seconds it took.</summary>
    public double Download(string url, string path, long size)
    {
        var result = int.MinValue;
        var message = string.Empty;
        var watch = Stopwatch.StartNew();
        _network.StartCoroutine(_network.StartDownload(url, path, "", size, (code, text) => (result, message) = (code, text), null, null));
        RunUntil(() => result != int.MinValue);
        watch.Stop();
        Require(result == 0 && new FileInfo(path).Length == size, "download failed: " + result + " " + message);
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Checks <paramref name="path"/> against <paramref name="md5"/> with the frame-sliced check; returns the seconds.</summary>
    public double CheckMd5(string path, string md5)
    {
        var check = new CheckMd5(md5, path);
        var watch = Stopwatch.StartNew();
        _network.StartCoroutine(check.Calc());
        RunUntil(() => check.isDone);
        watch.Stop();
        Require(check.isMatch, "digest mismatch");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Extracts on the worker thread, as an update does; returns the seconds until the result reached the main thread.</summary>
    public double Extract(string zip, string folder)
    {
        var result = int.MinValue;
        var watch = Stopwatch.StartNew();
        var message = string.Empty;
        _threads.AddExtraZipEvent(zip, folder, (code, text) => (result, message) = (code, text), null);
        RunUntil(() => result != int.MinValue);
        watch.Stop();
        Require(result == 0, "extraction failed: " + result + " " + message);
        return watch.Elapsed.TotalSeconds;
    }

    public void Dispose()
    {
        _threads.StopThread();
        _player.Dispose();
    }

    private static void Require(bool condition, string failure)
    {
        if (!condition)
        {
            throw new InvalidOperationException(failure);
        }
    }

    private void RunUntil(Func<bool> done)
    {
        var frame = Stopwatch.StartNew();
        while (!done())
        {
            frame.Restart();
            _player.Step();
            var remaining = FrameSeconds - frame.Elapsed.TotalSeconds;
            if (remaining > 0.0002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(remaining));
            }
        }
    }
}
