using Shell.Frame;

namespace Shell.Resources;

/// <summary>The older script-facing resource manager.</summary>
public sealed class ResourceManager : Manager
{
}
