using System.Text;
using ContentTool.Bundling;
using Engine.Core;
using Engine.Drawing;

namespace Shell.Tests.Resources;

/// <summary>Bundle sources written for a test and built by the content tool.</summary>
public static class BundleSources
{
    /// <summary>A 4x4 PNG of one colour.</summary>
    public static byte[] Picture(byte red)
    {
        var picture = new Texture2D(4, 4);
        picture.Fill(new Color32(red, 20, 30));
        return picture.EncodeToPNG();
    }

    /// <summary>A template of one image object whose sprite is <paramref name="sprite"/> ("@folder/name").</summary>
    public static string ImageTemplate(string name, string sprite) =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Engine.UI.Image\", \"Sprite\": \"" + sprite + "\"}]}";

    /// <summary>
    /// The sample set: "common" (a picture), "ui/icons" (a coin and a template using the picture, so it depends on
    /// common), "ui/panel" (a template using the coin, so it depends on ui/icons) and "notes" (a text).
    /// </summary>
    public static Dictionary<string, object> Sample(byte shade = 10) => new()
    {
        ["common/frame.png"] = Picture(shade),
        ["ui/icons/coin.png"] = Picture(40),
        ["ui/icons/Framed.prefab"] = ImageTemplate("Framed", "@common/frame"),
        ["ui/panel/Panel.prefab"] = ImageTemplate("Panel", "@ui/icons/coin"),
        ["notes/readme.txt"] = "notes " + shade,
    };

    /// <summary>Builds bundles from "folder/…/file" → text or bytes into <paramref name="res"/>.</summary>
    public static void Build(string res, IReadOnlyDictionary<string, object> sources)
    {
        var source = Path.Combine(Path.GetTempPath(), "kq-bundle-src-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var (relative, content) in sources)
            {
                var path = Path.Combine(source, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, content as byte[] ?? Encoding.UTF8.GetBytes((string)content));
            }

            BundleBuilder.Build(source, res);
        }
        finally
        {
            Directory.Delete(source, true);
        }
    }
}
