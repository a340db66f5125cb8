/*
 * Checks the sound corner's looping chord, its equaliser video and the click sound given to
 * buttons on several screens. Open launches the game and returns the corner object, which carries
 * the audio sources; the tests tell them apart by their Loop flag. Playback moves on with the
 * player's stepped time, so each check of a start or an end depends on how far the test has
 * stepped.
 */
using Engine.Audio;
using Engine.Core;
using Engine.UI;
using Engine.Video;
using Shell.Tests.Launch;

namespace Shell.Tests.Field;

/// <summary>The sample game's sound corner, played through the shipped update: a looping chord, a moving equaliser and clicking buttons.</summary>
public sealed class SoundCornerTests : LaunchTestBase
{
    public SoundCornerTests() => ServeSample();

    [Fact]
    public void The_chord_loops_while_the_equaliser_moves_and_the_corners_button_turns_both_off_and_on()
    {
        var corner = Open();
        // Single throws unless exactly one source loops, so a second looping source on the corner
        // would break this test.
        var ambient = Sources(corner).Single(s => s.Loop);
        var video = corner.Transform.Find("Corner/Bars")!.GameObject.GetComponent<VideoPlayer>()!;
        var bars = corner.Transform.Find("Corner/Bars")!.GameObject.GetComponent<RawImage>()!;

        Assert.True(ambient.IsPlaying);
        Assert.Equal("ambient", ambient.Clip!.Name);
        Assert.True(ambient.Clip.Length > 1f);
        Assert.True(video.IsPlaying && video.IsLooping);
        Assert.Equal(12, video.FrameCount);
        Assert.Same(video.Texture, bars.Texture);
        Assert.Equal((48, 48), (video.Texture!.Width, video.Texture.Height));
        var frame = video.Frame;
        // A quarter of a second is enough for the video to reach another frame, which proves it
        // moves and does not merely report playing.
        Player.StepSeconds(0.25);
        Assert.NotEqual(frame, video.Frame);

        var toggle = corner.Transform.Find("Corner/Toggle")!.GameObject;
        Tap(toggle);
        Assert.False(ambient.IsPlaying);
        // The video is paused while the chord counts as not playing, so the two are checked
        // through different properties.
        Assert.True(video.IsPaused);
        Assert.Equal("Sound off", Label(toggle));

        Tap(toggle);
        Assert.True(ambient.IsPlaying);
        Assert.True(video.IsPlaying);
        Assert.Equal("Sound on", Label(toggle));
    }

    [Fact]
    public void The_buttons_of_the_screens_click_and_so_do_those_a_popup_brings_later()
    {
        var corner = Open();
        var click = Sources(corner).Single(s => !s.Loop);
        // Frames of 10 ms let the test see the short click both playing right after the tap and
        // finished 0.1 s later.
        Player.FrameSeconds = 0.01;

        Tap(GameObject.Find("ClickButton")!);
        Assert.True(click.IsPlaying);
        Player.StepSeconds(0.1);
        Assert.False(click.IsPlaying);

        Tap(GameObject.Find("StyledScreen")!.Transform.Find("Corner/AchievementsButton")!.GameObject);
        RunUntil(() => GameObject.Find("CloseBtn") != null, "the achievement screen");
        // The tap that opened the screen clicks as well. Letting that sound run out first means
        // the click heard below can only come from the popup's own close button.
        Player.StepSeconds(1.5);
        Tap(GameObject.Find("CloseBtn")!);
        Assert.True(click.IsPlaying);
    }

    private GameObject Open()
    {
        Launch();
        WaitForGame();
        RunUntil(() => GameObject.Find("SoundCorner") != null, "the sound corner");
        Player.Step();
        return GameObject.Find("SoundCorner")!;
    }

    private static AudioSource[] Sources(GameObject corner) => corner.GetComponents<AudioSource>();

    private static string Label(GameObject button) => button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Content;
}
