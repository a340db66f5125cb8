using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Frame;
using Engine.Logging;
using Engine.Serialization;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Reads style tables from their ".asset" files: the second update stage's folder first, then the first
/// stage's, then the package's built-in resources, so a table an update brings replaces the shipped one.
/// Entries are read one by one: an entry naming a font or picture that does not exist is left out with
/// an error naming the table and the entry, and the rest of the table still loads.
/// </summary>
internal static class StyleTableFiles
{
    private const long MaxTableBytes = 4 << 20;

    /// <summary>The table at <paramref name="path"/> (relative, "Config/TextData.asset") as <paramref name="type"/>, or null with a logged error.</summary>
    internal static ConfigAsset? Load(string path, Type type)
    {
        var package = Player.RequireCurrent().Resources.Root.TrimEnd('/') + "/";
        foreach (var folder in new[] { StorageLayout.SecondUpdateFolder, StorageLayout.FirstUpdateFolder, package })
        {
            var file = folder + path;
            if (File.Exists(file))
            {
                return Read(file, path, type);
            }
        }

        Debug.LogError("ConfigDataUtil: no style table " + path);
        return null;
    }

    private static ConfigAsset? Read(string file, string path, Type type)
    {
        try
        {
            if (new FileInfo(file).Length > MaxTableBytes)
            {
                Debug.LogError("ConfigDataUtil: style table " + path + " is larger than " + MaxTableBytes + " bytes");
                return null;
            }

            var document = ObjectDocument.Parse(File.ReadAllText(file), path);
            var entries = document["types"] as JsonArray ?? [];
            document["types"] = new JsonArray();
            var table = ObjectDocument.TryReadConfig(document, path);
            if (table == null || table.GetType() != type)
            {
                Debug.LogError("ConfigDataUtil: " + path + " does not hold a " + type.Name + (table == null ? string.Empty : " but a " + table.GetType().Name));
                return null;
            }

            for (var i = 0; i < entries.Count; i++)
            {
                var single = (JsonObject)document.DeepClone();
                single["types"] = new JsonArray(entries[i]?.DeepClone());
                var entryName = (entries[i] as JsonObject)?["name"]?.ToString() ?? string.Empty;
                if (ObjectDocument.TryReadConfig(single, path + ", entry '" + entryName + "'") is { } read)
                {
                    ((IStyleTable)table).Append(read);
                }
            }

            return table;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DocumentException)
        {
            Debug.LogError("ConfigDataUtil: style table " + path + " not read: " + e.Message);
            return null;
        }
    }
}
