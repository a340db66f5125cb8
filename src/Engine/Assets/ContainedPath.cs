using Engine.Logging;

namespace Engine.Assets;

/// <summary>
/// Keeps a path that a script, a document or a caller supplies inside the folder it is meant for: such a path
/// may not be absolute or rooted, nor climb with "..", so it can never read a file elsewhere on the machine.
/// </summary>
public static class ContainedPath
{
    /// <summary>
    /// Whether <paramref name="relative"/> could leave any folder it is joined to: it is absolute or rooted
    /// (on any system: "/a", "\a", "C:a"), holds a ".." part, or a NUL character.
    /// </summary>
    public static bool Escapes(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        var unified = relative.Replace('\\', '/');
        return unified.StartsWith('/')
            || Path.IsPathRooted(relative)
            || (unified.Length >= 2 && char.IsAsciiLetter(unified[0]) && unified[1] == ':')
            || unified.Contains('\0', StringComparison.Ordinal)
            || unified.Split('/').Contains("..");
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="root"/>; null, with an error logged
    /// that names <paramref name="what"/>, when it <see cref="Escapes"/> or does not land strictly below the root.
    /// </summary>
    public static string? Resolve(string root, string relative, string what)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(relative);
        if (!Escapes(relative))
        {
            var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            var full = Path.GetFullPath(Path.Combine(fullRoot, relative.Replace('\\', '/')));
            if (full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return full;
            }
        }

        Debug.LogError(what + " \"" + relative + "\" refused: absolute, rooted and \"..\" paths may not leave " + root);
        return null;
    }
}
