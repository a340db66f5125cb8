using System.Runtime.CompilerServices;
using Engine.Drawing;
using Engine.Frame;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// A player's audio: its listeners, the master volume and the output. The output opens when the first source
/// plays: the audio device in a window program, the silent output otherwise, or when no device works (with one
/// warning). It closes when the player quits.
/// </summary>
internal sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<Player, AudioSystem> Systems = new();
    private readonly Player _player;
    private readonly List<AudioListener> _listeners = [];
    private IAudioOutput? _output;
    private bool _quit;
    private bool _toldNoListener;

    private AudioSystem(Player player)
    {
        _player = player;
        player.Quitting += Close;
    }

    /// <summary>The running player's audio.</summary>
    public static AudioSystem Current => Systems.GetValue(Player.RequireCurrent(), static p => new AudioSystem(p));

    public float Volume { get; set; } = 1f;

    /// <summary>The listener that hears: the first enabled one, in the order they were enabled.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>The output, opened on first use.</summary>
    public IAudioOutput Output => _output ??= Open();

    /// <summary>How loud a source of <paramref name="volume"/> plays: silent while no listener is enabled.</summary>
    public float Loudness(float volume)
    {
        if (Listener != null)
        {
            _toldNoListener = false;
            return volume * Volume;
        }

        if (!_toldNoListener)
        {
            _toldNoListener = true;
            Debug.LogWarning("AudioSource: no audio listener is enabled, so sources play silently until one is");
        }

        return 0f;
    }

    public void Add(AudioListener listener)
    {
        _listeners.Add(listener);
        if (_listeners.Count > 1)
        {
            Debug.LogWarning("AudioListener: " + _listeners.Count + " audio listeners are enabled; only the one on " + _listeners[0].GameObject.Name + " hears");
        }
    }

    public void Remove(AudioListener listener) => _listeners.Remove(listener);

    private IAudioOutput Open()
    {
        _player.AssertMainThread();
        if (_quit || _player.Options.Drawing is not RaylibDrawingBackend)
        {
            return new SilentAudioOutput();
        }

        if (RaylibAudioOutput.TryOpen() is { } device)
        {
            return device;
        }

        Debug.LogWarning("audio: no audio device could be opened; sounds keep their time but are not heard");
        return new SilentAudioOutput();
    }

    private void Close()
    {
        _quit = true;
        _output?.Dispose();
        _output = new SilentAudioOutput();
    }
}
