/*
 * Checks which audio listener hears, what a source does when there is none, and the limits of the
 * master volume. Each test runs on its own headless player, whose clock moves only when the test
 * steps it, and reads the warnings from that player's log.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Testing;

namespace Engine.Tests.Audio;

/// <summary>One listener hears; with none, sources go on silently and say so once.</summary>
public sealed class AudioListenerTests : IDisposable
{
    private readonly HeadlessPlayer _host = new() { FrameSeconds = 0.05 };

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WithoutAListenerASourceKeepsItsTimeAndOneWarningSaysNothingIsHeard()
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Tone.Clip(1f);
        source.Play();

        _host.StepSeconds(0.5);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
        // Half a second is ten frames of 0.05 s, all without a listener, yet the warning may
        // appear just once.
        Assert.Single(_host.LogLines(LogType.Warning), l => l.Contains("no audio listener is enabled", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstListenerEnabledHearsASecondIsWarnedAboutAndTakesOverWhenTheFirstGoes()
    {
        var first = new GameObject("Camera").AddComponent<AudioListener>();
        var second = new GameObject("Hero").AddComponent<AudioListener>();

        Assert.True(first.IsHearing);
        Assert.False(second.IsHearing);
        Assert.Single(_host.LogLines(LogType.Warning), l => l.Contains("2 audio listeners are enabled; only the one on Camera hears", StringComparison.Ordinal));

        // Destroying at once, not at the end of the frame, lets the handover be checked without a
        // step.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.True(second.IsHearing);
    }

    [Fact]
    public void TheMasterVolumeStaysBetweenSilenceAndFull()
    {
        AudioListener.Volume = 3f;
        Assert.Equal(1f, AudioListener.Volume);
        AudioListener.Volume = -1f;
        Assert.Equal(0f, AudioListener.Volume);
    }
}
