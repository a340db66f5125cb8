using Engine.Logging;

namespace Shell.Resources;

/// <summary>Whole-file reads of resources, bounded so that a damaged or hostile file cannot exhaust memory.</summary>
internal static class ResourceFiles
{
    /// <summary>The largest resource file read whole.</summary>
    public const long MaxLength = 256L << 20;

    /// <summary>All bytes of the file, or null when it is missing, unreadable or over <see cref="MaxLength"/> (logged).</summary>
    public static byte[]? Read(string fullPath)
    {
        try
        {
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxLength)
            {
                Debug.LogError("LoadData " + fullPath + " refused: " + stream.Length + " bytes, more than " + MaxLength);
                return null;
            }

            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The file's length, or 0 when it is missing or cannot be asked.</summary>
    public static long Length(string fullPath)
    {
        try
        {
            var info = new FileInfo(fullPath);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
