using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.UI;

namespace UiBench;

/// <summary>
/// The measured canvas: 2,000 images from a few small pictures in a grid and 500 texts in the scripts the
/// game ships (Latin, Vietnamese, Cyrillic, Arabic, Thai, Chinese, Japanese, Korean), scaled from a
/// 1280 × 720 design to the screen. The same items, in screen pixels, are what the Raylib peer draws.
/// </summary>
internal sealed class BenchScene
{
    public const int ImageCount = 2000;
    public const int TextCount = 500;
    public const int FontSize = 14;

    private static readonly string[] Samples =
    [
        "Gold 12,345", "Tiếng Việt ắ ừ", "Привет мир", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3", "สวัสดีครับ", "你好世界", "こんにちは", "안녕하세요",
    ];

    private readonly List<Image> _images = [];
    private readonly List<Text> _texts = [];

    private BenchScene()
    {
    }

    public IReadOnlyList<Texture2D> Pictures { get; private set; } = [];

    /// <summary>Screen rectangles (bottom-left origin, design units) and picture index of every image.</summary>
    public List<(Rect Rect, int Picture)> ImageItems { get; } = [];

    /// <summary>Position (bottom-left of the text's box, design units) and string of every text.</summary>
    public List<(Vector2 Position, string Content)> TextItems { get; } = [];

    public static BenchScene Build()
    {
        var scene = new BenchScene();
        var go = new GameObject("BenchCanvas");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        go.AddComponent<GraphicRaycaster>();
        scene.Pictures = [Picture(new Color32(200, 60, 60)), Picture(new Color32(60, 160, 80)), Picture(new Color32(70, 90, 200)), Picture(new Color32(220, 190, 60))];
        var sprites = scene.Pictures.Select(p => Sprite.Create(p)).ToArray();
        for (var i = 0; i < ImageCount; i++)
        {
            var rect = new Rect((i % 50) * 25.6f, (i / 50) * 18f, 22, 15);
            var image = Place<Image>(canvas, "Image" + i, rect);
            image.Sprite = sprites[i % sprites.Length];
            scene._images.Add(image);
            scene.ImageItems.Add((rect, i % sprites.Length));
        }

        for (var i = 0; i < TextCount; i++)
        {
            var rect = new Rect((i % 10) * 128f, (i / 10) * 14.4f, 128, 14.4f);
            var text = Place<Text>(canvas, "Text" + i, rect);
            text.Content = Samples[i % Samples.Length];
            text.FontSize = FontSize;
            text.Color = Color.White;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            scene._texts.Add(text);
            scene.TextItems.Add((rect.Min, text.Content));
        }

        return scene;
    }

    /// <summary>What a busy screen changes in a frame: 200 images move, 50 counters change their text.</summary>
    public void Animate(int frame)
    {
        for (var i = 0; i < 200; i++)
        {
            var image = _images[((frame * 200) + i) % ImageCount];
            var rt = image.RectTransform;
            rt.AnchoredPosition += new Vector2((frame & 1) == 0 ? 1 : -1, 0);
        }

        for (var i = 0; i < 50; i++)
        {
            _texts[((frame * 50) + i) % TextCount].Content = "Gold " + ((frame * 37) + i).ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    private static Texture2D Picture(Color32 colour)
    {
        var picture = new Texture2D(32, 32);
        picture.Fill(colour);
        for (var i = 0; i < 32; i++)
        {
            picture.SetPixel(i, 0, new Color32(255, 255, 255));
            picture.SetPixel(0, i, new Color32(255, 255, 255));
        }

        picture.Apply();
        return picture;
    }

    private static T Place<T>(Canvas canvas, string name, Rect rect)
        where T : Component
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = rect.Min;
        rt.SizeDelta = rect.Size;
        return rt.GameObject.AddComponent<T>();
    }
}
