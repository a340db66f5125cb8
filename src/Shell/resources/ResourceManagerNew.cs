using Engine.Logging;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>The script-facing resource manager; the boot opens the bundle manifest through it before the scripts start.</summary>
[LuaApi]
public sealed class ResourceManagerNew : Manager
{
    /// <summary>Opens the manifest bundle of the given name.</summary>
    public void Initialize(string manifestName)
    {
        Debug.LogWarning("ResourceManagerNew Initialize " + manifestName + ": bundle loading is not built yet; no manifest is open");
    }

    internal override void ReleaseBeforeRelaunch() => Clear();

    /// <summary>Releases the loaded bundles.</summary>
    public void Clear()
    {
        Debug.LogWarning("ResourceManagerNew Clear: bundle loading is not built yet; nothing to release");
    }
}
