/*
 * Instantiates the launch layouts in a headless player of a chosen screen size and measures the
 * result. Start creates the player and the root object, Build hangs a layout under one of its
 * canvases, and Table supplies the real texts of a language. Rectangles are compared in screen
 * pixels, while text widths and heights are compared in the units of their own canvas. The player
 * is kept in a field so that Dispose can end it whatever the test's outcome.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Testing;
using Engine.UI;
using Shell.Frame;
using Shell.LaunchUi;
using Shell.UI;

namespace Shell.Tests.LaunchUi;

/// <summary>
/// The shipped launch layouts on screens from a wide phone to a small desktop window, and with the texts of
/// every language: they build without errors, keep the dialogs on the screen at a readable size and give
/// every text the room it needs.
/// </summary>
public sealed class LaunchLayoutTests : IDisposable
{
    /// <summary>
    /// These codes pick the table files and are not all ISO codes, for example "ge" for German and
    /// "ind" for Indonesian.
    /// </summary>
    private static readonly string[] Codes = ["ar", "zh", "en", "fr", "ge", "ind", "it", "ja", "ko", "pt", "ru", "es", "th", "tr", "vi", "tc"];
    // The longest message the network-error dialog shows.
    private const int PlainMessageLength = 48;
    private HeadlessPlayer? _player;

    /// <summary>
    /// Width and height in pixels, from 20:9 landscape through 4:3 to the same shapes held upright.
    /// </summary>
    public static TheoryData<int, int> Screens => new()
    {
        { 2400, 1080 }, { 1920, 1080 }, { 1280, 720 }, { 1024, 768 }, { 800, 600 }, { 2048, 1536 }, { 720, 1280 }, { 1080, 2400 }, { 600, 800 },
    };

    public static TheoryData<string> Languages => new(Codes);

    /// <summary>
    /// The player goes first and the process-wide state after it, so nothing of this test's state
    /// remains for the next one.
    /// </summary>
    public void Dispose()
    {
        _player?.Dispose();
        ProcessState.ResetForTests();
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Dialogs_stay_on_the_screen_at_a_readable_size_and_the_cover_fills_it(int width, int height)
    {
        var root = Start(width, height);
        var cover = Build("LaunchCoverLayer", root, "UICanvas");
        var dialog = Build("LaunchPopupNoticeCancelAndOk", root, "PopupCanvas");
        var screen = new System.Numerics.Vector2(width, height);
        // BackgroundScale expects canvas units, so the pixel size is divided by the canvas scale
        // first. A canvas scale of 1.5 would turn 2400 x 1080 into 1600 x 720, which needs a
        // background scale of 1600 / 1560, about 1.026.
        var scale = CoverScene.BackgroundScale(screen / root.Transform.Find("UICanvas")!.GetComponent<CanvasScaler>()!.ComputeScale(screen));
        foreach (var name in new[] { "bg1", "bg2" })
        {
            cover.Transform.Find(name)!.LocalScale = new System.Numerics.Vector3(scale, scale, scale);
        }

        // Layout must run after the scales are set and before any corner is read, or the
        // rectangles would not reflect them.
        UISystem.Current.Layout();

        var panel = ScreenRect(dialog.Transform.Find("PopupBgSmall")!);
        Assert.True(panel.XMin >= 0 && panel.YMin >= 0 && panel.XMax <= width && panel.YMax <= height, "the dialog leaves the screen: " + panel);
        var body = dialog.Transform.Find("PopupBgSmall/CommonText")!.GetComponent<Text>()!;
        // Font size is in canvas units; times the root canvas's scale factor it gives the drawn
        // height in pixels, which may not fall below 15.
        Assert.True(body.FontSize * body.Canvas!.RootCanvas.ScaleFactor >= 15, "body text drawn at " + (body.FontSize * body.Canvas.RootCanvas.ScaleFactor) + " px");

        // The dialogs and the cover scale together: the dialog's text is as large as the cover's hint.
        var hint = cover.Transform.Find("TipText")!.GetComponent<Text>()!;
        Assert.Equal(hint.Canvas!.RootCanvas.ScaleFactor, body.Canvas.RootCanvas.ScaleFactor, 3);

        // With the cover's wide-screen scale the backgrounds reach every edge.
        var background = ScreenRect(cover.Transform.Find("bg1")!);
        // Half a pixel of slack absorbs rounding in the scaled corners.
        Assert.True(background.YMin <= 0.5f && background.YMax >= height - 0.5f, "background does not reach top and bottom: " + background);
        Assert.True(background.XMin <= 0.5f && background.XMax >= width - 0.5f, "background does not reach the sides: " + background);
        foreach (var part in new[] { "ProgressBar", "TipText", "VersionText", "title" })
        {
            var r = ScreenRect(cover.Transform.Find(part)!);
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, part + " leaves the screen: " + r);
        }

        Assert.Empty(_player!.LogLines(LogType.Error));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_s_dialog_texts_fit_their_places(string code)
    {
        // One landscape size is enough here, since each text is compared with its own rectangle in
        // the same units.
        var root = Start(1280, 720);
        var table = Table(code);
        var two = Build("LaunchPopupNoticeCancelAndOk", root, "PopupCanvas").Transform.Find("PopupBgSmall")!;
        var one = Build("LaunchPopupNoticeOk", root, "PopupCanvas").Transform.Find("PopupBgSmall")!;
        (Transform Panel, string Path, string Key)[] lines =
        [
            (two, "TitleText", "tipPopupTitle"), (two, "CancelBtn/Text", "wordCancel"), (two, "OkBtn/Text", "noticeOk"),
            (one, "TitleText", "appUpdateNetworkErrorTitle"), (one, "TitleText", "appRestartTitle"),
            (one, "OkButton/Text", "appUpdateRetry"), (one, "OkButton/Text", "appRestart"),
        ];
        // Some labels serve several dialogs, so the same Text is filled and measured once for each
        // key it can show.
        foreach (var (panel, path, key) in lines)
        {
            var text = panel.Find(path)!.GetComponent<Text>()!;
            text.Content = table[key];
            Assert.True(text.PreferredWidth <= text.RectTransform.Rect.Width, code + " " + key + " '" + table[key] + "' needs " + text.PreferredWidth + " of " + text.RectTransform.Rect.Width);
        }

        var cover = Build("LaunchCoverLayer", root, "UICanvas");
        var name = cover.Transform.Find("title/TitleName")!.GetComponent<Text>()!;
        name.Content = table["gameTitle"];
        Assert.True(name.PreferredWidth <= name.RectTransform.Rect.Width, code + " gameTitle needs " + name.PreferredWidth);
        var tip = cover.Transform.Find("TipText")!.GetComponent<Text>()!;
        foreach (var key in new[] { "connectServer", "extraUpdateProgressTip", "extraDownloadProgressTip2", "Download_Resource_Files", "Download_Extra_Resource_Files" })
        {
            // Builds the longest progress line: "{0}" becomes "100.00%" and a second percentage
            // with dots follows. Texts without a placeholder pass through Replace unchanged and
            // only gain the ending.
            tip.Content = table[key].Replace("{0}", "100.00%", StringComparison.Ordinal) + " 100.00%...";
            // A 4:3 screen is 960 units wide when it is 720 high; 80 of them are kept free, which
            // leaves 880 for the line.
            Assert.True(tip.PreferredWidth <= 960 - 80, code + " " + key + " is wider than a 4:3 screen's hint line: " + tip.PreferredWidth);
        }

        var body = one.Find("CommonText")!.GetComponent<Text>()!;
        foreach (var key in new[] { "appUpdateNetwotkErrorTip", "appRestartTip", "exitGameTip", "downloadTip1", "DownloadUseMobileData" })
        {
            // The network error text is formatted with a five-digit status and a message of 48 / 8
            // = 6 times "message ", 48 characters with spaces to wrap at. The other keys are shown
            // as they stand.
            body.Content = key == "appUpdateNetwotkErrorTip"
                ? UpdateNetworkErrorLayer.FormatTip(table[key], 10010, string.Concat(Enumerable.Repeat("message ", PlainMessageLength / 8)))
                : table[key];
            // The body wraps, so height is what can run out, not width.
            Assert.True(body.PreferredHeight <= body.RectTransform.Rect.Height, code + " " + key + " needs " + body.PreferredHeight + " of " + body.RectTransform.Rect.Height);
        }
    }

    /// <summary>
    /// The expected factor is the larger of width / 1560 and height / 720, but at least 1. For 1280
    /// x 960 these are 0.82 and 1.33, so height decides; 1440 x 720 gives 0.92 and 1 and stays at
    /// 1. A size with a zero in it also gives 1, even at width 2400.
    /// </summary>
    [Theory]
    [InlineData(1600, 720, 1600f / 1560f)]
    [InlineData(2133.3333f, 720, 2133.3333f / 1560f)]
    [InlineData(1440, 720, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 960, 960f / 720f)]
    [InlineData(720, 1280, 1280f / 720f)]
    [InlineData(0, 0, 1f)]
    [InlineData(2400, 0, 1f)]
    public void The_backgrounds_scale_up_only_to_cover_a_canvas_larger_than_they_are(float width, float height, float scale) =>
        Assert.Equal(scale, CoverScene.BackgroundScale(new System.Numerics.Vector2(width, height)), 4);

    /// <summary>
    /// A narrow window makes the hint wrap onto more lines, so its drawn glyphs are checked and not
    /// just its rectangle.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void In_a_portrait_window_the_hint_keeps_clear_of_the_progress_bar(string code)
    {
        var root = Start(720, 1280);
        var table = Table(code);
        var cover = Build("LaunchCoverLayer", root, "UICanvas");
        UISystem.Current.Layout();
        var tip = cover.Transform.Find("TipText")!.GetComponent<Text>()!;
        var bar = ScreenRect(cover.Transform.Find("ProgressBar")!);
        foreach (var key in new[] { "connectServer", "extraUpdateProgressTip", "extraDownloadProgressTip2", "Download_Resource_Files", "Download_Extra_Resource_Files" })
        {
            tip.Content = table[key].Replace("{0}", "100.00%", StringComparison.Ordinal) + " 100.00%...";
            // The glyph quads belong to the last build, so the text is rebuilt before they are
            // read.
            tip.Rebuild();
            // Lowest glyph edge, scaled from canvas units to pixels. It is an offset from the
            // bottom of the text's rectangle, which the next line adds; y grows upwards, so clear
            // of the bar means at or above its YMax.
            var lowest = tip.CachedTextGenerator.Quads.Min(q => q.Position.YMin) * tip.Canvas!.RootCanvas.ScaleFactor;
            Assert.True(ScreenRect(tip.Transform).YMin + lowest >= bar.YMax, code + " " + key + ": the hint reaches down to " + lowest + " over the bar's top " + bar.YMax);
        }
    }

    /// <summary>
    /// Takes corner 0 as the minimum and corner 2 as the maximum, the two ends of a diagonal. The
    /// callers compare the result with the screen size, so world units have to equal pixels here.
    /// </summary>
    private static Rect ScreenRect(Transform t)
    {
        var c = ((RectTransform)t).GetWorldCorners();
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>
    /// The layout and canvas names have to exist: a missing layout fails here with a null
    /// reference, not later in an assertion.
    /// </summary>
    private static GameObject Build(string layout, GameObject root, string canvas) =>
        Engine.Assets.Resources.Load<Engine.Assets.Prefab>(UIManager.LayoutFolder + layout)!.Instantiate(root.Transform.Find(canvas))!;

    /// <summary>
    /// Reads the packaged file directly, without the localization component. An id that occurs
    /// twice makes ToDictionary throw, and an id or content that is not a string makes GetString
    /// throw.
    /// </summary>
    private static Dictionary<string, string> Table(string code)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Resources", LocalizationManager.getDefaultFilePath(code));
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("id").GetString()!, e => e.GetProperty("content").GetString()!);
    }

    /// <summary>
    /// State left by an earlier test is cleared before the player is made. The null backend draws
    /// nothing but reports the given size, which the canvases scale to.
    /// </summary>
    private GameObject Start(int width, int height)
    {
        ProcessState.ResetForTests();
        _player = new HeadlessPlayer(drawing: new NullDrawingBackend(width, height));
        return Engine.Assets.Resources.Load<Engine.Assets.Prefab>(UIManager.LayoutFolder + "LaunchUIRoot")!.Instantiate()!;
    }
}
