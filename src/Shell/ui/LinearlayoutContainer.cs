using System.Numerics;
using Engine.Core;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Lines a short list of child rectangles up in a row (left to right, anchored at their left middle) or a
/// column (top down, anchored at their top centre) by their preferred sizes, and sizes itself to them.
/// </summary>
[LuaApi]
public sealed class LinearlayoutContainer : Behaviour
{
    /// <summary>The rectangles to arrange, in order.</summary>
    public List<GameObject> objects = [];

    /// <summary>Spacing, per-child offsets and direction.</summary>
    public LinearlayoutCfg cfg = new();

    /// <summary>The container of <paramref name="go"/> (added when missing) set to arrange <paramref name="parts"/> by <paramref name="config"/>.</summary>
    internal static void Arrange(GameObject? go, LinearlayoutCfg config, params GameObject?[] parts)
    {
        if (go == null)
        {
            return;
        }

        var container = go.GetComponent<LinearlayoutContainer>() ?? go.AddComponent<LinearlayoutContainer>();
        container.objects.Clear();
        container.objects.AddRange(parts.OfType<GameObject>());
        container.cfg = config;
        container.fit();
    }

    /// <summary>Arranges <see cref="objects"/> by <see cref="cfg"/>.</summary>
    public void fit()
    {
        if (cfg.isHorizontal)
        {
            doHorizontal();
        }
        else
        {
            doVertical();
        }
    }

    private void doHorizontal()
    {
        var rects = Rects();
        var width = rects.Sum(LayoutUtility.GetPreferredWidth) + (cfg.spacing.X * (rects.Length - 1));
        var height = rects.Length == 0 ? 0 : rects.Max(LayoutUtility.GetPreferredHeight);
        sysSize(width, height);
        var start = (((RectTransform)Transform).Rect.Width - width) * 0.5f;
        var before = 0f;
        for (var i = 0; i < rects.Length; i++)
        {
            layoutGo(rects[i], 0, 0.5f, start + before + (cfg.spacing.X * i), Offset(i).Y);
            before += LayoutUtility.GetPreferredWidth(rects[i]);
        }
    }

    private void doVertical()
    {
        var rects = Rects();
        var height = rects.Sum(LayoutUtility.GetPreferredHeight);
        var width = rects.Length == 0 ? 0 : rects.Max(LayoutUtility.GetPreferredWidth);
        sysSize(width, height + (cfg.spacing.Y * (rects.Length - 1)));
        var before = 0f;
        for (var i = 0; i < rects.Length; i++)
        {
            layoutGo(rects[i], 0.5f, 1, Offset(i).X, -before - (cfg.spacing.Y * i));
            before += LayoutUtility.GetPreferredHeight(rects[i]);
        }
    }

    private static void layoutGo(RectTransform view, float anchorX, float anchorY, float offsetX, float offsetY)
    {
        var anchor = new Vector2(anchorX, anchorY);
        view.AnchorMin = anchor;
        view.AnchorMax = anchor;
        view.Pivot = anchor;
        view.AnchoredPosition = new Vector2(offsetX, offsetY);
    }

    /// <summary>Takes the measured size and tells an enclosing layout about it.</summary>
    private void sysSize(float width, float height)
    {
        var rect = (RectTransform)Transform;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        var element = getLayoutElement();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
    }

    private LayoutElement getLayoutElement() => GetComponent<LayoutElement>() ?? GameObject.AddComponent<LayoutElement>();

    private Vector2 Offset(int i) => i < cfg.offsets.Count ? cfg.offsets[i] : Vector2.Zero;

    private RectTransform[] Rects() => objects.Where(EngineObject.IsAlive).Select(o => o.Transform).OfType<RectTransform>().ToArray();
}
