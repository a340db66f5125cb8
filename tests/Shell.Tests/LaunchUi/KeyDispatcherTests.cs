/*
 * Exercises the list of windows that receive the back key. Windows are registered in a chosen
 * order, a key is sent through HandlerKeypadEvent or the simulated keyboard, and the names
 * collected in _calls show who answered. The dispatcher is looked up afresh on each use, from the
 * singleton that lives in the player of the base class.
 */
using Engine.Core;
using Engine.Input;
using Shell.Tests.Frame;
using Shell.UI;

namespace Shell.Tests.LaunchUi;

public sealed class KeyDispatcherTests : PlayerTestBase
{
    /// <summary>
    /// Names of the windows whose handlers ran, in order; an empty list means that nobody answered
    /// the key.
    /// </summary>
    private readonly List<string> _calls = [];

    private static KeyDispatcher Dispatcher => KeyDispatcher.GetInstance()!;

    [Fact]
    public void The_back_key_reaches_only_the_newest_window_with_a_listener()
    {
        var older = Window("older");
        var newer = Window("newer");
        Dispatcher.RegisterKeyBack(older);
        Dispatcher.RegisterKeyBack(newer);

        Dispatcher.HandlerKeypadEvent(KeyDispatcher.KeyBack);

        Assert.Equal(["newer"], _calls);
    }

    [Fact]
    public void A_window_destroyed_without_unregistering_only_leaves_the_list_on_the_first_press()
    {
        var older = Window("older");
        var newer = Window("newer");
        Dispatcher.RegisterKeyBack(older);
        Dispatcher.RegisterKeyBack(newer);
        // Destroying the object does not tell the dispatcher, so a dead entry stays at the newest
        // end of the list.
        EngineObject.DestroyImmediate(newer);

        Dispatcher.HandlerKeypadEvent(KeyDispatcher.KeyBack);
        // The first press is used up on dropping the dead entry and does not go on to the older
        // window; only the second press reaches that one.
        Assert.Empty(_calls);
        Assert.Equal([older], Dispatcher.DispatchList);

        Dispatcher.HandlerKeypadEvent(KeyDispatcher.KeyBack);
        Assert.Equal(["older"], _calls);
    }

    [Fact]
    public void Windows_are_listed_once_and_unregistering_removes_them()
    {
        var window = Window("window");
        Dispatcher.RegisterKeyBack(window);
        Dispatcher.RegisterKeyBack(window);
        Assert.Single(Dispatcher.DispatchList);

        // Unregistering null must be harmless and must leave the registered window alone.
        Dispatcher.UnregisterKeyBack(null);
        Dispatcher.UnregisterKeyBack(window);
        Dispatcher.HandlerKeypadEvent(KeyDispatcher.KeyBack);

        Assert.Empty(Dispatcher.DispatchList);
        Assert.Empty(_calls);
    }

    /// <summary>
    /// The last two values stand for any other key: the window is registered and has a handler, yet
    /// it must not be called.
    /// </summary>
    [Theory]
    [InlineData(KeyDispatcher.KeyBack, true)]
    [InlineData(KeyDispatcher.KeyReturn, true)]
    [InlineData(32, false)]
    [InlineData(0, false)]
    public void Only_the_back_and_return_keys_are_dispatched(int key, bool handled)
    {
        Dispatcher.RegisterKeyBack(Window("window"));

        Dispatcher.HandlerKeypadEvent(key);

        Assert.Equal(handled ? ["window"] : [], _calls);
    }

    [Fact]
    public void A_listener_without_a_handler_swallows_the_key_and_windows_without_listeners_are_passed_over()
    {
        var bottom = Window("bottom");
        var silent = new GameObject("silent");
        KeyDispatcherListener.Get(silent);
        var plain = new GameObject("plain");
        // Registration order sets the search order, newest first: plain has no listener and is
        // skipped, silent has one and ends the search, so bottom is not reached.
        Dispatcher.RegisterKeyBack(bottom);
        Dispatcher.RegisterKeyBack(silent);
        Dispatcher.RegisterKeyBack(plain);

        Dispatcher.HandlerKeypadEvent(KeyDispatcher.KeyBack);
        Assert.Empty(_calls);

        // With silent gone the search passes plain again and arrives at bottom.
        Dispatcher.UnregisterKeyBack(silent);
        Dispatcher.HandlerKeypadEvent(KeyDispatcher.KeyBack);
        Assert.Equal(["bottom"], _calls);
    }

    [Fact]
    public void A_listener_on_a_descendant_answers_for_its_window()
    {
        var window = new GameObject("window");
        var button = new GameObject("button");
        button.Transform.SetParent(window.Transform, false);
        KeyDispatcherListener.Get(button).onKeyBackClick = () => _calls.Add("button");
        // Get adds a listener only when there is none, so asking again returns the same component
        // and keeps its handler.
        Assert.Same(KeyDispatcherListener.Get(button), button.GetComponent<KeyDispatcherListener>());
        Dispatcher.RegisterKeyBack(window);

        Dispatcher.HandlerKeypadEvent(KeyDispatcher.KeyBack);

        Assert.Equal(["button"], _calls);
    }

    [Fact]
    public void Escape_on_the_keyboard_is_the_back_key_once_per_press_and_reset_forgets_every_window()
    {
        Dispatcher.RegisterKeyBack(Window("window"));
        Player.Step();

        InputState.Current.PressKey(KeyCode.Escape);
        // Three frames pass after one press; a dispatcher that reacted to the held state would add
        // the name more than once.
        Player.Step(3);
        Assert.Equal(["window"], _calls);

        Dispatcher.Reset();
        InputState.Current.PressKey(KeyCode.Escape);
        Player.Step(2);
        Assert.Equal(["window"], _calls);
    }

    /// <summary>
    /// Makes a window with a listener that records its name. Registering is left to the caller, as
    /// the order matters to the tests.
    /// </summary>
    private GameObject Window(string name)
    {
        var window = new GameObject(name);
        KeyDispatcherListener.Get(window).onKeyBackClick = () => _calls.Add(name);
        return window;
    }
}
