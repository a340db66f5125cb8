using Shell.Frame;

namespace Shell.Update;

/// <summary>The second-stage updater as managers and views reach it, cached per object.</summary>
public static class UpdateAccessors
{
    extension(Base owner)
    {
        /// <summary>The second-stage updater ("SecondUpdate").</summary>
        internal SecondUpdateManager? SecondUpdateManager => owner.Cached<SecondUpdateManager>(ManagerName.SecondUpdate);
    }
}
