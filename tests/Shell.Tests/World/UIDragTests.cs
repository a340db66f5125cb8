/*
 * Checks that UIDragCtler and SelectorMouseCtrl on one card pass pointer events on to Lua
 * handlers. The constructor builds the canvas and card and hooks up handlers that append a line to
 * the Lua table "seen"; Drag or MoveAndLift then plays a gesture frame by frame, and Seen reads
 * the lines back in order. The other tests change the view or break a handler and check which
 * events still arrive and that IsDrag ends false.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Engine.World;
using Shell.Tests.Lua;
using Shell.World;

namespace Shell.Tests.World;

public sealed class UIDragTests : LuaTestBase
{
    private readonly Canvas _canvas;
    private readonly RectTransform _card;
    private readonly UIDragCtler _drag;
    private readonly SelectorMouseCtrl _selector;

    public UIDragTests()
    {
        _canvas = UiScene.Create();
        _card = UiScene.AddBox(_canvas, "Card");
        _drag = _card.GameObject.AddComponent<UIDragCtler>();
        _selector = _card.GameObject.AddComponent<SelectorMouseCtrl>();
        Player.Step();
        // The handlers are set inside a function because the two components reach Lua as its
        // arguments. math.floor keeps the numbers whole, to match the (int) casts in the tests.
        Eval("""
            seen = {}
            function watch(drag, selector)
              drag.onBeginUIDrag = function(e) seen[#seen + 1] = 'begin ' .. math.floor(e.PressPosition.X) end
              drag.onUIDrag = function(e) seen[#seen + 1] = 'drag ' .. math.floor(e.Position.X) end
              drag.onEndUIDrag = function(e) seen[#seen + 1] = 'end ' .. math.floor(e.Position.X) end
              selector.onMouseDown = function(e) seen[#seen + 1] = 'down' end
              selector.onMouseUp = function(e) seen[#seen + 1] = 'up' end
            end
            """);
        Lua.CallFunction("watch", _drag, _selector);
    }

    public static TheoryData<string> PlanesMissed => ["edge-on to the screen", "behind the canvas's camera"];

    [Fact]
    public void A_drag_that_starts_on_the_rectangle_reaches_the_scripts_with_the_pointer_data()
    {
        var centre = Centre();

        Drag(centre, 40);

        // For a centre at x = 640 the lines are down, begin 640, drag 660, drag 680, up, end 680.
        // Begin reports the press position, not where the first move led, and the mouse-up comes
        // before the end of the drag.
        var x = (int)centre.X;
        Assert.Equal(["down", "begin " + x, "drag " + (x + 20), "drag " + (x + 40), "up", "end " + (x + 40)], Seen());
        Assert.Contains("ASSERT Button Pressed!", Player.LogLines());
        Assert.False(_drag.IsDrag);
    }

    [Fact]
    public void Seen_through_the_canvas_camera_a_rectangle_in_front_of_it_is_dragged()
    {
        ViewThroughCamera(Quaternion.Identity);

        Drag(Centre(), 40);

        Assert.Contains("begin " + (int)Centre().X, Seen());
    }

    [Theory]
    [MemberData(nameof(PlanesMissed))]
    public void A_drag_whose_pointer_ray_misses_the_rectangle_plane_raises_nothing(string how)
    {
        // The press is made while the card still faces the pointer, so "down" is recorded; only
        // then is the plane moved out of the ray's reach. The selector still gets its "up".
        var centre = Centre();
        InputState.Current.PointerDown(0, centre);
        Player.Step();
        if (how == "edge-on to the screen")
        {
            _card.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        }
        else
        {
            ViewThroughCamera(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        }

        MoveAndLift(centre, 40);

        Assert.Equal(["down", "up"], Seen());
        Assert.False(_drag.IsDrag);
    }

    [Fact]
    public void A_failing_end_handler_is_logged_and_still_leaves_no_drag_in_progress()
    {
        Eval("function breakEnd(drag) drag.onEndUIDrag = function(e) error('end broke') end end");
        Lua.CallFunction("breakEnd", _drag);

        Drag(Centre(), 40);

        Assert.False(_drag.IsDrag);
        var error = Assert.Single(Errors());
        Assert.StartsWith("UIDragCtler Card onEndUIDrag: ", error);
        Assert.Contains("end broke", error);

        // The failed handler must not leave the drag open: a drag event sent straight to the
        // component now adds no line.
        var before = Seen();
        _drag.OnDrag(new PointerEventData(EventSystem.Current));
        _drag.OnEndDrag(new PointerEventData(EventSystem.Current));
        Assert.Equal(before, Seen());
    }

    private void ViewThroughCamera(Quaternion rotation)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(640, 360, -600);
        camera.Transform.LocalRotation = rotation;
        _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        _canvas.WorldCamera = camera;
    }

    private void Drag(Vector2 from, float by)
    {
        InputState.Current.PointerDown(0, from);
        Player.Step();
        MoveAndLift(from, by);
    }

    /// <summary>
    /// Each change gets a frame of its own, so the handlers see two separate drags: for 40 pixels,
    /// one at 20 and one at 40.
    /// </summary>
    private void MoveAndLift(Vector2 from, float by)
    {
        var input = InputState.Current;
        input.PointerMove(0, from + new Vector2(by / 2, 0));
        Player.Step();
        input.PointerMove(0, from + new Vector2(by, 0));
        Player.Step();
        input.PointerUp(0);
        Player.Step();
    }

    private Vector2 Centre() => UiScene.Centre(_card);

    /// <summary>
    /// Copies the table into a new array at each call, so a result kept from earlier does not grow
    /// with later events.
    /// </summary>
    private string[] Seen() => [.. ((NLua.LuaTable)Eval("return seen")!).Values.Cast<string>()];
}
