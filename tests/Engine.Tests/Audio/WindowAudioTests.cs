using Engine.Audio;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Testing;

namespace Engine.Tests.Audio;

/// <summary>
/// A window program plays through the audio device, opened by its first sound; a machine without one (a
/// virtual screen often has none) keeps every source's state and says so once.
/// </summary>
public sealed class WindowAudioTests
{
    [Fact]
    public void AWindowProgramPlaysOnTheClockWhetherOrNotADeviceOpens()
    {
        Assert.True(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 },
            "the window test needs a display: run the tests with ./test.sh (it uses xvfb-run)");
        var window = new RaylibDrawingBackend(new RaylibWindowOptions { Width = 320, Height = 240, Resizable = false, Title = "audio test" });
        using var host = new HeadlessPlayer(drawing: window) { FrameSeconds = 0.05 };
        var go = new GameObject("Speaker");
        go.AddComponent<AudioListener>();
        var loop = go.AddComponent<AudioSource>();
        loop.Loop = true;
        loop.Clip = Tone.Clip(0.5f, channels: 2, frequency: 22050);
        var click = go.AddComponent<AudioSource>();
        click.Clip = Tone.Clip(0.1f);

        loop.Play();
        click.Play();
        host.StepSeconds(0.7);

        Assert.True(loop.IsPlaying);
        Assert.Equal(0.2f, loop.Time, 2);
        Assert.False(click.IsPlaying);

        // To the background and back: the loop goes on from where the clock has got to.
        host.Player.SetPaused(true);
        host.StepSeconds(0.1);
        host.Player.SetPaused(false);
        host.StepSeconds(0.1);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.4f, loop.Time, 2);
        var opened = host.LogLines(LogType.Log).Count(l => l == "audio: device opened");
        var warnings = host.LogLines(LogType.Warning);
        Assert.True(opened == 1 ? warnings.Length == 0 : opened == 0 && warnings.SequenceEqual(["audio: no audio device could be opened; sounds keep their time but are not heard"]), string.Join("\n", host.LogLines()));
        Assert.Empty(host.LogLines(LogType.Error));
    }
}
