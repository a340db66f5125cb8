/*
 * Checks that Lua can use the back-key API: one script registers a window and its handler, C#
 * sends the key, and a second script calls the handler and unregisters. The window is shared by
 * its object name, the results through the log.
 */
using Engine.Core;
using Shell.Tests.Lua;
using Shell.UI;

namespace Shell.Tests.LaunchUi;

public sealed class KeyDispatcherScriptTests : LuaTestBase
{
    [Fact]
    public void Scripts_register_a_window_with_a_lua_back_handler_and_the_back_key_calls_it()
    {
        var window = new GameObject("ScriptWindow");

        Eval("""
            local KeyDispatcher = import_type("KeyDispatcher")
            local KeyDispatcherListener = import_type("KeyDispatcherListener")
            local window = GameObject.Find("ScriptWindow")
            local listener = KeyDispatcherListener.Get(window)
            listener.onKeyBackClick = function() Util.Log("back in Lua") end
            KeyDispatcher.GetInstance():RegisterKeyBack(window)
            return true
            """);
        KeyDispatcher.GetInstance()!.HandlerKeypadEvent(KeyDispatcher.KeyBack);
        // Get must return the listener made by the first script, with its handler still set, or
        // the direct call would log nothing.
        Eval("""
            local listener = import_type("KeyDispatcherListener").Get(GameObject.Find("ScriptWindow"))
            listener:OnKeyBackClick()
            import_type("KeyDispatcher").GetInstance():UnregisterKeyBack(GameObject.Find("ScriptWindow"))
            return true
            """);
        KeyDispatcher.GetInstance()!.HandlerKeypadEvent(KeyDispatcher.KeyBack);

        // One line from the first key press, one from the direct call, none from the press after
        // unregistering.
        Assert.Equal(2, Count("back in Lua"));
        Assert.Empty(KeyDispatcher.GetInstance()!.DispatchList);
        Assert.True(EngineObject.IsAlive(window));
    }
}
