/*
 * Plays pointer gestures through the shared input state and checks which callbacks of the city
 * camera controller reach Lua, in what order and with what values. The constructor sets up the
 * camera, steps once and defines the Lua function watch, whose handlers append one text per call
 * to the global table seen. A test calls watch where it wants handlers, plays Gesture, then reads
 * Seen() and the error log. The hold time is the same in all gestures, so the outcome depends on
 * the distance moved and on the two flags.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.World;
using Shell.Tests.Lua;
using Shell.World;

namespace Shell.Tests.World;

public sealed class CityCameraTests : LuaTestBase
{
    /// <summary>
    /// This is (60, 40) from the screen's centre at (640, 360), which is where "begin 60.0 40.0"
    /// comes from.
    /// </summary>
    private static readonly Vector2 Down = new(700, 400);
    private readonly CityCameraCtrl _ctrl;

    public CityCameraTests()
    {
        // An orthographic camera at the origin whose half height is 360 units: on the 1280 × 720 screen a
        // ray starts (x - 640, y - 360) from the camera, so the rays the scripts see read as screen points.
        var camera = new GameObject("CityCamera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 360;
        _ctrl = camera.GameObject.AddComponent<CityCameraCtrl>();
        Player.Step();
        // Rays are written with one decimal and move values are floored, so the texts compare
        // exactly. The adjust entry names the object of the transform it is handed, which the
        // retargeting test relies on.
        Eval("""
            seen = {}
            local function at(ray) return string.format('%.1f %.1f', ray.Origin.X, ray.Origin.Y) end
            function watch(ctrl, moves, timed)
              ctrl.cameraMoveEnabled = moves
              ctrl.IsTouchTimeEnabled = timed
              ctrl.onTouchBegin = function(ray) seen[#seen + 1] = 'begin ' .. at(ray) end
              ctrl.onTouchMove = function(delta, position) seen[#seen + 1] = 'move ' .. math.floor(delta.X) .. ' ' .. math.floor(position.X) end
              ctrl.onAdjustCameraPos = function(trans) seen[#seen + 1] = 'adjust ' .. trans.GameObject.Name end
              ctrl.onTouchEnd = function(ray) seen[#seen + 1] = 'end ' .. at(ray) end
              ctrl.onClick = function(ray) seen[#seen + 1] = 'click ' .. at(ray) end
            end
            """);
    }

    /// <summary>
    /// Steps are offsets from the down point, not increments: 12 then 30 gives deltas 12 and 18 at
    /// x 712 and 730. With moves off, onTouchMove stays silent but the adjustment still runs. A
    /// drift of 4 pixels counts as a click; with timing on the click replaces the end, with timing
    /// off both are raised, end first.
    /// </summary>
    public static TheoryData<bool, bool, float[], string[]> Gestures => new()
    {
        {
            true, true, [12, 30],
            ["begin 60.0 40.0", "move 12 712", "adjust CityCamera", "move 18 730", "adjust CityCamera", "end 90.0 40.0"]
        },
        {
            false, true, [12, 30],
            ["begin 60.0 40.0", "adjust CityCamera", "adjust CityCamera", "end 90.0 40.0"]
        },
        {
            true, true, [4],
            ["begin 60.0 40.0", "move 4 704", "adjust CityCamera", "click 64.0 40.0"]
        },
        {
            true, false, [4],
            ["begin 60.0 40.0", "move 4 704", "adjust CityCamera", "end 64.0 40.0", "click 64.0 40.0"]
        },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_gesture_reaches_the_scripts_as_begin_moves_with_adjustments_then_click_or_end(bool moves, bool timed, float[] steps, string[] expected)
    {
        Lua.CallFunction("watch", _ctrl, moves, timed);

        Gesture(steps);

        Assert.Equal(expected, Seen());
        Assert.Empty(Errors());
    }

    [Fact]
    public void Without_handlers_a_gesture_raises_into_nothing()
    {
        // The handlers are unset because watch is not called here. The long gesture takes the end
        // path and the short one the click path.
        Gesture([12, 30]);
        Gesture([4]);

        Assert.Empty(Errors());
        Assert.Same(_ctrl.Transform, _ctrl.cameraTrans);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_gesture_goes_on()
    {
        Lua.CallFunction("watch", _ctrl, true, true);
        // Only the move handler is replaced, so the expected list lacks "move 4 704" while the
        // adjustment and the click still arrive.
        Eval("function breakMove(ctrl) ctrl.onTouchMove = function() error('move broke') end end");
        Lua.CallFunction("breakMove", _ctrl);

        Gesture([4]);

        Assert.Equal(["begin 60.0 40.0", "adjust CityCamera", "click 64.0 40.0"], Seen());
        var error = Assert.Single(Errors());
        Assert.StartsWith("CityCameraCtrl CityCamera onTouchMove: ", error);
        Assert.Contains("move broke", error);
    }

    [Fact]
    public void The_scripts_can_hand_the_adjustment_another_transform()
    {
        var rig = new GameObject("CameraRig");
        Lua.CallFunction("watch", _ctrl, true, true);
        Eval("function retarget(ctrl, rig) ctrl.cameraTrans = rig.Transform end");
        Lua.CallFunction("retarget", _ctrl, rig);

        Gesture([4]);

        Assert.Contains("adjust CameraRig", Seen());
    }

    /// <summary>Down at <see cref="Down"/>, one frame per step to that many pixels right of it, up 200 ms after the down.</summary>
    private void Gesture(float[] steps)
    {
        var input = InputState.Current;
        input.PointerDown(0, Down);
        Player.Step();
        foreach (var step in steps)
        {
            input.PointerMove(0, Down + new Vector2(step, 0));
            Player.Step();
        }

        // The down and each step have used one frame apiece, so with one step two frame lengths
        // are taken off the 0.2 s. So many steps that their frames exceed 0.2 s would make this
        // amount negative.
        Player.Clock.Advance(0.2 - ((steps.Length + 1) * Player.FrameSeconds));
        input.PointerUp(0);
        Player.Step();
    }

    private string[] Seen() => [.. ((NLua.LuaTable)Eval("return seen")!).Values.Cast<string>()];
}
