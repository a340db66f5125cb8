namespace Shell.Update;

/// <summary>A stage failed: what its retry runs, and the status and message to show.</summary>
public sealed record NetworkErrorRequest(Action? Retry, int ErrorCode, string Message);
