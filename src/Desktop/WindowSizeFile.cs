using System.Globalization;
using Engine.Drawing;

namespace Desktop;

/// <summary>
/// The window's last size, kept in the data folder as "WIDTHxHEIGHT" so the next start opens the window as
/// the player left it. A missing, unreadable or implausible file means the default size.
/// </summary>
public sealed class WindowSizeFile(string path)
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "window_size.txt";

    // Larger than any monitor; a file claiming more was not written by us.
    private const int MaxSide = 16384;
    private const int MaxFileBytes = 64;

    public string Path { get; } = path;

    /// <summary>The size kept, or null.</summary>
    public (int Width, int Height)? Read()
    {
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists || info.Length > MaxFileBytes)
            {
                return null;
            }

            var parts = File.ReadAllText(Path).Trim().Split('x');
            return parts.Length == 2 && Side(parts[0], RaylibDrawingBackend.MinWidth) is { } width && Side(parts[1], RaylibDrawingBackend.MinHeight) is { } height
                ? (width, height)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps a size; a failure to write only costs the next start its remembered size.</summary>
    public bool Write((int Width, int Height) size)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            var temporary = Path + ".tmp";
            File.Delete(temporary);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(string.Create(CultureInfo.InvariantCulture, $"{size.Width}x{size.Height}"));
            }

            File.Move(temporary, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static int? Side(string text, int min) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= MaxSide ? value : null;
}
