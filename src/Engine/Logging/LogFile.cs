using System.Globalization;
using System.Text;
using Engine.Frame;

namespace Engine.Logging;

/// <summary>
/// A persistent log: every message of the engine's log, with its UTC time and level, appended to a file
/// as it arrives, whatever <see cref="Debug.Enabled"/> says (a program may turn console output off, and
/// what it logged must still be found afterwards). The log is capped: a line that would take the file
/// past <see cref="MaxFileBytes"/> first moves it to "name.1.log" and that one to "name.2.log", dropping
/// the oldest, so it never holds more than three files. Safe from any thread, like the log itself.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>The size one file of the log reaches at most: 1 MiB.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>How many files the log keeps: the current one and two older ones.</summary>
    public const int KeptFiles = 3;

    // A message longer than this is cut: one runaway line (a whole answer body) must not fill the log.
    private const int MaxLineChars = 16 * 1024;

    private readonly Lock _lock = new();
    private readonly LogListener _listener;
    private readonly IClock _clock;
    private FileStream? _stream;
    private long _length;

    /// <summary>
    /// Opens (or continues) the log at <paramref name="path"/> ("folder/name.log"), creating its folder, and
    /// starts taking the engine's messages, each stamped with <paramref name="clock"/>'s time.
    /// </summary>
    public LogFile(string path, IClock clock, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, MaxLineChars * 4L);
        Path = System.IO.Path.GetFullPath(path);
        MaxFileBytes = maxFileBytes;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        _length = _stream.Length;
        _listener = Write;
        Debug.MessageReceived += _listener;
    }

    /// <summary>The full path of the current file.</summary>
    public string Path { get; }

    /// <summary>The size one file reaches at most.</summary>
    public long MaxFileBytes { get; }

    /// <summary>The path of the file <paramref name="age"/> steps older than the current one (0: the current one).</summary>
    public string PathOf(int age)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(age);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(age, KeptFiles);
        return age == 0 ? Path : System.IO.Path.ChangeExtension(Path, age.ToString(CultureInfo.InvariantCulture) + System.IO.Path.GetExtension(Path));
    }

    /// <summary>Stops taking messages and closes the file.</summary>
    public void Dispose()
    {
        Debug.MessageReceived -= _listener;
        lock (_lock)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    private string Format(string condition, string stackTrace, LogType type)
    {
        var text = condition.Length > MaxLineChars
            ? condition[..MaxLineChars] + " … (" + (condition.Length - MaxLineChars).ToString(CultureInfo.InvariantCulture) + " more characters)"
            : condition;
        if (type == LogType.Exception && stackTrace.Length > 0)
        {
            text += "\n" + (stackTrace.Length > MaxLineChars ? stackTrace[..MaxLineChars] : stackTrace).TrimEnd();
        }

        var level = type switch
        {
            LogType.Log => "message",
            LogType.Warning => "warning",
            LogType.Error => "error",
            _ => "exception",
        };

        // Lines after a message's first are indented, so that every line of the file that starts at its
        // first column starts a message.
        return _clock.UtcNow.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + level + " "
            + text.ReplaceLineEndings("\n\t") + "\n";
    }

    private void Write(string condition, string stackTrace, LogType type)
    {
        var bytes = Encoding.UTF8.GetBytes(Format(condition, stackTrace, type));
        string? failure = null;
        lock (_lock)
        {
            if (_stream == null)
            {
                return;
            }

            try
            {
                if (_length > 0 && _length + bytes.Length > MaxFileBytes)
                {
                    Rotate();
                }

                _stream!.Write(bytes);
                _stream.Flush();
                _length += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _stream?.Dispose();
                _stream = null;
                failure = e.Message;
            }
        }

        if (failure != null)
        {
            // Said once, through the other listeners and the console: this file takes nothing more.
            Debug.MessageReceived -= _listener;
            Debug.LogError("log file " + Path + " stopped: " + failure);
        }
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        for (var age = KeptFiles - 1; age > 0; age--)
        {
            var younger = PathOf(age - 1);
            if (File.Exists(younger))
            {
                File.Move(younger, PathOf(age), overwrite: true);
            }
        }

        _stream = new FileStream(Path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        _length = 0;
    }
}
