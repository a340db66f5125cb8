namespace Engine.Logging;

/// <summary>Severity of a log message.</summary>
public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
}
