namespace Shell.Transfer;

/// <summary>An action waiting on the main-thread queue until the engine time reaches <see cref="time"/>.</summary>
public sealed record DelayedQueueItem(float time, Action action);
