/*
 * Drives a VideoPlayer over a folder of small one-colour pictures and reads back which picture is
 * showing. The constructor writes the folder under the headless host's data path, the Player
 * helper makes a component pointed at it, the host's clock moves playback on, and Red identifies
 * the shown frame by its red value. In name order the frames read 40, 80, 120, 160, so an expected
 * red value also gives an index from 0 to 3.
 */
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Testing;
using Engine.Tests.Assets.Bundles;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>Frames from a folder of pictures, in name order, on the engine clock.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    // Written out of order: the player sorts by name.
    private static readonly (string Name, byte Red)[] Frames = [("02.png", 120), ("00.png", 40), ("03.png", 160), ("01.png", 80)];
    /// <summary>
    /// The host steps 0.05 s at a time while the clips run at 10 frames a second, so one clip frame
    /// lasts two host steps.
    /// </summary>
    private readonly HeadlessPlayer _host = new() { FrameSeconds = 0.05 };
    private readonly BundleFolder _bundles = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so a test may overwrite a frame file before it
    /// prepares its player. The text file must not be counted: the frame count stays 4.
    /// </summary>
    public VideoPlayerTests()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_host.DataPath, "clips", "spin")).FullName;
        foreach (var (name, red) in Frames)
        {
            File.WriteAllBytes(Path.Combine(folder, name), BundleFolder.Picture(red));
        }

        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a frame");
    }

    public void Dispose()
    {
        _host.Dispose();
        _bundles.Dispose();
    }

    [Fact]
    public void FramesPlayInNameOrderAtTheFrameRate()
    {
        var player = Player("clips/spin");

        Assert.True(player.Prepare());
        Assert.Equal(4, player.FrameCount);
        Assert.Equal(0, player.Frame);
        Assert.Equal(40, Red(player));

        player.Play();
        // 0.1 s at 10 frames a second moves on one frame, and the further 0.2 s below moves on
        // two, to frame 3.
        _host.StepSeconds(0.1);
        Assert.Equal(1, player.Frame);
        Assert.Equal(80, Red(player));
        _host.StepSeconds(0.2);
        Assert.Equal(3, player.Frame);
        Assert.Equal(160, Red(player));
        Assert.Equal((6, 4), (player.Texture!.Width, player.Texture.Height));
    }

    [Fact]
    public void AClipThatDoesNotLoopHoldsItsLastFrameAtTheEndAndStaysPlaying()
    {
        var player = Player("clips/spin");
        var ends = 0;
        player.LoopPointReached += _ => ends++;

        player.Play();
        _host.StepSeconds(0.6);

        Assert.True(player.IsPlaying);
        // The four frames end at 0.4 s, so by 0.6 s the clip is over. Frame then equals the count,
        // 4, one past the last index, while the texture stays on frame 3. A later Play starts
        // again from 0.
        Assert.Equal(player.FrameCount, player.Frame);
        Assert.Equal(160, Red(player));
        Assert.Equal(1, ends);

        player.Play();
        Assert.Equal(0, player.Frame);
    }

    [Fact]
    public void ALoopingClipStartsOverAfterItsLastFrame()
    {
        var player = Player("clips/spin");
        player.IsLooping = true;
        var ends = 0;
        player.LoopPointReached += _ => ends++;

        player.Play();
        // 0.5 s is five frames of a four-frame clip: 5 - 4 leaves frame 1, with the end passed
        // once.
        _host.StepSeconds(0.5);

        Assert.Equal(1, player.Frame);
        Assert.Equal(80, Red(player));
        Assert.Equal(1, ends);
    }

    [Fact]
    public void APauseHoldsTheFrameAndStopGoesBackToTheFirst()
    {
        var player = Player("clips/spin");
        player.Play();
        _host.StepSeconds(0.2);

        player.Pause();
        _host.StepSeconds(0.3);
        Assert.False(player.IsPlaying);
        Assert.True(player.IsPaused);
        Assert.Equal(2, player.Frame);

        player.Stop();
        Assert.Equal(0, player.Frame);
        Assert.Equal(40, Red(player));

        // Setting Frame on a stopped player shows that picture at once, without a clock step.
        player.Frame = 3;
        Assert.Equal(160, Red(player));
    }

    [Fact]
    public void ABadFrameIsNamedOnceAndTheFrameBeforeStaysShown()
    {
        // The bytes start like a PNG signature and then break off, so the file is listed as a
        // frame by its name but fails when decoded.
        File.WriteAllBytes(Path.Combine(_host.DataPath, "clips", "spin", "02.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        var player = Player("clips/spin");
        player.IsLooping = true;

        player.Play();
        // 9.5 frame times show 0 1 2 3 0 1 2 3 0 1, so the bad frame comes up twice but must be
        // logged once. Playback rests on frame 1, which is why red stays 80 when frame 2 is asked
        // for.
        _host.StepSeconds(0.95);

        Assert.Single(_host.LogLines(LogType.Error), l => l.Contains("VideoPlayer on Screen: frame 2 (02.png of clips/spin) not shown: not a PNG or JPEG picture", StringComparison.Ordinal));
        player.Frame = 2;
        Assert.Equal(80, Red(player));
    }

    [Fact]
    public void AFrameDeclaringAnEnormousPictureIsNotDecoded()
    {
        var png = BundleFolder.Picture(200);
        // A PNG's width is stored big-endian from byte 16, after the 8-byte signature and the
        // chunk's length and type. 0x7F in its top byte declares over two billion pixels.
        png[16] = 0x7F;
        File.WriteAllBytes(Path.Combine(_host.DataPath, "clips", "spin", "00.png"), png);

        Player("clips/spin").Prepare();

        Assert.Contains(_host.LogLines(LogType.Error), l => l.Contains("frame 0 (00.png of clips/spin) not shown: the picture is", StringComparison.Ordinal) && l.Contains("more than 4096 pixels a side", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are a missing folder, a relative path leading out of the data folder, an absolute
    /// path outside it, and a folder whose pictures lie only in a subfolder. Each leaves Frame at
    /// -1, and Play does not start.
    /// </summary>
    [Theory]
    [InlineData("clips/none", "cannot read the frames of clips/none")]
    [InlineData("../outside", "the folder \"../outside\" is refused")]
    [InlineData("/etc", "the folder \"/etc\" is refused")]
    [InlineData("clips", "clips holds no PNG or JPEG frame")]
    public void AFolderThatGivesNoFramesLeavesThePlayerUnpreparedWithAnError(string folder, string error)
    {
        var player = Player(folder);

        Assert.False(player.Prepare());
        player.Play();

        Assert.False(player.IsPlaying);
        Assert.Equal(-1, player.Frame);
        Assert.Contains(_host.LogLines(LogType.Error), l => l.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void ABundlesPicturesPlayAsFrames()
    {
        // The entries are written with b before a, yet a (30) must show first. The text entry is
        // left out, giving two frames.
        var path = _bundles.Write("video/spin.assetpak", [],
            ("b.png", BundleEntryKind.Texture, BundleFolder.Picture(90)),
            ("a.png", BundleEntryKind.Texture, BundleFolder.Picture(30)),
            ("about.txt", BundleEntryKind.Text, BundleFolder.Utf8("credits")));
        var bundle = AssetBundle.LoadFromFile(path)!;
        var player = new GameObject("Screen").AddComponent<VideoPlayer>();
        player.FrameRate = 10;

        player.Clip = VideoClip.FromBundle(bundle);
        player.Play();
        Assert.Equal(30, Red(player));
        _host.StepSeconds(0.1);

        Assert.Equal(2, player.FrameCount);
        Assert.Equal(90, Red(player));
    }

    [Fact]
    public void AFolderMayBeNamedByItsFullPathInsideTheDataFolder()
    {
        var player = Player(Path.Combine(_host.DataPath, "clips", "spin"));

        Assert.True(player.Prepare());
        Assert.Equal(4, player.FrameCount);
    }

    [Fact]
    public void PlayOnAwakePlaysAFolderWhenThePlayerIsEnabled()
    {
        var go = new GameObject("Screen");
        // The object is switched off first so that Url is already set when the component is
        // enabled.
        go.SetActive(false);
        var player = go.AddComponent<VideoPlayer>();
        player.Url = "clips/spin";

        go.SetActive(true);

        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);
    }

    private static VideoPlayer Player(string folder)
    {
        var player = new GameObject("Screen").AddComponent<VideoPlayer>();
        player.FrameRate = 10;
        player.Url = folder;
        return player;
    }

    private static byte Red(VideoPlayer player) => player.Texture!.GetPixel(0, 0).R;
}
