namespace Shell.Update;

/// <summary>
/// The safety rule for an archive name ("file") in a check answer. The name becomes a path under the
/// stage's temporary folder and a name remembered as extracted, so a name that could leave that folder
/// (an absolute name, a drive, ".." parts) makes the whole answer malformed and nothing is downloaded.
/// </summary>
public static class UpdateArchiveName
{
    /// <summary>
    /// Whether <paramref name="file"/> is a relative name made of plain parts separated by "/": not empty,
    /// no control characters, no backslash or colon (which Windows would read as a separator or a drive),
    /// not starting with "/", no empty, "." or ".." parts, and not naming a folder.
    /// </summary>
    public static bool IsSafe(string? file)
    {
        if (string.IsNullOrEmpty(file) || file.Any(c => char.IsControl(c) || c == '\\' || c == ':') || Path.IsPathRooted(file))
        {
            return false;
        }

        foreach (var part in file.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == ".." || part.Trim().Length == 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The full path of <paramref name="file"/> under <paramref name="root"/>, or null when the name is not
    /// safe or would still resolve outside the root.
    /// </summary>
    public static string? Resolve(string root, string? file)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        if (!IsSafe(file))
        {
            return null;
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, file!));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) ? full : null;
    }
}
