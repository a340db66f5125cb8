using System.Text.Json.Nodes;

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

    /// <summary>Every distinct reference in a document (without the "@"), in document order.</summary>
    public static IReadOnlyList<string> FindIn(JsonNode? document)
    {
        var found = new List<string>();
        Collect(document, found);
        return found.Distinct(StringComparer.Ordinal).ToArray();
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

    private static void Collect(JsonNode? node, List<string> found)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, value) in o)
                {
                    Collect(value, found);
                }

                break;
            case JsonArray a:
                foreach (var item in a)
                {
                    Collect(item, found);
                }

                break;
            case JsonValue v when v.TryGetValue<string>(out var text) && text.Length > 1 && text[0] == '@':
                found.Add(text[1..]);
                break;
        }
    }
}
