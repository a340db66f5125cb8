using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Frame;
using Engine.Testing;
using Engine.UI;
using Shell.Frame;

namespace Shell.Tests.UI;

/// <summary>
/// A headless player over a throwaway content folder that sees the shipped fonts and pictures (linked, not
/// copied) and holds only the style tables the test writes, with a root canvas to put widgets on. The
/// shell's state, the cached tables among it, is reset before and after.
/// </summary>
public abstract class StyleTestBase : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    protected StyleTestBase()
    {
        ProcessState.ResetForTests();
        ContentPath = Path.Combine(Path.GetTempPath(), "shell-styles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(ContentPath, "Resources", "Config"));
        Directory.CreateSymbolicLink(Path.Combine(ContentPath, "Fonts"), Path.Combine(Shipped, "Fonts"));
        foreach (var folder in new[] { "Fonts", "UI", "UnAssetBundle" })
        {
            Directory.CreateSymbolicLink(Path.Combine(ContentPath, "Resources", folder), Path.Combine(Shipped, "Resources", folder));
        }

        Player = new HeadlessPlayer(contentPath: ContentPath, configure: Configure);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    protected string ContentPath { get; }

    protected HeadlessPlayer Player { get; }

    protected Canvas Canvas { get; }

    protected string[] Errors => Player.LogLines(Engine.Logging.LogType.Error);

    /// <summary>Writes the table <paramref name="name"/> among the packaged resources with these entries (JSON objects).</summary>
    protected void WriteTable(string name, params string[] entries) => WriteTableIn(Path.Combine(ContentPath, "Resources"), name, entries);

    /// <summary>Writes the table into an update stage's folder.</summary>
    protected static void WriteUpdateTable(bool firstStage, string name, params string[] entries) =>
        WriteTableIn(firstStage ? StorageLayout.FirstUpdateFolder : StorageLayout.SecondUpdateFolder, name, entries);

    /// <summary>A picture of that size among the packaged resources, loadable as "@Test/name".</summary>
    protected void WritePicture(string name, int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Color32(200, 120, 40, 255));
            }
        }

        var folder = Path.Combine(ContentPath, "Resources", "Test");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), texture.EncodeToPNG());
    }

    /// <summary>A rectangle under the canvas (or under <paramref name="parent"/>) of that size.</summary>
    protected GameObject Rect(string name, Vector2 size, GameObject? parent = null)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent((parent ?? Canvas.GameObject).Transform, false);
        rect.SizeDelta = size;
        return go;
    }

    /// <summary>A text rectangle 400 × 60 showing <paramref name="content"/>.</summary>
    protected Text NewText(string name = "Text", string content = "Styled", GameObject? parent = null)
    {
        var text = Rect(name, new Vector2(400, 60), parent).AddComponent<Text>();
        text.Content = content;
        return text;
    }

    protected virtual PlayerOptions Configure(PlayerOptions options) => options;

    public void Dispose()
    {
        Player.Dispose();
        ProcessState.ResetForTests();
        try
        {
            Directory.Delete(ContentPath, recursive: true);
        }
        catch (IOException)
        {
            // The system cleans its temporary folder.
        }

        GC.SuppressFinalize(this);
    }

    private static void WriteTableIn(string root, string name, string[] entries)
    {
        var folder = Path.Combine(root, "Config");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".asset"), "{\"type\": \"" + name + "\", \"types\": [" + string.Join(",", entries) + "]}");
    }
}
