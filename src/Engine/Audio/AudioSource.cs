using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Serialization;

namespace Engine.Audio;

/// <summary>
/// Plays a clip. Its state (<see cref="IsPlaying"/>, <see cref="Time"/>) runs on the engine clock, unscaled,
/// whether or not a device is heard: a clip ends after its length, a looping one starts over, a non-looping
/// one stops. Disabling the source stops it; enabling it plays again when <see cref="PlayOnAwake"/> is set.
/// Volume is the source's own times the listeners' master volume; nothing is heard while no
/// <see cref="AudioListener"/> is enabled. While the application is paused (in the background) nothing is
/// heard either, but the state goes on, and on resuming the sound picks up where the clock has got to.
/// Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _time;
    private bool _paused;

    /// <summary>The clip to play. Another clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value != _clip)
            {
                Stop();
                _clip = value;
            }
        }
    }

    /// <summary>Start over at the end of the clip instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Play the clip when the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the clip is playing (not when paused or stopped).</summary>
    [NotSerialized]
    public bool IsPlaying { get; private set; }

    /// <summary>Whether the clip is paused part way: <see cref="Play"/> or <see cref="UnPause"/> goes on from <see cref="Time"/>.</summary>
    [NotSerialized]
    public bool IsPaused => _paused;

    /// <summary>
    /// The playback position in seconds, from 0 to the clip's length; 0 after a stop or a clip's end. Setting it
    /// while playing jumps there.
    /// </summary>
    [NotSerialized]
    public float Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0f, EngineObject.IsAlive(_clip) ? _clip!.Length : 0f);
            if (IsPlaying)
            {
                AudioSystem.Current.Output.Play(this, _clip!, _time);
            }
        }
    }

    /// <summary>
    /// Plays the clip: from the start when it was already playing, otherwise from <see cref="Time"/> (where a
    /// pause left it). Does nothing, with a logged warning, without a playable clip or while the source is disabled.
    /// </summary>
    public void Play()
    {
        if (!EngineObject.IsAlive(_clip) || !_clip!.IsPlayable)
        {
            Debug.LogWarning("AudioSource on " + GameObject.Name + ": " + (EngineObject.IsAlive(_clip) ? "the clip " + _clip!.Name + " cannot be played" : "no clip to play"));
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Debug.LogWarning("AudioSource on " + GameObject.Name + ": cannot play while disabled or inactive");
            return;
        }

        if (IsPlaying)
        {
            _time = 0f;
        }

        IsPlaying = true;
        _paused = false;
        AudioSystem.Current.Output.Play(this, _clip, _time);
    }

    /// <summary>Holds the clip where it is.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            _paused = true;
            AudioSystem.Current.Output.Pause(this);
        }
    }

    /// <summary>Goes on after <see cref="Pause"/>; does nothing otherwise.</summary>
    public void UnPause()
    {
        if (_paused)
        {
            Play();
        }
    }

    /// <summary>Stops the clip and goes back to its start.</summary>
    public void Stop()
    {
        var wasOn = IsPlaying || _paused;
        IsPlaying = false;
        _paused = false;
        _time = 0f;
        if (wasOn)
        {
            AudioSystem.Current.Output.Stop(this);
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && EngineObject.IsAlive(_clip))
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnApplicationPause(bool paused)
    {
        if (!IsPlaying)
        {
            return;
        }

        if (paused)
        {
            AudioSystem.Current.Output.Stop(this);
        }
        else
        {
            AudioSystem.Current.Output.Play(this, _clip!, _time);
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        if (!EngineObject.IsAlive(_clip))
        {
            Stop();
            return;
        }

        var system = AudioSystem.Current;
        var length = _clip!.Length;
        _time += Frame.Time.UnscaledDeltaTime;
        if (_time >= length)
        {
            if (!Loop)
            {
                Stop();
                return;
            }

            _time %= length;
        }

        system.Output.Update(this, system.Loudness(_volume), Loop);
    }
}
