using Shell.Frame;

namespace Shell.LaunchUi;

/// <summary>The launch screens' manager as managers and views reach it, cached per object.</summary>
public static class LaunchUiAccessors
{
    extension(Base owner)
    {
        /// <summary>The launch screens ("UI").</summary>
        internal UIManager? UIManager => owner.Cached<UIManager>(ManagerName.UI);
    }
}
