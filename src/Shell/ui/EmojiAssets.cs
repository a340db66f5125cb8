using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Drawing;
using Engine.Logging;
using EngineResources = Engine.Assets.Resources;

namespace Shell.UI;

/// <summary>
/// Where the emoji table and the emoji pictures come from: the package's built-in resources under
/// "res/emoji/". One small class, so the source can change without touching the translation or the drawing.
/// </summary>
internal static partial class EmojiAssets
{
    /// <summary>The table of emoji sequences and their names.</summary>
    public const string TablePath = "res/emoji/info.txt";

    /// <summary>The largest table read; a bigger file is refused as damaged.</summary>
    public const int MaxTableBytes = 1 << 20;

    /// <summary>The table's text, or null (logged) when it is missing or too large.</summary>
    public static string? ReadTable()
    {
        if (EngineResources.Load<TextAsset>(TablePath[..^".txt".Length]) is not { } asset)
        {
            Debug.LogError("emojiInfo: " + TablePath + " not found; emoji are not translated");
            return null;
        }

        if (asset.Bytes.Length > MaxTableBytes)
        {
            Debug.LogError("emojiInfo: " + TablePath + " has " + asset.Bytes.Length + " bytes, more than " + MaxTableBytes + "; emoji are not translated");
            return null;
        }

        return asset.Text;
    }

    /// <summary>Whether a name can be an emoji's name at all: code points in lower-case hexadecimal joined by "-".</summary>
    public static bool IsEmojiName(string name) => name.Length <= 64 && NamePattern().IsMatch(name);

    /// <summary>The picture of a named emoji, or null when the set has none; only well-formed names are looked up.</summary>
    public static Texture2D? LoadPicture(string name) =>
        IsEmojiName(name) ? EngineResources.Load<Texture2D>("res/emoji/" + name) : null;

    [GeneratedRegex("^[0-9a-f]{1,6}(-[0-9a-f]{1,6}){0,7}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
