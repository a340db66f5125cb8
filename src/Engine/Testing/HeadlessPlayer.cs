using Engine.Drawing;
using Engine.Frame;
using Engine.Logging;
using Engine.Platform;

namespace Engine.Testing;

/// <summary>
/// A player for tests: a manual clock, no window, a throwaway data folder and a record of the log.
/// Frames are stepped explicitly: <see cref="Step"/>, <see cref="StepUntil"/> for conditions that frames
/// alone bring about, and <see cref="WaitUntil"/> for conditions that also need background threads.
/// </summary>
public sealed class HeadlessPlayer : IDisposable
{
    private readonly LogListener _listener;
    private readonly bool _ownsDataPath;

    public HeadlessPlayer(string? contentPath = null, string? dataPath = null, IDrawingBackend? drawing = null, Func<PlayerOptions, PlayerOptions>? configure = null)
    {
        _ownsDataPath = dataPath == null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "shell-test-" + Guid.NewGuid().ToString("N"));
        var options = new PlayerOptions
        {
            Clock = Clock,
            PersistentDataPath = DataPath,
            ContentPath = contentPath ?? Path.Combine(AppContext.BaseDirectory, "content"),
            Drawing = drawing ?? new NullDrawingBackend(),
            SystemLanguage = SystemLanguage.English,
        };
        _listener = (condition, stack, type) =>
        {
            lock (Logs)
            {
                Logs.Add(new LogEntry(type, condition, stack));
            }
        };
        Debug.MessageReceived += _listener;
        Player = new Player(configure?.Invoke(options) ?? options);
    }

    public ManualClock Clock { get; } = new();

    public Player Player { get; }

    public string DataPath { get; }

    /// <summary>Simulated seconds per frame.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 30.0;

    public List<LogEntry> Logs { get; } = [];

    /// <summary>Log lines of the given type (all types when null), copied under the lock.</summary>
    public string[] LogLines(LogType? type = null)
    {
        lock (Logs)
        {
            return Logs.Where(l => type == null || l.Type == type).Select(l => l.Message).ToArray();
        }
    }

    /// <summary>Runs frames, advancing the clock by <see cref="FrameSeconds"/> before each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Player.Step();
        }
    }

    /// <summary>Runs frames until simulated time has moved by at least <paramref name="seconds"/>.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < end)
        {
            Step();
        }
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>. Returns the frames run.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (condition())
            {
                return frames;
            }

            Step();
        }

        throw new TimeoutException((what ?? "the condition") + " did not hold within " + maxFrames + " frames");
    }

    /// <summary>
    /// Steps frames, yielding the thread briefly between them, until the condition holds or the real time
    /// runs out (10 s unless given: loopback transfers and the worker need a fraction of that, and a failing
    /// test should say so soon): for work that finishes on other threads (sockets, the worker thread).
    /// </summary>
    public int WaitUntil(Func<bool> condition, TimeSpan? timeout = null, string? what = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (watch.Elapsed > limit)
            {
                throw new TimeoutException((what ?? "the condition") + " did not hold within " + limit.TotalSeconds + " s (" + frames + " frames)");
            }

            Step();
            frames++;

            // The work runs on other threads that signal nothing a player could wait on; a millisecond
            // between frames gives it the processor and keeps frame counts (watchdogs) near real time.
#pragma warning disable RS0030
            Thread.Sleep(1);
#pragma warning restore RS0030
        }

        return frames;
    }

    public void Dispose()
    {
        Player.Dispose();
        Debug.MessageReceived -= _listener;
        if (_ownsDataPath)
        {
            try
            {
                Directory.Delete(DataPath, recursive: true);
            }
            catch (IOException)
            {
                // A file still held by a background reader; the temp folder is cleaned by the system.
            }
        }
    }

    public sealed record LogEntry(LogType Type, string Message, string StackTrace);
}
