/*
 * Checks how pointer input becomes the press, move, camera, click, end and multi calls that
 * RecordingTouchCtler lists. The constructor sets up one UI button and the touch component; each
 * test then feeds InputState, steps the player and compares the list in order. Time comes from the
 * player's clock, so Tap can put a long delay between press and release without waiting.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Shell.ScriptBridge;
using Shell.Tests.Frame;

namespace Shell.Tests.World;

public sealed class TouchGestureTests : PlayerTestBase
{
    /// <summary>
    /// Clear of the button's box, so a touch here falls on the world and not on the UI.
    /// </summary>
    private static readonly Vector2 World = new(900, 200);
    private readonly RecordingTouchCtler _touch;
    private readonly Vector2 _button;

    public TouchGestureTests()
    {
        var button = UiScene.AddBox(UiScene.Create(), "Button");
        button.GameObject.AddComponent<Button>();
        _touch = new GameObject("World").AddComponent<RecordingTouchCtler>();
        Player.Step();
        _button = UiScene.Centre(button);
    }

    private static InputState Input => InputState.Current;

    /// <summary>
    /// The limits lie between 9.5 and 15 pixels and between 2900 and 3500 ms. A timed release
    /// within both is a click, past either an end; with timing off it gives an end and then a
    /// click.
    /// </summary>
    public static TheoryData<int, float, bool, string[]> Releases => new()
    {
        { 200, 4, true, ["press", "move", "camera 4", "click"] },
        { 200, 15, true, ["press", "move", "camera 15", "end"] },
        { 3500, 0, true, ["press", "end"] },
        { 2900, 9.5f, true, ["press", "move", "camera 9.5", "click"] },
        { 200, 4, false, ["press", "move", "camera 4", "end", "click"] },
        { 3500, 15, false, ["press", "move", "camera 15", "end", "click"] },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_is_a_click_only_soon_after_and_near_the_press_unless_timing_is_off(int milliseconds, float distance, bool timed, string[] expected)
    {
        _touch.touchTimeEnabled = timed;

        Tap(milliseconds, distance);

        Assert.Equal(expected, _touch.Calls);
        Assert.False(_touch.IsInMove);
    }

    [Fact]
    public void Press_and_click_times_are_the_engine_clock_in_milliseconds()
    {
        // Step moves the clock on before the touch is read, so the press is stamped one frame from
        // now.
        var pressAt = (Player.Clock.Seconds + Player.FrameSeconds) * 1000;

        Tap(200, 0);

        Assert.Equal(pressAt, _touch.LastPressTime, 6);
        Assert.Equal(pressAt + 200, _touch.LastClickTime, 6);
    }

    [Fact]
    public void A_touch_that_begins_on_the_UI_gives_no_gesture_at_all()
    {
        Input.PointerDown(0, _button);
        Player.Step();
        Input.PointerMove(0, World);
        Player.Step();
        Input.PointerUp(0);
        Player.Step();

        Assert.Empty(_touch.Calls);
        Assert.Equal(-1, _touch.LastPressTime);
    }

    [Fact]
    public void A_stationary_touch_is_handed_on_as_nothing()
    {
        Input.PointerDown(0, World);
        Player.Step();
        Player.Step(5);

        Assert.Equal(["press"], _touch.Calls);
    }

    [Fact]
    public void A_drag_across_the_UI_moves_nothing_there_and_a_release_on_the_UI_ends_no_gesture()
    {
        Input.PointerDown(0, World);
        Player.Step();
        Input.PointerMove(0, _button);
        Player.Step();
        Input.PointerMove(0, _button + new Vector2(5, 0));
        Player.Step();
        Input.PointerUp(0);
        Player.Step();

        Assert.Equal(["press"], _touch.Calls);
        Assert.True(_touch.IsInMove);

        // The unfinished gesture has left IsInMove true, but that does not block a new press.
        Input.PointerDown(0, World);
        Player.Step();
        Assert.Equal(["press", "press"], _touch.Calls);
    }

    [Fact]
    public void Two_fingers_give_multi_touch_every_frame_and_no_single_finger_gesture()
    {
        Input.PointerDown(0, World);
        Input.PointerDown(1, World + new Vector2(200, 0));
        Player.Step();
        Input.PointerMove(0, World + new Vector2(30, 0));
        Player.Step();
        // No finger moves in this frame, yet it counts: four frames, the lifting one included,
        // give four calls.
        Player.Step();
        Input.PointerUp(1);
        Input.PointerUp(0);
        Player.Step();

        Assert.Equal(["multi", "multi", "multi", "multi"], _touch.Calls);
    }

    [Fact]
    public void Thresholds_the_scripts_change_while_a_touch_is_down_apply_to_its_release()
    {
        Input.PointerDown(0, World);
        Player.Step();
        HostToLua.MoveMagnitude = 20;
        HostToLua.TimeGap = 100;
        // 15 pixels are within the new limit of 20, so only the time, over 150 ms against 100,
        // makes this release an end.
        Player.Clock.Advance(0.150);
        Input.PointerMove(0, World + new Vector2(15, 0));
        Player.Step();
        Input.PointerUp(0);
        Player.Step();
        Assert.Equal("end", _touch.Calls[^1]);

        HostToLua.TimeGap = 3000;
        Tap(200, 15);
        Assert.Equal("click", _touch.Calls[^1]);
    }

    /// <summary>Down, one move by <paramref name="distance"/> pixels (none for 0), then up, <paramref name="milliseconds"/> after the down.</summary>
    private void Tap(int milliseconds, float distance)
    {
        Input.PointerDown(0, World);
        Player.Step();
        // The two steps below add a frame each, so they are taken off here: for 200 ms the release
        // is read exactly 200 ms after the press.
        Player.Clock.Advance((milliseconds / 1000.0) - (2 * Player.FrameSeconds));
        if (distance > 0)
        {
            Input.PointerMove(0, World + new Vector2(distance, 0));
        }

        Player.Step();
        Input.PointerUp(0);
        Player.Step();
    }
}
