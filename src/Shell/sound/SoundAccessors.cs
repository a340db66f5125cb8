using Shell.Frame;

namespace GameShell;

/// <summary>The sound manager as managers and views reach it, cached per object.</summary>
public static class SoundAccessors
{
    extension(Base owner)
    {
        /// <summary>The sound manager ("SoundManager").</summary>
        internal SoundManager? SoundManager => owner.Cached<SoundManager>(ManagerName.Sound);
    }
}
