using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Frame;
using Engine.Platform;
using Engine.UI;
using Shell.Tests.Launch;

namespace Shell.Tests.Field;

/// <summary>
/// The sample game's main screen, played through the shipped update, on wide and tall screens: every part it
/// shows lies on the screen and clear of the others, and turning the screen places them again.
/// </summary>
public sealed class MainScreenLayoutTests : LaunchTestBase
{
    // The parts of the main screen by their paths under the game screen; the styled title is meant to sit on the crest's foot.
    private static readonly string[] Parts =
    [
        "ShopCorner", "InputPanel/Column", "title", "StyledScreen/Title", "StyledScreen/Centre", "StyledScreen/Corner",
        "GamePanel/Panel", "GamePanel/Handle", "InputPanel/Card", "StatusText", "VersionText", "BundlePanel",
        "SoundCorner/Corner", "CityPanel/HeroFrame", "CityPanel/BuildingLabel", "CityNight/NightButton",
    ];

    private SystemLanguage _language = SystemLanguage.English;

    public MainScreenLayoutTests() => ServeSample();

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Arabic)]
    [InlineData(SystemLanguage.Thai)]
    [InlineData(SystemLanguage.Chinese)]
    public void Each_part_of_the_main_screen_lies_on_the_screen_clear_of_the_others_wide_and_tall(SystemLanguage language)
    {
        _language = language;
        Relaunch();
        WaitForGame();
        RunUntil(() => GameObject.Find("StyledScreen") != null && GameObject.Find("ScreenShape") != null, "the main screen");
        var screen = GameObject.Find("GameScreen")!.Transform;
        foreach (var (width, height) in new[] { (1280, 720), (720, 1280), (1920, 1080), (1080, 1920), (1280, 720) })
        {
            ((NullDrawingBackend)Player.Player.Options.Drawing).Resize(width, height);
            Player.Step(3);
            var boxes = Parts.Select(path => (Path: path, Box: Drawn(screen.Find(path) ?? throw new InvalidOperationException("no " + path)))).ToList();
            foreach (var (path, box) in boxes)
            {
                Assert.True(box.Min.X >= 0 && box.Min.Y >= 0 && box.Max.X <= width && box.Max.Y <= height, $"{path} at {box} leaves the {width}x{height} screen");
            }

            for (var i = 0; i < boxes.Count; i++)
            {
                for (var j = i + 1; j < boxes.Count; j++)
                {
                    var crestAndTitle = boxes[i].Path == "title" && boxes[j].Path == "StyledScreen/Title";
                    Assert.True(crestAndTitle || !Overlap(boxes[i].Box, boxes[j].Box), $"{boxes[i].Path} {boxes[i].Box} and {boxes[j].Path} {boxes[j].Box} overlap on the {width}x{height} screen");
                }
            }
        }
    }

    protected override PlayerOptions Configure(PlayerOptions options) => options with { SystemLanguage = _language };

    /// <summary>
    /// The screen box of what a part draws: the vertices of its active graphics and of those below it, a plain
    /// picture's box narrowed to its pixels that are not fully transparent.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Drawn(Transform part)
    {
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var graphic in part.GameObject.GetComponentsInChildren<Graphic>().Where(g => g.IsActiveAndEnabled))
        {
            var toScreen = graphic.RectTransform.LocalToWorldMatrix;
            var (low, high) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
            foreach (var vertex in graphic.BuiltVertices)
            {
                var p = Vector3.Transform(vertex.Position, toScreen);
                (low, high) = (Vector2.Min(low, new Vector2(p.X, p.Y)), Vector2.Max(high, new Vector2(p.X, p.Y)));
            }

            if (graphic is Image { Type: Image.ImageType.Simple, Sprite: { Texture: Texture2D picture } sprite } && low.X <= high.X)
            {
                var (from, to) = Opaque(picture, sprite.Rect);
                (low, high) = (low + ((high - low) * from), low + ((high - low) * to));
            }

            (min, max) = (Vector2.Min(min, low), Vector2.Max(max, high));
        }

        Assert.True(min.X <= max.X, part.GameObject.Name + " draws nothing");
        return (min, max);
    }

    /// <summary>Where the pixels that are not fully transparent lie within a picture's rectangle, as fractions of it.</summary>
    private static (Vector2 From, Vector2 To) Opaque(Texture2D picture, Rect rect)
    {
        var (low, high) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (var y = (int)rect.YMin; y < (int)rect.YMax; y++)
        {
            for (var x = (int)rect.XMin; x < (int)rect.XMax; x++)
            {
                if (picture.GetPixel(x, y).A > 0)
                {
                    (low, high) = (Vector2.Min(low, new Vector2(x, y)), Vector2.Max(high, new Vector2(x + 1, y + 1)));
                }
            }
        }

        return low.X > high.X ? (Vector2.Zero, Vector2.One) : ((low - rect.Min) / rect.Size, (high - rect.Min) / rect.Size);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
