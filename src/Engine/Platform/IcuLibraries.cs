using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Where ICU lives on this system: the library .NET's own globalization loads. Linux ships it as
/// libicuuc.so.NN with the version NN in every symbol name; Windows 10 and later as icuuc.dll or icu.dll,
/// macOS as libicucore.dylib, the last three without version suffixes.
/// </summary>
public static class IcuLibraries
{
    // Versions .NET supports; newest first so a machine with several picks the one .NET itself would use.
    private const int NewestVersion = 99;
    private const int OldestVersion = 50;

    /// <summary>The libraries to try in order, each with the symbol-name suffixes to try on it.</summary>
    public static IEnumerable<(string Library, string[] Suffixes)> Candidates()
    {
        var versioned = Enumerable.Range(OldestVersion, NewestVersion - OldestVersion + 1).Reverse().ToList();
        string[] unversioned = [string.Empty, .. versioned.Select(v => "_" + v)];
        if (OperatingSystem.IsWindows())
        {
            yield return ("icuuc.dll", unversioned);
            yield return ("icu.dll", unversioned);
            yield break;
        }

        if (OperatingSystem.IsMacOS())
        {
            yield return ("/usr/lib/libicucore.dylib", unversioned);
            yield break;
        }

        foreach (var version in versioned)
        {
            yield return ("libicuuc.so." + version, ["_" + version, string.Empty]);
        }

        yield return ("libicuuc.so", unversioned);
    }

    /// <summary>
    /// Loads the first of <paramref name="candidates"/> that exports <paramref name="probe"/> under one of its
    /// suffixes and returns the function pointer of an ICU function by its plain name; null when none does.
    /// The library stays loaded for the life of the process.
    /// </summary>
    internal static Func<string, IntPtr>? Open(IEnumerable<(string Library, string[] Suffixes)> candidates, string probe)
    {
        foreach (var (library, suffixes) in candidates)
        {
            if (!NativeLibrary.TryLoad(library, out var handle))
            {
                continue;
            }

            foreach (var suffix in suffixes)
            {
                if (NativeLibrary.TryGetExport(handle, probe + suffix, out _))
                {
                    return name => NativeLibrary.GetExport(handle, name + suffix);
                }
            }

            NativeLibrary.Free(handle);
        }

        return null;
    }
}
