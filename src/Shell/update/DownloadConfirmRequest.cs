namespace Shell.Update;

/// <summary>The first stage asks the player before a download: what to run on either answer, and the question.</summary>
public sealed record DownloadConfirmRequest(Action? Ok, Action? Cancel, string Tip);
