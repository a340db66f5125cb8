using Shell.Frame;

namespace Shell.LaunchUi;

/// <summary>The launch screens' manager, registered as "UI".</summary>
public sealed class UIManager : Manager
{
}
