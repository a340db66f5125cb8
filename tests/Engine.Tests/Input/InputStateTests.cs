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
        input.PointerMove(0, new Vector2(15, 12));
        player.Step();
        input.PointerUp(0);
        player.Step();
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
        input.PointerUp(0);
        input.PressKey(KeyCode.Escape);
        player.Step();
        Assert.True(log.BackSeen);
        player.Step();
        player.Step();
        Assert.Equal(["-", "0:Began", "0:Ended", "-"], log.Frames);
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
        Engine.Input.Input.MultiTouchEnabled = false;
        player.Step();
        Assert.Equal("0:Stationary", log.Frames[^1]);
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
}
