using System.Security.Cryptography;

namespace Shell.Transfer;

/// <summary>
/// SHA-256 digests of the files this process has just downloaded, taken while their bytes were written, so
/// that a check after the download does not read the whole file again. A digest is used only while the
/// file still has the length and write time it had when the download closed it; otherwise, and for any
/// other file, the file is hashed.
/// </summary>
public static class FileDigests
{
    private const int Kept = 8;
    private static readonly Lock Gate = new();
    private static readonly List<(string Path, long Length, DateTime Written, Task<string?> Sha256)> Recent = [];

    /// <summary>The file's SHA-256 as lowercase hexadecimal; may block while a digest taken during the download finishes.</summary>
    public static string Sha256Of(string path)
    {
        var full = Path.GetFullPath(path);
        var taken = Taken(full);
        if (taken != null && taken.Wait(TimeSpan.FromMinutes(1)) && taken.GetAwaiter().GetResult() is { } digest)
        {
            return digest.ToLowerInvariant();
        }

        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>The SHA-256 taken while the file was downloaded, as lowercase hexadecimal, when it is ready now; null otherwise.</summary>
    public static string? TakenSha256(string path) =>
        Taken(Path.GetFullPath(path)) is { IsCompletedSuccessfully: true } taken ? taken.GetAwaiter().GetResult()?.ToLowerInvariant() : null;

    // The digest noted for the file as it is now: same length and write time as when its download closed it.
    private static Task<string?>? Taken(string full)
    {
        var file = new FileInfo(full);
        if (!file.Exists)
        {
            return null;
        }

        lock (Gate)
        {
            return Recent.FirstOrDefault(r => r.Path == full && r.Length == file.Length && r.Written == file.LastWriteTimeUtc).Sha256;
        }
    }

    /// <summary>Notes the digest being taken of a download that has just been closed at its final length.</summary>
    internal static void Taken(string path, Task<string?> sha256)
    {
        var full = Path.GetFullPath(path);
        var file = new FileInfo(full);
        if (!file.Exists)
        {
            return;
        }

        lock (Gate)
        {
            Recent.RemoveAll(r => r.Path == full);
            Recent.Add((full, file.Length, file.LastWriteTimeUtc, sha256));
            if (Recent.Count > Kept)
            {
                Recent.RemoveAt(0);
            }
        }
    }
}
