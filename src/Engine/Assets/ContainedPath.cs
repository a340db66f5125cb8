using System.Diagnostics.CodeAnalysis;
using Engine.Logging;

namespace Engine.Assets;

/// <summary>
/// The one rule that keeps a path from outside (a resource or scene name from a script or a document, a zip
/// entry, an archive name from an update server, a script name) inside the folder it is meant for: it may
/// not be absolute or rooted on any system, hold a drive or stream colon or a control character, nor have a
/// ".." part, even one that would come back inside; and the joined full path must land strictly below the folder.
/// Names that are also stored and compared (archive names, script names) must in addition be plain names.
/// </summary>
public static class ContainedPath
{
    private static readonly char[] Separators = ['/', '\\'];

    /// <summary>
    /// Whether <paramref name="relative"/> could leave any folder it is joined to: it is absolute or rooted
    /// (on any system: "/a", "\a", "C:a"), holds a colon, a control character (NUL, line breaks) or a ".." part
    /// between "/" or "\" separators.
    /// </summary>
    public static bool Escapes(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        return relative.StartsWith('/')
            || relative.StartsWith('\\')
            || Path.IsPathRooted(relative)
            || relative.Contains(':', StringComparison.Ordinal)
            || relative.Any(char.IsControl)
            || relative.Split(Separators).Contains("..");
    }

    /// <summary>
    /// Whether <paramref name="name"/> is a plain relative file name: it does not <see cref="Escapes"/>, its
    /// only separator is "/", and every part is a real name (not empty, ".", or blank), so one file has one
    /// spelling and no name denotes a folder.
    /// </summary>
    public static bool IsPlainName([NotNullWhen(true)] string? name) =>
        !string.IsNullOrEmpty(name)
        && !Escapes(name)
        && !name.Contains('\\', StringComparison.Ordinal)
        && name.Split('/').All(part => part.Trim().Length > 0 && part != ".");

    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="root"/>, or null when it
    /// <see cref="Escapes"/> or does not land strictly below the root.
    /// </summary>
    public static string? Resolve(string root, string relative)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(relative);
        if (Escapes(relative))
        {
            return null;
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative.Replace('\\', '/')));
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>As <see cref="Resolve(string, string)"/>, with an error logged that names <paramref name="what"/> when the path is refused.</summary>
    public static string? Resolve(string root, string relative, string what)
    {
        var full = Resolve(root, relative);
        if (full == null)
        {
            Debug.LogError(what + " \"" + relative + "\" refused: absolute, rooted and \"..\" paths may not leave " + root);
        }

        return full;
    }

    /// <summary>The full path of <paramref name="name"/> below <paramref name="root"/>, or null unless it <see cref="IsPlainName"/> and lands below the root.</summary>
    public static string? ResolvePlainName(string root, string? name) => IsPlainName(name) ? Resolve(root, name) : null;
}
