using System.Text;
using System.Text.RegularExpressions;
using Engine.Drawing;
using Engine.Logging;
using Shell.Frame;
using Shell.Resources;

namespace Shell.UI;

/// <summary>
/// Where the emoji table and the emoji pictures come from: the resource files "res/emoji/", read through
/// the resource loading (the first-stage update folder, the second-stage one, then the package), so an
/// update can bring new emoji with their pictures. One small class, so the translation and the drawing
/// never name the source.
/// </summary>
internal static partial class EmojiAssets
{
    /// <summary>The table of emoji sequences and their names, as the log names it.</summary>
    public const string TablePath = LoadManager.DATA + "/" + Folder + "info.txt";

    /// <summary>The largest table read; a bigger file is refused as damaged.</summary>
    public const int MaxTableBytes = 1 << 20;

    /// <summary>The largest picture read.</summary>
    public const int MaxPictureBytes = 256 << 10;

    private const string Folder = "emoji/";
    private static readonly Dictionary<string, Texture2D?> Pictures = [];

    static EmojiAssets() => ProcessState.OnReset(Pictures.Clear);

    /// <summary>The table's text, or null (logged) when it is missing or too large.</summary>
    public static string? ReadTable()
    {
        var size = LoadManager.GetFileSize(Folder + "info.txt", LoadSource.Auto);
        if (size > MaxTableBytes)
        {
            Debug.LogError("emojiInfo: " + TablePath + " has " + size + " bytes, more than " + MaxTableBytes + "; emoji are not translated");
            return null;
        }

        if (LoadManager.LoadData(Folder + "info.txt", LoadSource.Auto) is not { } bytes)
        {
            Debug.LogError("emojiInfo: " + TablePath + " not found; emoji are not translated");
            return null;
        }

        return new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>Whether a name can be an emoji's name at all: code points in lower-case hexadecimal joined by "-".</summary>
    public static bool IsEmojiName(string name) => name.Length <= 64 && NamePattern().IsMatch(name);

    /// <summary>The picture of a named emoji, or null when the set has none; only well-formed names are looked up, each once.</summary>
    public static Texture2D? LoadPicture(string name)
    {
        if (!IsEmojiName(name))
        {
            return null;
        }

        if (!Pictures.TryGetValue(name, out var picture))
        {
            var path = Folder + name + ".png";
            var size = LoadManager.GetFileSize(path, LoadSource.Auto);
            picture = size is > 0 and <= MaxPictureBytes && LoadManager.LoadData(path, LoadSource.Auto) is { } bytes
                ? Texture2D.FromImageData(bytes, name)
                : null;
            if (size > MaxPictureBytes)
            {
                Debug.LogError("emoji picture " + LoadManager.DATA + "/" + path + " has " + size + " bytes, more than " + MaxPictureBytes + "; not shown");
            }

            Pictures[name] = picture;
        }

        return picture;
    }

    [GeneratedRegex("^[0-9a-f]{1,6}(-[0-9a-f]{1,6}){0,7}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
