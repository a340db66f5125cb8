using System.Runtime.InteropServices;
using Engine.Logging;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// The embedding levels of the Unicode bidirectional algorithm, by ICU (the ICU that .NET's globalization
/// loads, <see cref="IcuLibraries"/>): even levels run left to right, odd ones right to left, and the
/// paragraph's direction comes from its first strong character. Isolates (U+2066–U+2069) are honoured, so a
/// value inserted between FSI and PDI keeps its own order whatever surrounds it. Without ICU, after one
/// warning, right-to-left letters get level 1 and everything else level 0: each word reads correctly, the
/// words of a sentence follow each other left to right.
/// </summary>
internal sealed class BidiLevels
{
    // UBIDI_DEFAULT_LTR of ubidi.h: the first strong character decides, left to right when there is none.
    private const byte DefaultLeftToRight = 0xFE;

    private readonly Lazy<Functions?> _functions;
    private int _warned;

    /// <summary>Binds the first of <paramref name="candidates"/> (library name, symbol suffixes to try) that exports the algorithm.</summary>
    internal BidiLevels(IEnumerable<(string Library, string[] Suffixes)> candidates)
    {
        _functions = new Lazy<Functions?>(() => IcuLibraries.Open(candidates, "ubidi_open") is { } export
            ? new Functions(
                Marshal.GetDelegateForFunctionPointer<OpenFn>(export("ubidi_open")),
                Marshal.GetDelegateForFunctionPointer<CloseFn>(export("ubidi_close")),
                Marshal.GetDelegateForFunctionPointer<SetParaFn>(export("ubidi_setPara")),
                Marshal.GetDelegateForFunctionPointer<GetLevelsFn>(export("ubidi_getLevels")))
            : null);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr OpenFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CloseFn(IntPtr bidi);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetParaFn(IntPtr bidi, IntPtr text, int length, byte paraLevel, IntPtr embeddingLevels, ref int errorCode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetLevelsFn(IntPtr bidi, ref int errorCode);

    /// <summary>The system's ICU, loaded on first use.</summary>
    public static BidiLevels System { get; } = new(IcuLibraries.Candidates());

    /// <summary>
    /// Fills <paramref name="levels"/> with the level of each UTF-16 unit of <paramref name="paragraph"/> (one
    /// paragraph, without line feeds) and returns the paragraph's level; all zero when ICU is not available.
    /// </summary>
    public unsafe byte Resolve(ReadOnlySpan<char> paragraph, Span<byte> levels)
    {
        levels.Clear();
        if (paragraph.IsEmpty || !NeedsAlgorithm(paragraph))
        {
            return 0;
        }

        if (_functions.Value is not { } icu)
        {
            Warn("Right-to-left text needs ICU's bidirectional algorithm, which could not be loaded: words read right to left, sentences left to right");
            for (var i = 0; i < paragraph.Length; i++)
            {
                levels[i] = IsRightToLeftLetter(paragraph[i]) ? (byte)1 : (byte)0;
            }

            return 0;
        }

        var bidi = icu.Open();
        try
        {
            var error = 0;
            // ICU reads the text through this pointer until the object is closed, which happens before it is unfixed.
            fixed (char* text = paragraph)
            {
                icu.SetPara(bidi, (IntPtr)text, paragraph.Length, DefaultLeftToRight, IntPtr.Zero, ref error);
                var resolved = error > 0 ? IntPtr.Zero : icu.GetLevels(bidi, ref error);
                if (error > 0 || resolved == IntPtr.Zero)
                {
                    Warn("ICU refused the bidirectional algorithm (error " + error + "): the text is laid out left to right");
                    return 0;
                }

                new ReadOnlySpan<byte>((void*)resolved, paragraph.Length).CopyTo(levels);
            }
        }
        finally
        {
            icu.Close(bidi);
        }

        var paragraphLevel = byte.MaxValue;
        foreach (var level in levels)
        {
            paragraphLevel = Math.Min(paragraphLevel, level);
        }

        return paragraphLevel;
    }

    // Texts without right-to-left letters or direction controls are all level 0, and most texts are such.
    private static bool NeedsAlgorithm(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (IsRightToLeftLetter(c) || c is >= '\u200E' and <= '\u200F' or >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069')
            {
                return true;
            }
        }

        return false;
    }

    // Hebrew, Arabic, Syriac, Thaana, N'Ko and their kin, their presentation forms, and the surrogates of the
    // right-to-left scripts beyond the first plane.
    private static bool IsRightToLeftLetter(char c) =>
        c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE' or >= '\uD802' and <= '\uD803' or '\uD83A' or '\uD83B';

    private void Warn(string message)
    {
        if (Interlocked.Exchange(ref _warned, 1) == 0)
        {
            Debug.LogWarning(message);
        }
    }

    private sealed record Functions(OpenFn Open, CloseFn Close, SetParaFn SetPara, GetLevelsFn GetLevels);
}
