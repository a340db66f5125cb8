using Shell.Frame;

namespace Shell.ScriptBridge;

/// <summary>The script bridge's manager as managers and views reach it, cached per object.</summary>
public static class ScriptBridgeAccessors
{
    extension(Base owner)
    {
        /// <summary>The Lua runtime host ("LuaManager").</summary>
        internal LuaManager? LuaManager => owner.Cached<LuaManager>(ManagerName.Lua);
    }
}
