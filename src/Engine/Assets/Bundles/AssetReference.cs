using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>
/// References from a document in a bundle to assets: a text value "@folder/name" names the asset "name" of
/// the bundle built from "folder" (lower-cased, with ".assetpak": "@UI/Icons/coin.png" is "coin.png" in
/// "ui/icons.assetpak"); "@name" without a folder names an asset of the document's own bundle. The name
/// may leave out the extension. The builder finds a bundle's dependencies with these rules and the engine
/// resolves the references with them, inside the set of bundles only.
/// </summary>
public static class AssetReference
{
    /// <summary>The bundle file extension.</summary>
    public const string Extension = ".assetpak";

    /// <summary>
    /// Every distinct reference in a UTF-8 document (without the "@"), in document order. A token scan: far cheaper
    /// than building the document's tree, which matters with thousands of references. Throws <see cref="JsonException"/>
    /// on text that is not JSON.
    /// </summary>
    public static IReadOnlyList<string> FindIn(ReadOnlySpan<byte> document)
    {
        var reader = new Utf8JsonReader(document.StartsWith("\uFEFF"u8) ? document[3..] : document, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.String && reader.ValueSpan.Length > 1 && reader.ValueSpan[0] == (byte)'@' && reader.GetString() is { } text && seen.Add(text))
            {
                found.Add(text[1..]);
            }
        }

        return found;
    }

    /// <summary>The bundle (null for the document's own) and asset name a reference names.</summary>
    public static (string? Bundle, string Asset) Split(string reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var unified = reference.Replace('\\', '/');
        var slash = unified.LastIndexOf('/');
        return slash < 0 ? (null, unified) : (BundleName(unified[..slash]), unified[(slash + 1)..]);
    }

    /// <summary>The name of the bundle built from a folder: lower case, forward slashes, with the extension.</summary>
    public static string BundleName(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var name = folder.Replace('\\', '/').Trim('/').ToLowerInvariant();
        return name.EndsWith(Extension, StringComparison.Ordinal) ? name : name + Extension;
    }

}
