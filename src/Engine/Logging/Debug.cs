using System.Diagnostics;

namespace Engine.Logging;

/// <summary>Receives every log message with its stack text.</summary>
public delegate void LogListener(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine's log. Output can be switched off with <see cref="Enabled"/>; listeners still receive every
/// message, because the error reporter depends on seeing errors even when console output is muted.
/// Safe to call from any thread: listeners run on the calling thread.
/// </summary>
public static class Debug
{
    private static readonly Lock OutputLock = new();

    /// <summary>Whether messages are written to the console.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Raised for every message, whatever <see cref="Enabled"/> says.</summary>
    public static event LogListener? MessageReceived;

    /// <summary>Where console output goes; tests and the desktop program may redirect it.</summary>
    public static TextWriter Output { get; set; } = Console.Error;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);

    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);

    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Removes every listener; used when a player is torn down between tests.</summary>
    public static void ClearListeners() => MessageReceived = null;

    private static void Write(LogType type, string condition, string? stackTrace)
    {
        var listeners = MessageReceived;
        if (listeners != null)
        {
            stackTrace ??= new StackTrace(2, false).ToString();
            listeners(condition, stackTrace, type);
        }

        if (!Enabled)
        {
            return;
        }

        lock (OutputLock)
        {
            Output.WriteLine(type switch
            {
                LogType.Log => condition,
                LogType.Warning => "warning: " + condition,
                LogType.Error => "error: " + condition,
                _ => "exception: " + condition + Environment.NewLine + stackTrace,
            });
        }
    }
}
