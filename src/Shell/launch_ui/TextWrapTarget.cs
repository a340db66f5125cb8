using System.Numerics;
using Engine.UI;
using Shell.UI;

namespace Shell.LaunchUi;

/// <summary>A UI text as the right-to-left wrapping measures it: its own font, size and rectangle width.</summary>
internal sealed class TextWrapTarget(Text component) : ITextWrapTarget
{
    private readonly TextGenerator _measure = new();

    public string text
    {
        get => component.Content;
        set => component.Content = value;
    }

    public float WrapWidth => component.RectTransform.Rect.Width;

    public float MeasureWidth(string line) => _measure.GetPreferredWidth(line, component.GetGenerationSettings(Vector2.Zero));
}
