using Shell.Frame;

namespace Shell.ScriptBridge;

/// <summary>A text that <see cref="LuaBehaviourNew"/> hands its Lua object under a field name.</summary>
[LuaApi]
public sealed class Params
{
    public string name { get; set; } = string.Empty;

    public string value { get; set; } = string.Empty;
}
