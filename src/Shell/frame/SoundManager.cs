namespace Shell.Frame;

/// <summary>The sound manager; the shell itself plays no sound, the scripts reach it by name.</summary>
public sealed class SoundManager : Manager
{
}
