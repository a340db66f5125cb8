/*
 * Builds a small content folder on disk, then loads pictures, sprites and fonts from it through a
 * headless player's resources. The constructor writes good, plain and deliberately damaged files,
 * and each test opens its own player on that folder and checks what comes back and what is logged
 * as an error. xUnit makes a new instance per test, so the folder is built and deleted around each
 * one, and the tests share no files.
 */
using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Testing;

namespace Engine.Tests.Drawing;

/// <summary>Pictures and fonts among the built-in resources, read from a content folder of the test's own.</summary>
public sealed class AssetLoaderTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "kq-assets-" + Guid.NewGuid().ToString("N"));

    public AssetLoaderTests()
    {
        // The real fonts come from the content folder beside the test binaries, so that folder
        // must have been copied to the output or the constructor throws.
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "Fonts");
        var fonts = Directory.CreateDirectory(Path.Combine(_content, "Fonts")).FullName;
        File.Copy(Path.Combine(shipped, "NotoSans-Regular.ttf"), Path.Combine(fonts, "NotoSans-Regular.ttf"));
        // Names the face that a font resource falls back to; the font test relies on it for Latin
        // letters.
        File.WriteAllText(Path.Combine(fonts, "fallback.txt"), "NotoSans-Regular.ttf\n");
        var ui = Directory.CreateDirectory(Path.Combine(_content, "Resources", "ui")).FullName;
        var picture = new Texture2D(24, 12);
        picture.Fill(new Color32(10, 20, 30));
        // One odd pixel in the top-left corner, since row 11 is the highest of 12 counted from the
        // bottom. A picture loaded upside down or mirrored would show the fill colour there.
        picture.SetPixel(0, 11, new Color32(200, 100, 50));
        File.WriteAllBytes(Path.Combine(ui, "frame.png"), picture.EncodeToPNG());
        // Four different border values, so a swapped side shows up, and a density other than the
        // 100 expected when no settings file exists.
        File.WriteAllText(Path.Combine(ui, "frame.png.json"), """{ "border": [4, 3, 2, 1], "pixelsPerUnit": 50 }""");
        File.WriteAllBytes(Path.Combine(ui, "plain.png"), picture.EncodeToPNG());
        // Starts like a PNG but ends after seven bytes, so decoding has to fail.
        File.WriteAllBytes(Path.Combine(ui, "broken.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        File.WriteAllBytes(Path.Combine(ui, "badsettings.png"), picture.EncodeToPNG());
        // The JSON is cut off inside the array while the picture beside it is valid, so only the
        // settings can fail.
        File.WriteAllText(Path.Combine(ui, "badsettings.png.json"), "{ \"border\": [4, ");
        var resourceFonts = Directory.CreateDirectory(Path.Combine(_content, "Resources", "Fonts")).FullName;
        // The Thai font is stored under another name, so the face name "title" must come from the
        // resource file.
        File.Copy(Path.Combine(shipped, "NotoSansThai-Regular.ttf"), Path.Combine(resourceFonts, "title.ttf"));
        File.WriteAllText(Path.Combine(resourceFonts, "notafont.ttf"), "not a font");
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public void APictureLoadsAsATextureOrAsASpriteWithTheBordersAndDensityBesideIt()
    {
        using var player = new HeadlessPlayer(contentPath: _content);
        var resources = player.Player.Resources;
        var texture = resources.Load<Texture2D>("ui/frame");
        Assert.NotNull(texture);
        Assert.Equal((24, 12), (texture.Width, texture.Height));
        Assert.Equal(new Color32(200, 100, 50), texture.GetPixel(0, 11));

        var sprite = resources.Load<Sprite>("ui/frame");
        Assert.NotNull(sprite);
        // The sprite must share the texture already loaded from the same path, not decode a second
        // copy.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Vector4(4, 3, 2, 1), sprite.Border);
        Assert.Equal(50, sprite.PixelsPerUnit);
        Assert.Equal(new Rect(0, 0, 24, 12), sprite.TextureRect);

        var plain = resources.Load<Sprite>("ui/plain");
        Assert.NotNull(plain);
        Assert.Equal(Vector4.Zero, plain.Border);
        Assert.Equal(100, plain.PixelsPerUnit);
    }

    [Fact]
    public void ABrokenPictureLoadsAsNothingAndBrokenSettingsAsDefaultsEachWithAnError()
    {
        using var player = new HeadlessPlayer(contentPath: _content);
        var resources = player.Player.Resources;
        Assert.Null(resources.Load<Texture2D>("ui/broken"));
        // Asking for a sprite takes the same damaged file through the other type, which must also
        // give null instead of throwing.
        Assert.Null(resources.Load<Sprite>("ui/broken"));
        var sprite = resources.Load<Sprite>("ui/badsettings");
        Assert.NotNull(sprite);
        Assert.Equal(Vector4.Zero, sprite.Border);
        var errors = player.LogLines(LogType.Error);
        Assert.Contains(errors, l => l.StartsWith("cannot decode image broken", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.StartsWith("ui/badsettings.png.json: sprite settings not read", StringComparison.Ordinal));
    }

    [Fact]
    public void AFontResourceFallsBackToTheShippedFacesAndABrokenOneLoadsAsNothing()
    {
        using var player = new HeadlessPlayer(contentPath: _content);
        var resources = player.Player.Resources;
        var font = resources.Load<Font>("Fonts/title");
        Assert.NotNull(font);
        // The resource's own face answers for the Thai letter, while 'A' goes on to the fallback
        // although "title" comes first in the list.
        Assert.Equal("title", font.FaceFor('ก')?.Name);
        Assert.Equal("NotoSans-Regular", font.FaceFor('A')?.Name);
        Assert.Equal(["title", "NotoSans-Regular"], font.Faces.Select(f => f.Name));

        Assert.Null(resources.Load<Font>("Fonts/notafont"));
        Assert.Contains(player.LogLines(LogType.Error), l => l.StartsWith("Fonts/notafont: ", StringComparison.Ordinal));
    }
}
