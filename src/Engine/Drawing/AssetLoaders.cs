using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;

namespace Engine.Drawing;

/// <summary>
/// Loaders for pictures and fonts among the built-in resources. A picture loads as a texture or as a
/// sprite over it; an optional "name.png.json" beside it gives the sprite's borders and pixel density.
/// </summary>
internal static class AssetLoaders
{
    public static void Register(ResourceStore store)
    {
        foreach (var ext in new[] { ".png", ".jpg" })
        {
            store.RegisterLoader(ext, typeof(Texture2D), LoadTexture);
            store.RegisterLoader(ext, typeof(Sprite), f => LoadSprite(store, f));
        }

        foreach (var ext in new[] { ".ttf", ".otf" })
        {
            store.RegisterLoader(ext, typeof(Font), LoadFont);
        }
    }

    private static Asset? LoadTexture(ResourceFile file)
    {
        try
        {
            return Texture2D.FromImageData(File.ReadAllBytes(file.FullPath), file.Name);
        }
        catch (IOException e)
        {
            Debug.LogError(file.ResourcePath + ": " + e.Message);
            return null;
        }
    }

    private static Asset? LoadSprite(ResourceStore store, ResourceFile file)
    {
        if (store.Load<Texture2D>(file.ResourcePath) is not { } texture)
        {
            return null;
        }

        var (border, pixelsPerUnit) = (Vector4.Zero, 100f);
        var settings = file.FullPath + ".json";
        if (File.Exists(settings))
        {
            try
            {
                (border, pixelsPerUnit) = ReadSpriteSettings(File.ReadAllText(settings), file.ResourcePath + ".png.json");
            }
            catch (IOException e)
            {
                Debug.LogError(file.ResourcePath + ".png.json: sprite settings not read: " + e.Message);
            }
        }

        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
    }

    /// <summary>
    /// A sprite's borders (left, bottom, right, top) and pixel density from its settings document
    /// (<c>{"border": [l, b, r, t], "pixelsPerUnit": n}</c>); defaults, and a logged error, when it is malformed.
    /// </summary>
    internal static (Vector4 Border, float PixelsPerUnit) ReadSpriteSettings(string json, string what)
    {
        var border = Vector4.Zero;
        var pixelsPerUnit = 100f;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
            {
                border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            }

            if (doc.RootElement.TryGetProperty("pixelsPerUnit", out var ppu))
            {
                pixelsPerUnit = ppu.GetSingle();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Debug.LogError(what + ": sprite settings not read: " + e.Message);
        }

        return (border, pixelsPerUnit);
    }

    private static Asset? LoadFont(ResourceFile file)
    {
        try
        {
            return FontLibrary.Current.Wrap(FontFace.Load(file.FullPath));
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Debug.LogError(file.ResourcePath + ": " + e.Message);
            return null;
        }
    }
}
