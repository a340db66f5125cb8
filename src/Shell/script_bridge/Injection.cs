using Engine.Core;

using Shell.Frame;

namespace Shell.ScriptBridge;

/// <summary>A scene object that <see cref="LuaBehaviourNew"/> hands its Lua object under a field name.</summary>
[LuaApi]
public sealed class Injection
{
    public string name { get; set; } = string.Empty;

    public GameObject? value { get; set; }
}
