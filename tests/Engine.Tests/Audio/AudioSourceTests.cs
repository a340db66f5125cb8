/*
 * Checks playback state and time of audio sources against a stepped clock, with no sound device
 * needed. Most tests get a source from the Source helper, with a generated tone as its clip, then
 * call Play, step the player by a known time and compare Time with the sum. Frames last 0.05 s, so
 * the stepped times are whole numbers of frames, and times reached by stepping are compared to
 * three decimals because they add up in floats.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Testing;

namespace Engine.Tests.Audio;

/// <summary>Sources keep their state on the engine clock without a device: clips end, loops wrap, pauses hold.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessPlayer _host = new() { FrameSeconds = 0.05 };

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1, 8000, 0.5f)]
    [InlineData(2, 8000, 0.5f)]
    [InlineData(2, 44100, 1.25f)]
    public void AClipsLengthRateAndChannelsComeFromItsData(int channels, int frequency, float seconds)
    {
        var clip = Tone.Clip(seconds, channels, frequency);

        // The length has to count frames, not samples: 1.25 s at 44100 Hz is 55125 frames but
        // 110250 samples in two channels.
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.True(clip.IsPlayable);
    }

    [Fact]
    public void AClipThatDoesNotLoopStopsAtItsEndAndGoesBackToTheStart()
    {
        var source = Source(Tone.Clip(0.5f));

        source.Play();
        _host.StepSeconds(0.3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);

        // 0.3 + 0.25 = 0.55 s, one frame past the end of the 0.5 s clip.
        _host.StepSeconds(0.25);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void ALoopingClipStartsOverAndKeepsPlaying()
    {
        var source = Source(Tone.Clip(0.5f));
        source.Loop = true;

        source.Play();
        _host.StepSeconds(1.2);

        Assert.True(source.IsPlaying);
        // 1.2 s is two whole passes of 0.5 s and 0.2 s of the third, so the remainder is kept when
        // the clip wraps.
        Assert.Equal(0.2f, source.Time, 3);
    }

    [Fact]
    public void APauseHoldsTheTimeAndPlayGoesOnFromThereWhileStopGoesBackToTheStart()
    {
        var source = Source(Tone.Clip(2f));
        source.Play();
        _host.StepSeconds(0.5);

        source.Pause();
        _host.StepSeconds(1);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.5f, source.Time, 3);

        source.Play();
        _host.StepSeconds(0.25);
        // The second spent paused adds nothing: 0.5 + 0.25 = 0.75.
        Assert.Equal(0.75f, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void PlayWhilePlayingStartsOverAndTimeCanBeSetAndIsKeptInsideTheClip()
    {
        var source = Source(Tone.Clip(1f));
        source.Play();
        _host.StepSeconds(0.5);

        // Play restarts a playing source, whereas after Pause it resumes.
        source.Play();
        Assert.Equal(0f, source.Time);

        source.Time = 5f;
        // A time past the end is held at the clip's length, here 1 s.
        Assert.Equal(1f, source.Time);
        source.Time = 0.25f;
        _host.StepSeconds(0.25);
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void DisablingStopsAndEnablingPlaysAgainWhenPlayOnAwakeIsSet()
    {
        var go = new GameObject("Speaker");
        go.AddComponent<AudioListener>();
        // Adding a component to an active object enables it at once, before a clip could be set.
        // The object is therefore inactive until the clip is in place, and activating it triggers
        // the automatic play.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Tone.Clip(1f);

        go.SetActive(true);
        Assert.True(source.IsPlaying);
        _host.StepSeconds(0.5);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // Disabling rewinds as Stop does; it does not hold the time as Pause does.
        Assert.Equal(0f, source.Time);

        source.PlayOnAwake = false;
        source.Enabled = true;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AnUndecodableClipIsNamedOnceAndPlaysNothing()
    {
        var source = Source(new AudioClip([1, 2, 3, 4, 5, 6, 7, 8], ".ogg", "broken"));

        source.Play();
        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Clip!.Length);
        Assert.Single(_host.LogLines(LogType.Error), l => l.Contains("AudioClip broken: the .ogg data cannot be decoded", StringComparison.Ordinal));
        // The decoding error is logged once for the clip, but each of the two Play calls gives its
        // own warning.
        Assert.Equal(2, _host.LogLines(LogType.Warning).Count(l => l.Contains("the clip broken cannot be played", StringComparison.Ordinal)));
    }

    [Fact]
    public void WhileTheApplicationIsPausedAPlayingSourceKeepsItsStateAndTime()
    {
        var source = Source(Tone.Clip(2f));
        source.Play();

        _host.Player.SetPaused(true);
        _host.StepSeconds(0.5);
        Assert.True(source.IsPlaying);
        _host.Player.SetPaused(false);
        _host.StepSeconds(0.25);

        Assert.True(source.IsPlaying);
        // Time stepped while the application is paused still counts, 0.5 + 0.25 = 0.75, unlike
        // time spent after the source's own Pause.
        Assert.Equal(0.75f, source.Time, 3);
    }

    [Fact]
    public void ChangingTheClipStopsTheOnePlaying()
    {
        var source = Source(Tone.Clip(1f));
        source.Play();
        _host.StepSeconds(0.2);

        source.Clip = Tone.Clip(2f, name: "other");

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    private static AudioSource Source(AudioClip clip)
    {
        var go = new GameObject("Speaker");
        // With a listener present, the warning about none being enabled stays out of the log.
        go.AddComponent<AudioListener>();
        var source = go.AddComponent<AudioSource>();
        // Turned off so that a source starts only through a test's own call to Play.
        source.PlayOnAwake = false;
        source.Clip = clip;
        return source;
    }
}
