using Engine.Core;
using Engine.Logging;
using Shell.Frame;
using LuaFunction = NLua.LuaFunction;

namespace Shell.PlatformServices;

/// <summary>
/// How the services keep the scripts' handlers. The script bridge sits above the services, so it installs
/// its keeper here when its runtime starts; the services then hold handlers without naming it.
/// </summary>
public static class ScriptCallbacks
{
    private static Func<Component, LuaFunction, IScriptCallback?>? _keeper;

    static ScriptCallbacks() => ProcessState.OnReset(() => _keeper = null);

    /// <summary>Installs the keeper of the running script runtime (null when it closes).</summary>
    public static void Install(Func<Component, LuaFunction, IScriptCallback?>? keeper) => _keeper = keeper;

    /// <summary>
    /// Replaces <paramref name="held"/> with <paramref name="function"/> kept for <paramref name="owner"/>: the old
    /// one is released; null when no function is given or no runtime runs.
    /// </summary>
    public static IScriptCallback? Replace(IScriptCallback? held, Component owner, LuaFunction? function)
    {
        held?.Dispose();
        if (function == null)
        {
            return null;
        }

        if (_keeper == null)
        {
            Debug.LogError(owner.GetType().Name + ": no script runtime to keep a handler for");
            function.Dispose();
            return null;
        }

        return _keeper(owner, function);
    }

    /// <summary>
    /// Calls the handler with one value. A handler that is missing or whose owner or runtime is gone is
    /// not called; the line says what was dropped (<paramref name="what"/>), so a lost answer is visible.
    /// </summary>
    public static bool Answer(IScriptCallback? handler, string what, object? value)
    {
        if (handler == null)
        {
            Debug.LogWarning(what + ": no script handler set, the answer is dropped");
            return false;
        }

        if (!handler.IsAlive)
        {
            Debug.LogWarning(what + ": the script handler is gone (its owner was destroyed or the runtime closed), the answer is dropped");
            return false;
        }

        handler.Call(value);
        return true;
    }

    /// <summary>Releases a held handler and clears the field.</summary>
    public static void Release(ref IScriptCallback? held)
    {
        held?.Dispose();
        held = null;
    }
}
