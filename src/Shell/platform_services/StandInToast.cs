namespace Shell.PlatformServices;

/// <summary>A notification the stand-in delivers, for the window to show for a few seconds.</summary>
public sealed record StandInToast(int Id, string Content, double Seconds);
