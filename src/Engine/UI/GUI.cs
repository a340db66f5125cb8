/*
 * RunFrame calls each registered drawer's OnGUI, and the controls called there emit quads straight
 * into the UISystem held in the static target. A control's rectangle is first shifted by the
 * innermost scroll view, then flipped from top-left to bottom-left coordinates for drawing. Input
 * comes from the current touches and mouse, so no state is kept per control, and the caller has to
 * store the scroll offset and pass it back in. The vertex and index buffers, text generator and
 * scroll stack are static and shared by all controls.
 */
using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using InputQuery = Engine.Input.Input;

namespace Engine.UI;

/// <summary>
/// Immediate-mode overlay for debug views: labels, boxes, buttons and scroll views drawn over every canvas.
/// Positions are screen pixels from the top-left. Controls exist only for the frame they are called in.
/// </summary>
public static class GUI
{
    /// <summary>
    /// Holds each drawer once, in registration order, which is also the order they are drawn in.
    /// </summary>
    private static readonly List<IOverlayGUI> Drawers = [];
    private static readonly TextGenerator Generator = new();
    /// <summary>
    /// Refilled by each DrawRect and DrawText, so the contents last only until the next control
    /// draws.
    /// </summary>
    private static readonly List<UIVertex> Vertices = [];
    private static readonly List<int> Indices = [];
    private static readonly Stack<ScrollFrame> Scrolls = new();
    private static readonly GUIStyle DefaultStyle = new();
    /// <summary>
    /// Set only while RunFrame runs. Outside it, DrawRect and DrawText return without drawing.
    /// </summary>
    private static UISystem? _target;

