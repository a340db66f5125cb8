using Shell.UI;

namespace Shell.Tests.Localization;

/// <summary>A text whose every character advances by the same width: wrapping becomes plain arithmetic.</summary>
internal sealed class FixedAdvanceText(float advance, float width) : ITextWrapTarget
{
    public string text { get; set; } = string.Empty;

    public float WrapWidth => width;

    public float MeasureWidth(string line) => line.Length * advance;
}
