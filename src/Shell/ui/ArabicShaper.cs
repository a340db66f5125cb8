using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Logging;

namespace Shell.UI;

/// <summary>
/// Arabic display through ICU: joins letters into their contextual presentation forms, sets the digits,
/// and puts each line into visual order (bidirectional algorithm, mirrored brackets), so a text component
/// that draws characters left to right shows right-to-left text correctly. The wrapped form breaks lines at
/// ICU's line-break opportunities, measured with the target's font, before reordering each line.
/// Without ICU on the system the text is returned unchanged, with one warning.
/// </summary>
public static partial class ArabicShaper
{
    private const uint LettersShape = 8;
    private const uint DigitsEn2An = 0x20;
    private const uint DigitsAn2En = 0x40;
    private const uint DigitTypeAnExtended = 0x100;
    private const byte RightToLeftParagraph = 1;
    private const ushort DoMirroring = 2;
    private const ushort RemoveBidiControls = 8;
    private const int LineBreaks = 2;
    private const int Done = -1;
    private const int BufferOverflow = 15;
    private const int RightToLeft = 1;
    private const int RightToLeftArabic = 13;
    private static int _warned;

    /// <summary>Whether ICU was found, so that shaping takes place.</summary>
    public static bool IsAvailable => Icu() != null;

    /// <summary>Whether the text holds a strong right-to-left character (Hebrew or Arabic letters).</summary>
    public static bool IsRightToLeft(string? text)
    {
        if (string.IsNullOrEmpty(text) || Icu() is not { } icu)
        {
            return false;
        }

        foreach (var rune in text.EnumerateRunes())
        {
            var direction = icu.CharDirection(rune.Value);
            if (direction is RightToLeft or RightToLeftArabic)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The text shaped and in visual order, line by line, with the given digits.</summary>
    public static string Shape(string text, ArabicNumerals numerals) =>
        Transform(text, numerals, (icu, shaped, bidi) => Reorder(icu, bidi, 0, TrimmedEnd(shaped, 0, shaped.Length)));

    /// <summary>
    /// The text shaped, wrapped to <paramref name="maxWidth"/> as measured by <paramref name="measureWidth"/>
    /// (a word wider than the line stays whole on its own line), and each line in visual order; lines are
    /// separated by "\n", the first line of the text first.
    /// </summary>
    public static string ShapeWrapped(string text, ArabicNumerals numerals, Func<string, float> measureWidth, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(measureWidth);
        return Transform(text, numerals, (icu, shaped, bidi) =>
        {
            var lines = new List<string>();
            foreach (var (start, limit) in WrapLines(icu, shaped, measureWidth, maxWidth))
            {
                lines.Add(Reorder(icu, bidi, start, TrimmedEnd(shaped, start, limit)));
            }

            return string.Join('\n', lines);
        });
    }

    /// <summary>The wrapped form for a UI text: the raw text is set first so the component measures with its own settings.</summary>
    public static string ShapeWrapped(string text, ArabicNumerals numerals, ITextWrapTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.text = text;
        return ShapeWrapped(text, numerals, target.MeasureWidth, target.WrapWidth);
    }

    private static IcuLibrary? Icu()
    {
        var icu = IcuLibrary.Instance;
        if (icu == null && Interlocked.Exchange(ref _warned, 1) == 0)
        {
            Debug.LogWarning("ArabicShaper: no ICU library on this system, right-to-left text is shown unshaped");
        }

        return icu;
    }

    // Shapes each paragraph, runs the bidirectional algorithm over it and lets the caller lay out its lines.
    private static string Transform(string text, ArabicNumerals numerals, Func<IcuLibrary, char[], IntPtr, string> layout)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || Icu() is not { } icu)
        {
            return text;
        }

        try
        {
            return TransformParagraphs(icu, text, numerals, layout);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogWarning("ArabicShaper: " + e.Message + "; the text is shown unshaped");
            return text;
        }
    }

    private static string TransformParagraphs(IcuLibrary icu, string text, ArabicNumerals numerals, Func<IcuLibrary, char[], IntPtr, string> layout)
    {
        var result = new StringBuilder(text.Length);
        var paragraphs = text.Split('\n');
        for (var i = 0; i < paragraphs.Length; i++)
        {
            if (i > 0)
            {
                result.Append('\n');
            }

            var paragraph = paragraphs[i].TrimEnd('\r');
            if (paragraph.Length == 0)
            {
                continue;
            }

            var shaped = ShapeLetters(icu, paragraph, numerals);
            var pin = GCHandle.Alloc(shaped, GCHandleType.Pinned);
            var bidi = icu.BidiOpen();
            try
            {
                var error = 0;
                // Shaped text is shown in an Arabic interface, so every line reads from the right, even one that opens with a Latin word.
                icu.BidiSetPara(bidi, pin.AddrOfPinnedObject(), shaped.Length, RightToLeftParagraph, IntPtr.Zero, ref error);
                Check(error, "ubidi_setPara");
                result.Append(layout(icu, shaped, bidi));
            }
            finally
            {
                icu.BidiClose(bidi);
                pin.Free();
            }
        }

        return result.ToString();
    }