    public static void Register(IOverlayGUI drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!Drawers.Contains(drawer))
        {
            Drawers.Add(drawer);
        }
    }

    public static void Unregister(IOverlayGUI drawer) => Drawers.Remove(drawer);

    public static void Label(Rect position, string text, GUIStyle? style = null) => DrawText(Place(position), text, style ?? DefaultStyle);

    public static void Box(Rect position, string text = "", GUIStyle? style = null)
    {
        style ??= DefaultStyle;
        var p = Place(position);
        DrawRect(p, style.Background);
        DrawText(p, text, style);
    }

    /// <summary>Draws a button; true in the frame a touch that began on it ends on it.</summary>
    public static bool Button(Rect position, string text, GUIStyle? style = null)
    {
        style ??= DefaultStyle;
        var p = Place(position);
        // A control scrolled out of its view still has a rectangle, so touches must also lie
        // inside the view's clip.
        var clip = Scrolls.Count > 0 ? Scrolls.Peek().Clip : (Rect?)null;
        var clicked = false;
        var held = false;
        foreach (var touch in InputQuery.Touches)
        {
            var at = ToTopLeft(touch.Position);
            var inside = p.Contains(at) && (clip == null || clip.Value.Contains(at));
            // Any touch now on the button lights it, wherever it began. A click also needs the
            // touch to have started inside.
            held |= inside && touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            clicked |= inside && touch.Phase == TouchPhase.Ended && p.Contains(ToTopLeft(touch.RawPosition));
        }

        var background = style.Background;
        // Moves 30% towards white: the default background's 0.1 becomes 0.37.
        DrawRect(p, held ? Color.Lerp(background, Color.White, 0.3f) : background);
        DrawText(p, text, style, centered: true);
        return clicked;
    }

    /// <summary>Starts a scrolled area: later controls are clipped to <paramref name="position"/> and moved by the scroll offset. Returns the offset after this frame's drag or wheel.</summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect viewRect)
    {
        var p = Place(position);
        foreach (var touch in InputQuery.Touches)
        {
            // Tested against where the touch began, so a drag started in the view goes on
            // scrolling after the finger leaves it.
            if (touch.Phase == TouchPhase.Moved && p.Contains(ToTopLeft(touch.RawPosition)))
            {
                // The content follows the finger. Touch Y grows upwards while the offset grows
                // downwards through the content, so only X changes sign.
                scroll += new Vector2(-touch.DeltaPosition.X, touch.DeltaPosition.Y);
            }
        }

        if (p.Contains(ToTopLeft(new Vector2(InputQuery.MousePosition.X, InputQuery.MousePosition.Y))))
        {
            scroll.Y -= InputQuery.MouseScrollDelta.Y * 20;
        }

        // Content 500 high in a view 200 high scrolls from 0 to 300. Content smaller than the view
        // gives a negative difference, raised to 0, so it stays put.
        var max = Vector2.Max(Vector2.Zero, viewRect.Size - p.Size);
        scroll = Vector2.Clamp(scroll, Vector2.Zero, max);
        // Because p has already been moved by any outer view, the offset is absolute and Place
        // needs only the top frame. In a view at Y 100 scrolled by 30, a control at Y 50 lands at
        // 100 - 30 + 50 = 120.
        Scrolls.Push(new ScrollFrame(p, new Vector2(p.X, p.Y) - scroll));
        return scroll;
    }

    public static void EndScrollView()
    {
        // A call without an open view is ignored, where Pop on an empty stack would throw.
        if (Scrolls.Count > 0)
        {
            Scrolls.Pop();
        }
    }

    /// <summary>Runs every registered drawer into the UI's render list, on top of the canvases.</summary>
    internal static void RunFrame(UISystem ui)
    {
        if (Drawers.Count == 0)
        {
            return;
        }

        _target = ui;
        Scrolls.Clear();
        // Iterates over a snapshot, because OnGUI may register or unregister drawers and destroyed
        // ones are removed below; changing the list during its own enumeration would throw. A
        // drawer added now first runs next frame.
        foreach (var drawer in Drawers.ToArray())
        {
            if (drawer is Behaviour { IsDestroyed: true })
            {
                Drawers.Remove(drawer);
                continue;
            }

            // Disabled drawers stay registered and resume once enabled, unlike destroyed ones.
            if (drawer is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            // A failing drawer is logged, so the others still run and the target is still reset.
            try
            {
                drawer.OnGUI();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        Scrolls.Clear();
        _target = null;
    }

    /// <summary>
    /// On a screen 600 high, Y 580 from the bottom becomes 20 from the top.
    /// </summary>
    private static Vector2 ToTopLeft(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    /// <summary>Moves a rectangle by the enclosing scroll view.</summary>
    private static Rect Place(Rect r) => Scrolls.Count == 0 ? r : r with { X = r.X + Scrolls.Peek().Offset.X, Y = r.Y + Scrolls.Peek().Offset.Y };

    /// <summary>The clip of the enclosing scroll view in screen pixels from the bottom-left, as the render list wants it.</summary>
    private static Rect? Clip => Scrolls.Count == 0 ? null : FlipY(Scrolls.Peek().Clip);

    /// <summary>
    /// The lower edge becomes the new Y, hence YMax. On a screen 600 high, a rectangle at Y 10 with
    /// height 30 moves to 600 - 40 = 560.
    /// </summary>
    private static Rect FlipY(Rect r) => new(r.X, Screen.Height - r.YMax, r.Width, r.Height);

    private static void DrawRect(Rect topLeft, Color color)
    {
        if (_target == null)
        {
            return;
        }

        Vertices.Clear();
        Indices.Clear();
        var r = FlipY(topLeft);
        Color32 c = color;
        Vertices.Add(new UIVertex(new Vector3(r.XMin, r.YMin, 0), c, Vector2.Zero));
        Vertices.Add(new UIVertex(new Vector3(r.XMin, r.YMax, 0), c, Vector2.Zero));
        Vertices.Add(new UIVertex(new Vector3(r.XMax, r.YMax, 0), c, Vector2.Zero));
        Vertices.Add(new UIVertex(new Vector3(r.XMax, r.YMin, 0), c, Vector2.Zero));
        Indices.AddRange([0, 1, 2, 2, 3, 0]);
        // The corners are already in screen pixels, so the matrix is the identity. The null
        // texture leaves a plain colour.
        _target.Emit(Vertices, Indices, static _ => null, Matrix4x4.Identity, Clip, Color.White);
    }

    private static void DrawText(Rect topLeft, string text, GUIStyle style, bool centered = false)
    {
        if (_target == null || string.IsNullOrEmpty(text))
        {
            return;
        }

        var r = FlipY(topLeft);
        // The text is laid out relative to the rectangle's bottom-left corner, and the translation
        // passed to Emit moves it into place. Lines wrap at the rectangle's width but may run past
        // its height.
        Generator.Populate(text, new TextGenerationSettings
        {
            Font = Font.Default,
            FontSize = style.FontSize,
            LineSpacing = 1,
            Color = style.TextColor,
            Alignment = centered ? TextAnchor.MiddleCenter : style.Alignment,
            HorizontalOverflow = HorizontalWrapMode.Wrap,
            VerticalOverflow = VerticalWrapMode.Overflow,
            Extents = r.Size,
            Pivot = Vector2.Zero,
            ScaleFactor = 1,
        });
        Vertices.Clear();
        Indices.Clear();
        foreach (var q in Generator.Quads)
        {
            // Indices count from the glyph's first vertex: the second glyph uses 4, 5, 6 and 6, 7,
            // 4.
            var start = Vertices.Count;
            var p = q.Position;
            var uv = q.UV;
            Vertices.Add(new UIVertex(new Vector3(p.XMin, p.YMin, 0), q.Color, new Vector2(uv.XMin, uv.YMin), q.Page));
            Vertices.Add(new UIVertex(new Vector3(p.XMin, p.YMax, 0), q.Color, new Vector2(uv.XMin, uv.YMax), q.Page));
            Vertices.Add(new UIVertex(new Vector3(p.XMax, p.YMax, 0), q.Color, new Vector2(uv.XMax, uv.YMax), q.Page));
            Vertices.Add(new UIVertex(new Vector3(p.XMax, p.YMin, 0), q.Color, new Vector2(uv.XMax, uv.YMin), q.Page));
            Indices.AddRange([start, start + 1, start + 2, start + 2, start + 3, start]);
        }

        var pages = GlyphAtlas.Current.Pages;
        // Each vertex carries its glyph's atlas page as its slot, so one call can draw text spread
        // over several pages.
        _target.Emit(Vertices, Indices, slot => slot < pages.Count ? pages[slot] : null, Matrix4x4.CreateTranslation(r.X, r.Y, 0), Clip, Color.White);
    }

    /// <summary>
    /// Clip is in pixels from the top-left, like the controls, and is flipped only when emitted.
    /// </summary>
    private readonly record struct ScrollFrame(Rect Clip, Vector2 Offset);
}
