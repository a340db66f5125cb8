using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Testing;
using Engine.UI;
using Shell.Frame;
using Shell.Tests.Cover;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>
/// Opens the real window and reads the screenshot back: the picture of a known tag is drawn, in its own
/// colours, in the room the layout keeps where the tag stands; the letters around it stay text.
/// </summary>
public sealed class EmojiTextScreenshotTests : IDisposable
{
    private readonly HeadlessPlayer _player;

    public EmojiTextScreenshotTests()
    {
        ProcessState.ResetForTests();
        _player = new HeadlessPlayer(configure: o => WindowPicture.InWindow(o, "emoji text test"));
    }

    [Fact]
    public void The_picture_of_a_known_tag_is_drawn_where_the_tag_stands()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var back = new GameObject("Back");
        back.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        back.AddComponent<Image>().Color = Color.FromBytes(20, 30, 60);
        ((RectTransform)back.Transform).SizeDelta = new Vector2(900, 200);
        var line = new GameObject("Line");
        var rect = line.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(800, 100);
        var text = line.AddComponent<EmojiText>();
        text.FontSize = 64;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Content = "HH[#1f600]HH[#1f431]";
        _player.Step();

        var image = WindowPicture.Screenshot(_player);

        // The room is the third laid-out character, after "HH"; the layout is in pixels (no canvas scaler).
        var room = text.CachedTextGenerator.Characters[2];
        var centre = WindowPicture.ScreenRect(rect).Center;
        var lineHeight = text.LineTable[0].Height;
        var top = centre.Y + room.CursorPos.Y - ((lineHeight - room.CharWidth) / 2);
        var picture = WindowPicture.Region(centre.X + room.CursorPos.X, top - room.CharWidth, room.CharWidth, room.CharWidth);
        var face = WindowPicture.Average(image, WindowPicture.Inset(picture, 0.2f, 0.2f, 0.8f, 0.8f));
        Assert.True(face.R > 180 && face.G > 120 && face.B < 110, "the grinning face at " + picture + " is " + face);

        // The letters before it are white glyphs on the blue, not the picture's yellow.
        var letters = WindowPicture.Region(picture.X - (room.CharWidth * 1.3f), picture.Y, room.CharWidth * 1.2f, room.CharWidth);
        Assert.True(WindowPicture.BrightPixels(image, letters) > 100, "no letters before the picture");
        var before = WindowPicture.Average(image, letters);
        Assert.True(before.B > 60, "the letters before the picture are " + before);

        Assert.Equal(1, text.InlinePictureCount);
        Assert.Contains("EmojiText Line: no picture for [#1f431]; the tag is shown as text", _player.LogLines(LogType.Warning));
    }

    public void Dispose()
    {
        _player.Dispose();
        ProcessState.ResetForTests();
    }
}
