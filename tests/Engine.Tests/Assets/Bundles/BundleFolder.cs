using System.Text;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Drawing;

namespace Engine.Tests.Assets.Bundles;

/// <summary>Bundles written by the engine's writer into a throwaway folder, and the small assets they hold.</summary>
public sealed class BundleFolder : IDisposable
{
    public string Root { get; } = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kq-bundles-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>A 6x4 PNG of one colour.</summary>
    public static byte[] Picture(byte red)
    {
        var picture = new Texture2D(6, 4);
        picture.Fill(new Color32(red, 20, 30));
        return picture.EncodeToPNG();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A template of one object with an image whose sprite is <paramref name="sprite"/> (a reference such as "@common/bg").</summary>
    public static byte[] ImageTemplate(string name, string sprite) => Utf8(ImageObject(name, sprite));

    /// <summary>The document of that object.</summary>
    public static string ImageObject(string name, string sprite) =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Engine.UI.Image\", \"Sprite\": \"" + sprite + "\"}]}";

    /// <summary>Writes a bundle and gives its path.</summary>
    public string Write(string name, string[] dependencies, params (string Name, BundleEntryKind Kind, byte[] Content)[] entries) =>
        Write(name, dependencies, entries.Select(e => (e.Name, e.Kind, e.Content, string.Empty)).ToArray());

    public string Write(string name, string[] dependencies, (string Name, BundleEntryKind Kind, byte[] Content, string Settings)[] entries)
    {
        var writer = new AssetBundleWriter(name, dependencies);
        foreach (var (entry, kind, content, settings) in entries)
        {
            writer.Add(entry, kind, content, settings);
        }

        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToArray());
        return path;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
