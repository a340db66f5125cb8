using System.Runtime.InteropServices;

namespace Engine.Input;

/// <summary>
/// The addresses of functions of the windowing library (GLFW) built into the Raylib library. They are not
/// exported, but its Linux build keeps their names in its symbol table: a name's file offset plus the place
/// the library was loaded at (found from an exported Raylib function) gives the function.
/// </summary>
internal static class GlfwFunctions
{
    private const string Anchor = "InitWindow";

    /// <summary>The functions named, all of them, or an empty table where any cannot be found (on other systems, in a stripped build).</summary>
    public static IReadOnlyDictionary<string, nint> Find(params string[] names)
    {
        var none = new Dictionary<string, nint>(StringComparer.Ordinal);
        if (!OperatingSystem.IsLinux() || LoadedLibrary() is not { } path || !NativeLibrary.TryLoad(path, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
        {
            return none;
        }

        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ElfSymbols.Functions(path, [Anchor, .. names]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return none;
        }

        if (!symbols.TryGetValue(Anchor, out var anchorOffset) || !names.All(symbols.ContainsKey))
        {
            return none;
        }

        var loadedAt = anchor - (nint)anchorOffset;
        return names.ToDictionary(name => name, name => loadedAt + (nint)symbols[name], StringComparer.Ordinal);
    }

    /// <summary>The path of the Raylib library this process has loaded, from the process's memory map.</summary>
    private static string? LoadedLibrary()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var at = line.IndexOf('/', StringComparison.Ordinal);
                if (at >= 0 && line.EndsWith("/libraylib.so", StringComparison.Ordinal))
                {
                    return line[at..];
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return null;
    }
}
