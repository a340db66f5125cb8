using System.Runtime.InteropServices;
using Engine.Logging;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Line-break opportunities by ICU's line-break iterator (the ICU that .NET's globalization loads,
/// <see cref="IcuLibraries"/>): the Unicode line-breaking rules, with dictionaries for scripts written
/// without spaces between words (Thai, Lao, Khmer, Myanmar) and the CJK rules that keep closing marks,
/// small kana and prolonged sounds off the start of a line. Without ICU texts wrap at spaces, around CJK
/// characters and by width, after one warning.
/// </summary>
internal sealed class LineBreaks
{
    // UBRK_LINE and UBRK_DONE of ubrk.h.
    private const int LineIterator = 2;
    private const int Done = -1;

    private readonly Lazy<Iterator?> _iterator;
    private int _warned;

    /// <summary>Binds the first of <paramref name="candidates"/> (library name, symbol suffixes to try) that exports the iterator.</summary>
    internal LineBreaks(IEnumerable<(string Library, string[] Suffixes)> candidates)
    {
        _iterator = new Lazy<Iterator?>(() => Load(candidates));
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr OpenFn(int type, [MarshalAs(UnmanagedType.LPStr)] string locale, IntPtr text, int length, ref int errorCode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int NextFn(IntPtr iterator);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetTextFn(IntPtr iterator, IntPtr text, int length, ref int errorCode);

    /// <summary>The system's ICU, loaded on first use.</summary>
    public static LineBreaks System { get; } = new(IcuLibraries.Candidates());

    /// <summary>
    /// The UTF-16 offsets after which <paramref name="text"/> may break, ascending and ending with its
    /// length; null when ICU is not available or refuses the text.
    /// </summary>
    public unsafe int[]? Find(string text)
    {
        var icu = _iterator.Value;
        if (icu == null)
        {
            Warn("Line breaks need ICU, which could not be loaded: texts wrap at spaces, around CJK characters and by width");
            return null;
        }

        var breaks = new List<int>();
        var error = 0;
        lock (icu)
        {
            // ICU reads the text through this pointer while iterating; it is taken back before the text is unfixed.
            fixed (char* chars = text)
            {
                try
                {
                    icu.SetText(icu.Handle, (IntPtr)chars, text.Length, ref error);
                    if (error > 0)
                    {
                        Warn("ICU refused to find line breaks (error " + error + "): texts wrap at spaces, around CJK characters and by width");
                        return null;
                    }

                    for (var next = icu.Next(icu.Handle); next != Done; next = icu.Next(icu.Handle))
                    {
                        breaks.Add(next);
                    }
                }
                finally
                {
                    var cleared = 0;
                    icu.SetText(icu.Handle, IntPtr.Zero, 0, ref cleared);
                }
            }
        }

        return [.. breaks];
    }

    private static Iterator? Load(IEnumerable<(string Library, string[] Suffixes)> candidates)
    {
        if (IcuLibraries.Open(candidates, "ubrk_open") is not { } export)
        {
            return null;
        }

        // One iterator serves every text: opening one builds its rules and dictionaries, which costs more
        // than the layout itself, while handing it a new text is cheap.
        var error = 0;
        var iterator = Marshal.GetDelegateForFunctionPointer<OpenFn>(export("ubrk_open"))(LineIterator, string.Empty, IntPtr.Zero, 0, ref error);
        return error > 0 || iterator == IntPtr.Zero
            ? null
            : new Iterator(iterator, Marshal.GetDelegateForFunctionPointer<SetTextFn>(export("ubrk_setText")), Marshal.GetDelegateForFunctionPointer<NextFn>(export("ubrk_next")));
    }

    // Layout goes on without ICU, so the reason is told once rather than for every text.
    private void Warn(string message)
    {
        if (Interlocked.Exchange(ref _warned, 1) == 0)
        {
            Debug.LogWarning(message);
        }
    }

    // Kept open for the life of the process; calls are serialised because the iterator holds its text.
    private sealed record Iterator(IntPtr Handle, SetTextFn SetText, NextFn Next);
}
