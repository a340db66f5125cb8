using NLua.Method;

namespace Shell.Frame;

/// <summary>Handlers that scripts hand over as Lua functions, which the runtime turned into delegates.</summary>
public static class ScriptHandler
{
    /// <summary>Frees the Lua function behind every part of a handler the runtime made from one; other handlers are left alone.</summary>
    public static void Release(Delegate? handler)
    {
        foreach (var single in handler?.GetInvocationList() ?? [])
        {
            (single.Target as LuaDelegate)?.Function?.Dispose();
        }
    }
}
