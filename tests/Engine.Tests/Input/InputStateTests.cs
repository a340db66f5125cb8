/*
 * Steps a headless player frame by frame and checks what scripts see of fingers, the back key and
 * typed text. Input is fed between steps, either straight into the static InputState.Current or
 * through ScriptedMouse, which the player polls as its input source. A TouchLog component turns
 * each frame into one string, so a test compares the whole sequence of phases with a list. Input
 * must be set before the step that is meant to show it, and the log must exist before the first
 * step it should record.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Testing;

namespace Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void TouchesGoThroughTheirPhasesOneFrameEach()
    {
        using var player = new HeadlessPlayer();
        var log = new GameObject("Log").AddComponent<TouchLog>();
        var input = InputState.Current;
        input.PointerDown(0, new Vector2(10, 10));
        player.Step();
        player.Step();
        // The logged delta is the new position less the old one: (15, 12) - (10, 10) gives
        // "0:Moved(5,2)".
        input.PointerMove(0, new Vector2(15, 12));
        player.Step();
        input.PointerUp(0);
        player.Step();
        // This step has no new input; it shows that an ended finger is gone one frame later,
        // logged as "-".
        player.Step();

        Assert.Equal(["0:Began", "0:Stationary", "0:Moved(5,2)", "0:Ended", "-"], log.Frames);
    }

    [Fact]
    public void ATapBetweenTwoFramesIsStillSeenAsBeganThenEnded()
    {
        using var player = new HeadlessPlayer();
        var log = new GameObject("Log").AddComponent<TouchLog>();
        var input = InputState.Current;
        player.Step();
        input.PointerDown(0, new Vector2(1, 1));
        // Down and up both arrive before one step, yet the phases are spread over two: Began in
        // the next frame and Ended in the one after, with no further input.
        input.PointerUp(0);
        input.PressKey(KeyCode.Escape);
        player.Step();
        Assert.True(log.BackSeen);
        player.Step();
        player.Step();
        Assert.Equal(["-", "0:Began", "0:Ended", "-"], log.Frames);
        // Two more frames ran after the key was first seen, so a count of 1 proves the press lasts
        // a single frame.
        Assert.Equal(1, log.BackCount);
    }

    [Fact]
    public void SecondFingerAndMultiTouchSwitch()
    {
        using var player = new HeadlessPlayer();
        var log = new GameObject("Log").AddComponent<TouchLog>();
        var input = InputState.Current;
        input.PointerDown(0, new Vector2(100, 100));
        input.PointerDown(1, new Vector2(300, 100));
        player.Step();
        Assert.Equal("0:Began 1:Began", log.Frames[^1]);
        // Both fingers are still down here, so the switch must hide finger 1 at the next step
        // while finger 0 carries on.
        Engine.Input.Input.MultiTouchEnabled = false;
        player.Step();
        Assert.Equal("0:Stationary", log.Frames[^1]);
    }

    [Fact]
    public void TheMouseIsTheFirstFingerAndTheHeldKeyASecondOneStillWhereItWentDown()
    {
        var mouse = new ScriptedMouse();
        using var player = new HeadlessPlayer(configure: o => o with { Input = mouse });
        var log = new GameObject("Log").AddComponent<TouchLog>();
        var positions = new List<string>();

        // Sets the mouse before the step, because the poll reads it then, and notes the positions
        // after it, so positions and log.Frames have matching indices.
        void Frame(float x, float y, bool button, bool key)
        {
            (mouse.Position, mouse.Primary, mouse.Second) = (new Vector2(x, y), button, key);
            player.Step();
            positions.Add(string.Join(" ", Engine.Input.Input.Touches.Select(t => t.FingerId + "@" + t.Position.X + "," + t.Position.Y)));
        }

        Frame(100, 100, button: false, key: true);
        Frame(200, 100, button: true, key: true);
        Frame(260, 100, button: true, key: true);
        Frame(260, 100, button: true, key: false);
        // The button is released and the mouse moved in the same frame: finger 0 reports Ended,
        // not Moved, but at the new position 270,110.
        Frame(270, 110, button: false, key: false);
        Frame(270, 110, button: false, key: false);

        // Touches are listed in the order their fingers went down.
        Assert.Equal(["1:Began", "1:Stationary 0:Began", "1:Stationary 0:Moved(60,0)", "1:Ended 0:Stationary", "0:Ended", "-"], log.Frames);
        Assert.Equal(["1@100,100", "1@100,100 0@200,100", "1@100,100 0@260,100", "1@100,100 0@260,100", "0@270,110", string.Empty], positions);
    }

    [Fact]
    public void TypedTextLastsOneFrame()
    {
        using var player = new HeadlessPlayer();
        InputState.Current.TypeText("ab");
        player.Step();
        Assert.Equal("ab", Engine.Input.Input.InputString);
        player.Step();
        Assert.Equal(string.Empty, Engine.Input.Input.InputString);
    }

    public sealed class TouchLog : Behaviour
    {
        public List<string> Frames { get; } = [];

        public bool BackSeen { get; private set; }

        public int BackCount { get; private set; }

        protected internal override void Update()
        {
            var touches = Engine.Input.Input.Touches;
            // A frame without touches still adds an entry, so the list index stays the frame
            // number.
            Frames.Add(touches.Length == 0 ? "-" : string.Join(" ", touches.Select(Describe)));
            if (Engine.Input.Input.BackKeyDown)
            {
                BackSeen = true;
                BackCount++;
            }
        }

        private static string Describe(Touch t) =>
            t.FingerId + ":" + t.Phase + (t.Phase == TouchPhase.Moved ? "(" + t.DeltaPosition.X + "," + t.DeltaPosition.Y + ")" : string.Empty);
    }

    /// <summary>A mouse whose position, button and modifier key the test sets before each frame.</summary>
    private sealed class ScriptedMouse : IInputSource
    {
        private readonly MouseTouches _touches = new();

        public Vector2 Position { get; set; }

        public bool Primary { get; set; }

        public bool Second { get; set; }

        /// <summary>
        /// Passes on whether the buttons are held, not press events; Began and Ended come from a
        /// change between two polls.
        /// </summary>
        public void Poll(Engine.Frame.Player player) => _touches.Update(InputState.Current, Position, Primary, Second);
    }
}
