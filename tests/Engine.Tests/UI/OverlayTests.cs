/*
 * Checks that an overlay registered with GUI is drawn after the canvases, that its button counts a
 * click only when press and release both land on it, and that its scroll view is clipped.
 * DebugView draws the controls in OnGUI and counts the clicks. The test steps after each pointer
 * action, so that the overlay can see every stage on its own.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class OverlayTests
{
    [Fact]
    public void OverlayDrawsAboveCanvasesAndButtonsReportClicks()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas(sortingOrder: 100);
        UiBuilder.Add<Image>(canvas, "Background", Vector2.Zero, new Vector2(50, 50)).Color = Color.Blue;
        var view = new GameObject("Debug").AddComponent<DebugView>();
        // GUI keeps registrations statically, so the finally block must remove the view even when
        // an assertion fails.
        GUI.Register(view);
        try
        {
            player.Step();
            var list = UISystem.Current.RenderList;
            // The canvas has sorting order 100, and its blue image still comes first in the list,
            // beneath the overlay.
            Assert.Equal(new Color32(0, 0, 255, 255), list.Vertices[list.Indices[0]].Color);
            Assert.Contains(list.Runs, r => r.Texture != null);
            Assert.Equal(0, view.Clicks);

            // Top-left (10, 10) to (110, 40) in overlay pixels is y 680..710 from the bottom of a 720 screen.
            var input = InputState.Current;
            input.PointerDown(0, new Vector2(50, 700));
            player.Step();
            input.PointerUp(0);
            player.Step();
            Assert.Equal(1, view.Clicks);

            input.PointerDown(0, new Vector2(50, 700));
            player.Step();
            // Leaves the button while pressed, so the release elsewhere must not raise the count
            // above 1.
            input.PointerMove(0, new Vector2(500, 300));
            player.Step();
            input.PointerUp(0);
            player.Step();
            Assert.Equal(1, view.Clicks);
            // The scroll view spans 200 to 300 from the top; measured from the bottom of 720, its
            // lower edge is 720 - 300 = 420.
            Assert.Contains(list.Runs, r => r.Clip == new Rect(0, 420, 200, 100));
        }
        finally
        {
            GUI.Unregister(view);
        }
    }

    public sealed class DebugView : Behaviour, IOverlayGUI
    {
        private Vector2 _scroll;

        public int Clicks { get; private set; }

        public void OnGUI()
        {
            GUI.Box(new Rect(0, 0, 300, 200), "debug");
            if (GUI.Button(new Rect(10, 10, 100, 30), "tap"))
            {
                Clicks++;
            }

            // The returned position is kept and passed in again on the next call, or scrolling
            // would be lost.
            _scroll = GUI.BeginScrollView(new Rect(0, 200, 200, 100), _scroll, new Rect(0, 0, 200, 400));
            GUI.Label(new Rect(0, 0, 200, 20), "line");
            GUI.EndScrollView();
        }
    }
}
