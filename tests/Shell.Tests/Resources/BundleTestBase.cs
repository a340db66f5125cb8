using System.Text;
using ContentTool.Bundling;
using Engine.Core;
using Engine.Drawing;
using Shell.Resources;
using Shell.ScriptBridge;
using Shell.Tests.Frame;

namespace Shell.Tests.Resources;

/// <summary>
/// A shell test player whose package and update folders get bundles built by the content tool from sources the
/// test writes, and a <see cref="ResourceManagerNew"/> on its own object that steps the loaders every frame.
/// </summary>
public abstract class BundleTestBase : ShellTestBase
{
    protected BundleTestBase()
    {
        Resources = new GameObject("Resources").AddComponent<ResourceManagerNew>();
    }

    protected ResourceManagerNew Resources { get; }

    /// <summary>The package's bundle folder (the packaged resources' "res/").</summary>
    protected static string PackageRes => Util.PackagePath + "res/";

    protected static string FirstRes => Util.LUA_HOTFIX_PATH + "res/";

    protected static string SecondRes => Util.SECOND_HOTFIX_PATH + "res/";

    /// <summary>A 4x4 PNG of one colour.</summary>
    protected static byte[] Picture(byte red)
    {
        var picture = new Texture2D(4, 4);
        picture.Fill(new Color32(red, 20, 30));
        return picture.EncodeToPNG();
    }

    /// <summary>A template of one image object whose sprite is <paramref name="sprite"/> ("@folder/name").</summary>
    protected static string ImageTemplate(string name, string sprite) =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Engine.UI.Image\", \"Sprite\": \"" + sprite + "\"}]}";

    /// <summary>
    /// The sample set: "common" (a picture), "ui/icons" (a coin and a template using the picture, so it depends on
    /// common), "ui/panel" (a template using the coin, so it depends on ui/icons) and "notes" (a text).
    /// </summary>
    protected static Dictionary<string, object> SampleSources(byte shade = 10) => new()
    {
        ["common/frame.png"] = Picture(shade),
        ["ui/icons/coin.png"] = Picture(40),
        ["ui/icons/Framed.prefab"] = ImageTemplate("Framed", "@common/frame"),
        ["ui/panel/Panel.prefab"] = ImageTemplate("Panel", "@ui/icons/coin"),
        ["notes/readme.txt"] = "notes " + shade,
    };

    /// <summary>Builds bundles from "folder/…/file" → text or bytes into <paramref name="res"/>.</summary>
    protected static void Build(string res, IReadOnlyDictionary<string, object> sources)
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

    protected static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The count of the cached task for a bundle, or null when none is cached.</summary>
    protected static int? Count(string bundle, LoadSource source = LoadSource.Auto) => BundleManager.FindCache(bundle, source)?.referenceCount;

    /// <summary>Steps frames until the handle's task is done; the engine reads bundles and assets on pool threads.</summary>
    protected void WaitFor(LoadTaskR handle, string what) => Player.WaitUntil(() => handle.isDone, what: what);
}
