using System.Numerics;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// An engine UI text as right-to-left wrapping sees it: lines are measured with the component's own font,
/// size and canvas scale, against the width of its rectangle, so the shaped lines fit where they are drawn;
/// a text set to overflow keeps its paragraphs on one line each.
/// </summary>
public sealed class UITextWrapTarget : ITextWrapTarget
{
    private readonly Text _component;
    private readonly TextGenerator _measure = new();

    /// <summary>Wraps <paramref name="component"/>.</summary>
    public UITextWrapTarget(Text component)
    {
        ArgumentNullException.ThrowIfNull(component);
        _component = component;
    }

    /// <inheritdoc />
    public string text
    {
        get => _component.Content;
        set => _component.Content = value;
    }

    /// <summary>The rectangle's width; unbounded when the text runs past its rectangle instead of wrapping.</summary>
    public float WrapWidth =>
        _component.HorizontalOverflow == HorizontalWrapMode.Overflow ? float.PositiveInfinity : _component.RectTransform.Rect.Width;

    /// <inheritdoc />
    public float MeasureWidth(string line) =>
        _measure.GetPreferredWidth(line, _component.GetGenerationSettings(new Vector2(WrapWidth, 0)));
}
