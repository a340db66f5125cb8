namespace Shell.UI;

/// <summary>
/// A UI text as right-to-left wrapping needs it: the text it shows, the width its lines must fit and the
/// width a line takes in its font and size. The UI text component (or an adapter over it) provides it.
/// </summary>
public interface ITextWrapTarget
{
    /// <summary>The text shown.</summary>
    string text { get; set; }

    /// <summary>The width available to one line, in the same units as <see cref="MeasureWidth"/>.</summary>
    float WrapWidth { get; }

    /// <summary>The width <paramref name="line"/> takes when drawn on one line.</summary>
    float MeasureWidth(string line);
}
