using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Logging;

namespace Engine.Video;

/// <summary>
/// The frames a <see cref="VideoPlayer"/> shows: the PNG and JPEG pictures of a folder of the player's data or
/// content folder, or the pictures of an open bundle (one bundle is built from one folder), in ordinal name order ("000.png", "001.png", ...).
/// Only the names are read up front; each frame's bytes are read when it is shown, so a long clip costs no memory.
/// </summary>
public sealed class VideoClip : Asset
{
    /// <summary>The most frames a clip may have.</summary>
    public const int MaxFrames = 10_000;

    /// <summary>The largest frame file that is read.</summary>
    public const int MaxFrameBytes = 16 * 1024 * 1024;

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    private readonly string[] _frames;
    private readonly Func<string, (byte[]? Bytes, string Error)> _read;

    private VideoClip(string name, string[] frames, Func<string, (byte[]? Bytes, string Error)> read)
    {
        Name = name;
        _frames = frames;
        _read = read;
    }

    /// <summary>The frames' names, in the order they play.</summary>
    public IReadOnlyList<string> FrameNames => _frames;

    public int FrameCount => _frames.Length;

    /// <summary>
    /// The pictures of a folder of the player's data folder (updates land there) or content folder: a path inside one
    /// of them, or relative to the data folder or, when it is not there, to the content folder. Null, with a logged
    /// error, when the path leads elsewhere (or climbs with ".."), or the folder is missing, holds no picture or too many.
    /// </summary>
    public static VideoClip? FromFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (Contained(folder) is not { } full)
        {
            Debug.LogError("VideoClip: the folder \"" + folder + "\" is refused: frames are read only inside the data and content folders");
            return null;
        }

        string[] frames;
        try
        {
            frames = Directory.EnumerateFiles(full)
                .Where(f => PictureExtensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
                .Take(MaxFrames + 1)
                .Select(Path.GetFileName)
                .Order(StringComparer.Ordinal)
                .ToArray()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError("VideoClip: cannot read the frames of " + folder + ": " + e.Message);
            return null;
        }

        return Checked(folder, frames, name => ReadFile(Path.Combine(full, name)));
    }

    /// <summary>The full path of a folder inside the data or content folder, or null.</summary>
    private static string? Contained(string folder)
    {
        var options = Frame.Player.RequireCurrent().Options;
        string[] roots = [options.PersistentDataPath, options.ContentPath];
        if (!Path.IsPathRooted(folder))
        {
            var inData = ContainedPath.Resolve(roots[0], folder);
            return inData != null && Directory.Exists(inData) ? inData : ContainedPath.Resolve(roots[1], folder) ?? inData;
        }

        if (folder.Split('/', '\\').Contains("..") || folder.Any(char.IsControl))
        {
            return null;
        }

        var full = Path.GetFullPath(folder);
        return roots.Select(r => Path.TrimEndingDirectorySeparator(Path.GetFullPath(r)) + Path.DirectorySeparatorChar)
            .Any(r => full.StartsWith(r, StringComparison.Ordinal)) ? full : null;
    }

    /// <summary>The pictures of an open bundle; null, with a logged error, when it holds none or too many.</summary>
    public static VideoClip? FromBundle(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return EngineObject.IsAlive(bundle) ? Checked(bundle.Name, bundle.PictureNames, bundle.ReadPicture) : null;
    }

    /// <summary>The encoded bytes of frame <paramref name="index"/>, or null with the error naming the frame.</summary>
    internal (byte[]? Bytes, string Error) ReadFrame(int index) => _read(_frames[index]);

    private static VideoClip? Checked(string name, string[] frames, Func<string, (byte[]? Bytes, string Error)> read)
    {
        if (frames.Length == 0 || frames.Length > MaxFrames)
        {
            Debug.LogError("VideoClip: " + name + (frames.Length == 0 ? " holds no PNG or JPEG frame" : " holds more than " + MaxFrames + " frames"));
            return null;
        }

        return new VideoClip(name, frames, read);
    }

    private static (byte[]? Bytes, string Error) ReadFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFrameBytes)
            {
                return (null, path + ": " + stream.Length + " bytes is more than the " + MaxFrameBytes + " a frame may have");
            }

            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return (bytes, string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, path + ": " + e.Message);
        }
    }
}