    // Letters first, then digits in a pass that changes no length, so the digits of format placeholders
    // ("{0}", "{1:0.00}") can be put back: a placeholder in Arabic digits would no longer format.
    private static char[] ShapeLetters(IcuLibrary icu, string paragraph, ArabicNumerals numerals)
    {
        var letters = RunShaping(icu, paragraph.ToCharArray(), LettersShape);
        var digits = RunShaping(icu, letters, numerals switch
        {
            ArabicNumerals.Arabic => DigitsEn2An,
            ArabicNumerals.Persian => DigitsEn2An | DigitTypeAnExtended,
            _ => DigitsAn2En,
        });
        if (digits.Length != letters.Length)
        {
            throw new InvalidOperationException("u_shapeArabic changed the length while shaping digits");
        }

        foreach (var match in FormatPlaceholder().EnumerateMatches(letters))
        {
            letters.AsSpan(match.Index, match.Length).CopyTo(digits.AsSpan(match.Index));
        }

        return digits;
    }

    private static char[] RunShaping(IcuLibrary icu, char[] source, uint options)
    {
        var dest = new char[source.Length + 8];
        var error = 0;
        var length = icu.ShapeArabic(source, source.Length, dest, dest.Length, options, ref error);
        if (error == BufferOverflow)
        {
            dest = new char[length];
            error = 0;
            length = icu.ShapeArabic(source, source.Length, dest, dest.Length, options, ref error);
        }

        Check(error, "u_shapeArabic");
        return dest.AsSpan(0, length).ToArray();
    }

    private static List<(int Start, int Limit)> WrapLines(IcuLibrary icu, char[] shaped, Func<string, float> measureWidth, float maxWidth)
    {
        var breaks = new List<int>();
        var pin = GCHandle.Alloc(shaped, GCHandleType.Pinned);
        var error = 0;
        var iterator = icu.BreakOpen(LineBreaks, "ar", pin.AddrOfPinnedObject(), shaped.Length, ref error);
        try
        {
            Check(error, "ubrk_open");
            icu.BreakFirst(iterator);
            for (var next = icu.BreakNext(iterator); next != Done; next = icu.BreakNext(iterator))
            {
                breaks.Add(next);
            }
        }
        finally
        {
            if (iterator != IntPtr.Zero)
            {
                icu.BreakClose(iterator);
            }

            pin.Free();
        }

        bool Fits(int start, int limit) =>
            measureWidth(new string(shaped, start, TrimmedEnd(shaped, start, limit) - start)) <= maxWidth;

        var lines = new List<(int, int)>();
        var lineStart = 0;
        var lastFit = -1;
        foreach (var limit in breaks)
        {
            if (Fits(lineStart, limit))
            {
                lastFit = limit;
                continue;
            }

            if (lastFit > lineStart)
            {
                lines.Add((lineStart, lastFit));
                lineStart = lastFit;
                if (Fits(lineStart, limit))
                {
                    lastFit = limit;
                    continue;
                }
            }

            lines.Add((lineStart, limit));
            lineStart = limit;
            lastFit = -1;
        }

        if (lineStart < shaped.Length)
        {
            lines.Add((lineStart, shaped.Length));
        }

        return lines;
    }

    private static string Reorder(IcuLibrary icu, IntPtr paragraph, int start, int limit)
    {
        if (limit <= start)
        {
            return string.Empty;
        }

        var line = icu.BidiOpen();
        try
        {
            var error = 0;
            icu.BidiSetLine(paragraph, start, limit, line, ref error);
            Check(error, "ubidi_setLine");
            var dest = new char[(limit - start) + 8];
            var length = icu.BidiWriteReordered(line, dest, dest.Length, DoMirroring | RemoveBidiControls, ref error);
            Check(error, "ubidi_writeReordered");
            return new string(dest, 0, length);
        }
        finally
        {
            icu.BidiClose(line);
        }
    }

    // A line's trailing blanks go to its visual left in right-to-left text, where they would push it off its edge.
    private static int TrimmedEnd(char[] text, int start, int limit)
    {
        while (limit > start && char.IsWhiteSpace(text[limit - 1]))
        {
            limit--;
        }

        return limit;
    }

    private static void Check(int error, string function)
    {
        if (IcuLibrary.Failed(error))
        {
            throw new InvalidOperationException(function + " failed with ICU error " + error);
        }
    }

    [GeneratedRegex(@"\{[0-9]+(,-?[0-9]+)?(:[^{}]*)?\}")]
    private static partial Regex FormatPlaceholder();
}
