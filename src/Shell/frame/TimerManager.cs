namespace Shell.Frame;

/// <summary>The timer manager, registered as "TimeManager"; the shell schedules nothing on it.</summary>
public sealed class TimerManager : Manager
{
}
