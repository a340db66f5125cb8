using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using Engine.Core;
using Engine.Frame;
using Engine.Logging;
using Shell.Transfer;

namespace TransferBench;

/// <summary>
/// A player on the real clock with the shell's transfer managers on one object, run by the engine's own
/// frame loop at a target frame rate while an operation runs: downloads, digest checks and extractions go
/// through the same code as in the game, and frame-bound work (bodies handed over once per frame, digest
/// slices, the stall watchdog counting frames) sees real frames. Each time is taken when the result reaches
/// the main thread, where the next step of an update would start, not when the frame loop next looks.
/// </summary>
internal sealed class ShellHost : IDisposable
{
    private readonly Player _player;
    private readonly NetworkManager _network;
    private readonly ThreadManager _threads;

    public ShellHost(string dataPath)
    {
        Debug.Enabled = Environment.GetEnvironmentVariable("BENCH_LOG") == "1";
        _player = new Player(new PlayerOptions { PersistentDataPath = dataPath, ContentPath = dataPath });
        var host = new GameObject("GameManager");
        Loom.Initialize(host);
        _network = host.AddComponent<NetworkManager>();
        _threads = host.AddComponent<ThreadManager>();
        _player.Step();
    }

    /// <summary>Frames per second the loop aims at; a frame that runs longer is followed by the next at once.</summary>
    public int FrameRate
    {
        get => _player.Timing.TargetFrameRate;
        set => _player.Timing.TargetFrameRate = value;
    }

    /// <summary>Downloads <paramref name="url"/> into <paramref name="path"/> (no digest); returns the seconds it took.</summary>
    public double Download(string url, string path, long size)
    {
        var result = int.MinValue;
        var message = string.Empty;
        var watch = Stopwatch.StartNew();
        _network.StartCoroutine(_network.StartDownload(url, path, "", size, (code, text) =>
        {
            watch.Stop();
            (result, message) = (code, text);
        }, null, null));
        RunUntil(() => result != int.MinValue);
        Require(result == 0 && new FileInfo(path).Length == size, "download failed: " + result + " " + message);
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Checks <paramref name="path"/> against <paramref name="md5"/> with the frame-sliced check; returns the seconds.</summary>
    public double CheckMd5(string path, string md5)
    {
        var check = new CheckMd5(md5, path);
        var watch = Stopwatch.StartNew();
        IEnumerator Checked()
        {
            yield return check.Calc();
            watch.Stop();
        }

        _network.StartCoroutine(Checked());
        RunUntil(() => check.isDone);
        Require(check.isMatch, "digest mismatch");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Extracts on the worker thread, as an update does; returns the seconds until the result reached the main thread.</summary>
    public double Extract(string zip, string folder)
    {
        var result = int.MinValue;
        var watch = Stopwatch.StartNew();
        var message = string.Empty;
        _threads.AddExtraZipEvent(zip, folder, (code, text) =>
        {
            watch.Stop();
            (result, message) = (code, text);
        }, null);
        RunUntil(() => result != int.MinValue);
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

    private void RunUntil(Func<bool> done) => _player.Run(done);
}
