/*
 * Checks how presses, moves and releases sent to InputState.Current turn into clicks, drags and
 * slider values. Each test builds its controls on a canvas with an event system and steps once
 * before the first pointer action. Recorder keeps the events it receives in order, so a test can
 * compare the sequence, while buttons are observed through a counter on OnClick.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerEventTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(15, false)]
    public void AMoveBelowTheDragThresholdIsStillAClick(int move, bool clicked)
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas(eventSystem: true);
        // The list handles drags and the button inside it handles clicks, so one press on the
        // button can end as either.
        var list = UiBuilder.Add<Recorder>(canvas, "List", Vector2.Zero, new Vector2(400, 400));
        list.GameObject.AddComponent<Image>();
        var button = UiBuilder.Add<Button>(list, "Button", Vector2.Zero, new Vector2(100, 50));
        button.GameObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The threshold is inclusive: a move of 9 is still a click, and a move of 10 is already a
        // drag.
        EventSystem.Current!.PixelDragThreshold = 10;
        player.Step();

        var input = InputState.Current;
        var start = UiBuilder.Centre(button);
        input.PointerDown(0, start);
        player.Step();
        // The move is made in two halves. For 15, neither step of 7.5 reaches 10 alone, so the
        // distance has to be measured from the press.
        input.PointerMove(0, start + new Vector2(move / 2f, 0));
        player.Step();
        input.PointerMove(0, start + new Vector2(move, 0));
        player.Step();
        input.PointerUp(0);
        player.Step();

        Assert.Equal(clicked ? 1 : 0, clicks);
        // Leaves out the press, hover and click events, and reduces repeated drags to one.
        var drags = list.Events.Where(e => e is "begin" or "drag" or "end").Distinct().ToArray();
        Assert.Equal(clicked ? [] : ["begin", "drag", "end"], drags);
    }

    [Fact]
    public void PressDownUpAndClickGoToTheNearestHandlerUpTheHierarchy()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas(eventSystem: true);
        var recorder = UiBuilder.Add<Recorder>(canvas, "Target", Vector2.Zero, new Vector2(200, 200));
        // The icon has no handlers of its own, so what hits it must climb to the recorder.
        var icon = UiBuilder.Add<Image>(recorder, "Icon", Vector2.Zero, new Vector2(50, 50));
        player.Step();

        var input = InputState.Current;
        input.PointerDown(0, UiBuilder.Centre(icon));
        input.PointerUp(0);
        player.Step(3);

        // The list ends with "exit" although the pointer never moved: once released, it no longer
        // hovers.
        Assert.Equal(["enter", "down", "up", "click", "exit"], recorder.Events);
    }

    [Fact]
    public void ReleaseElsewhereIsNoClick()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas(eventSystem: true);
        var button = UiBuilder.Add<Button>(canvas, "Button", Vector2.Zero, new Vector2(100, 50));
        button.GameObject.AddComponent<Image>();
        // Puts another graphic 300 units away, so the release lands on something other than the
        // button.
        UiBuilder.Add<Image>(canvas, "Elsewhere", new Vector2(300, 0), new Vector2(100, 50));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        player.Step();

        var input = InputState.Current;
        input.PointerDown(0, UiBuilder.Centre(button));
        player.Step();
        input.PointerMove(0, UiBuilder.Centre(button) + new Vector2(300, 0));
        player.Step();
        input.PointerUp(0);
        player.Step();
        Assert.Equal(0, clicks);

        // Even a complete press and release on the button must not count while it is not
        // interactable.
        button.Interactable = false;
        input.PointerDown(0, UiBuilder.Centre(button));
        input.PointerUp(0);
        player.Step(3);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void SliderFollowsThePointerWithoutThreshold()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas(eventSystem: true);
        var slider = UiBuilder.Add<Slider>(canvas, "Slider", Vector2.Zero, new Vector2(200, 20));
        slider.GameObject.AddComponent<Image>();
        var fillArea = UiBuilder.Rect(slider, "Fill Area", Vector2.Zero, Vector2.Zero);
        // Anchors from zero to one with no extra size make the area as large as the slider.
        fillArea.AnchorMin = Vector2.Zero;
        fillArea.AnchorMax = Vector2.One;
        var fill = UiBuilder.Rect(fillArea, "Fill", Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        player.Step();

        var input = InputState.Current;
        // The slider is 200 wide, so its left edge lies 100 left of the centre.
        var left = UiBuilder.Centre(slider) - new Vector2(100, 0);
        input.PointerDown(0, left + new Vector2(50, 0));
        player.Step();
        // The press alone sets the value: 50 of 200 is a quarter, and a quarter of the range 0 to
        // 10 is 2.5.
        Assert.Equal(2.5f, slider.Value, 3);
        input.PointerMove(0, left + new Vector2(152, 0));
        player.Step();
        // 152 of 200 is 0.76, which gives 7.6; the fill's right anchor takes the same fraction.
        Assert.Equal(7.6f, slider.Value, 3);
        Assert.Equal(new Vector2(0.76f, 1), fill.AnchorMax);
        // Far beyond the right end, so the value is held at the maximum of 10.
        input.PointerMove(0, left + new Vector2(500, 0));
        player.Step();
        input.PointerUp(0);
        player.Step();
        Assert.Equal(10f, slider.Value);
        // One event per changed value; the release adds none.
        Assert.Equal([2.5f, 7.6f, 10f], values.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>Records the events it receives, by short name.</summary>
    public sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Keeps arrival order and repeats, so a drag over several frames may add "drag" more than
        /// once.
        /// </summary>
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

        public void OnDrag(PointerEventData eventData) => Events.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
    }
}
