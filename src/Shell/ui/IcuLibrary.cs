using System.Runtime.InteropServices;
using Engine.Platform;

namespace Shell.UI;

/// <summary>
/// The few functions of ICU's common library that Arabic display needs: letter and digit shaping,
/// bidirectional reordering, line-break opportunities and character direction. ICU is the library that
/// .NET's own globalization loads on every desktop system, so the shell takes it from the same place
/// (<see cref="Engine.Platform.IcuLibraries"/>).
/// </summary>
internal sealed class IcuLibrary
{
    private static readonly Lazy<IcuLibrary?> Loaded = new(Load);

    private IcuLibrary(IntPtr handle, string suffix, string description)
    {
        T Get<T>(string name)
            where T : Delegate => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(handle, name + suffix));

        ShapeArabic = Get<ShapeArabicFn>("u_shapeArabic");
        CharDirection = Get<CharDirectionFn>("u_charDirection");
        BidiOpen = Get<BidiOpenFn>("ubidi_open");
        BidiClose = Get<BidiCloseFn>("ubidi_close");
        BidiSetPara = Get<BidiSetParaFn>("ubidi_setPara");
        BidiSetLine = Get<BidiSetLineFn>("ubidi_setLine");
        BidiWriteReordered = Get<BidiWriteReorderedFn>("ubidi_writeReordered");
        BreakOpen = Get<BreakOpenFn>("ubrk_open");
        BreakFirst = Get<BreakMoveFn>("ubrk_first");
        BreakNext = Get<BreakMoveFn>("ubrk_next");
        BreakClose = Get<BreakCloseFn>("ubrk_close");
        Description = description;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)]
    internal delegate int ShapeArabicFn(char[] source, int sourceLength, char[]? dest, int destSize, uint options, ref int errorCode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int CharDirectionFn(int codePoint);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr BidiOpenFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void BidiCloseFn(IntPtr bidi);

    // The text pointer is kept by ICU until the object is closed or given new text, so it is passed pinned.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void BidiSetParaFn(IntPtr bidi, IntPtr text, int length, byte paraLevel, IntPtr embeddingLevels, ref int errorCode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void BidiSetLineFn(IntPtr paragraph, int start, int limit, IntPtr line, ref int errorCode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)]
    internal delegate int BidiWriteReorderedFn(IntPtr bidi, char[]? dest, int destSize, ushort options, ref int errorCode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr BreakOpenFn(int type, [MarshalAs(UnmanagedType.LPStr)] string locale, IntPtr text, int length, ref int errorCode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int BreakMoveFn(IntPtr iterator);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void BreakCloseFn(IntPtr iterator);

    /// <summary>ICU as loaded for this process, or null when the system has none.</summary>
    public static IcuLibrary? Instance => Loaded.Value;

    public string Description { get; }

    public ShapeArabicFn ShapeArabic { get; }

    public CharDirectionFn CharDirection { get; }

    public BidiOpenFn BidiOpen { get; }

    public BidiCloseFn BidiClose { get; }

    public BidiSetParaFn BidiSetPara { get; }

    public BidiSetLineFn BidiSetLine { get; }

    public BidiWriteReorderedFn BidiWriteReordered { get; }

    public BreakOpenFn BreakOpen { get; }

    public BreakMoveFn BreakFirst { get; }

    public BreakMoveFn BreakNext { get; }

    public BreakCloseFn BreakClose { get; }

    /// <summary>ICU's failure test: error codes above zero are failures, below zero warnings.</summary>
    public static bool Failed(int errorCode) => errorCode > 0;

    private static IcuLibrary? Load()
    {
        foreach (var (name, suffixes) in IcuLibraries.Candidates())
        {
            if (!NativeLibrary.TryLoad(name, out var handle))
            {
                continue;
            }

            foreach (var suffix in suffixes)
            {
                if (NativeLibrary.TryGetExport(handle, "u_shapeArabic" + suffix, out _))
                {
                    return new IcuLibrary(handle, suffix, name + (suffix.Length > 0 ? " (" + suffix.TrimStart('_') + ")" : string.Empty));
                }
            }

            NativeLibrary.Free(handle);
        }

        return null;
    }
}
