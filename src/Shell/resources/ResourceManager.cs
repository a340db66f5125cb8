using Shell.Frame;

namespace Shell.Resources;

/// <summary>The older script-facing resource manager.</summary>
[LuaApi]
public sealed class ResourceManager : Manager
{
}
