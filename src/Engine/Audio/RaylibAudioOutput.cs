using System.Runtime.InteropServices;
using System.Text;
using Engine.Assets;
using Engine.Drawing;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Plays sources through the audio device: one stream per playing source, decoded from the clip's encoded
/// bytes as it plays (a copy of them lives in native memory while the stream does, since the decoder reads
/// them in place). Opened once, on the main thread, by the first sound of a window program.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioSource, Voice> _voices = [];

    private RaylibAudioOutput()
    {
    }

    /// <summary>Opens the device; null when the machine has none that works (the caller says so, once).</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        RaylibLog.Install();
        AlsaErrors.Silence();

        // The device's own start-up lines (a failure among them) would repeat what the caller logs.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        Debug.Log("audio: device opened");
        return new RaylibAudioOutput();
    }

    public void Play(AudioSource source, AudioClip clip, float from)
    {
        if (!_voices.TryGetValue(source, out var voice) || voice.Clip != clip)
        {
            Stop(source);
            if (Voice.Open(clip) is not { } opened)
            {
                return;
            }

            _voices[source] = voice = opened;
        }

        if (voice.Paused)
        {
            voice.Paused = false;
            Raylib.ResumeMusicStream(voice.Music);
            return;
        }

        Raylib.StopMusicStream(voice.Music);
        if (from > 0)
        {
            Raylib.SeekMusicStream(voice.Music, from);
        }

        Raylib.PlayMusicStream(voice.Music);
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Paused = true;
            Raylib.PauseMusicStream(voice.Music);
        }
    }

    public void Stop(AudioSource source)
    {
        if (_voices.Remove(source, out var voice))
        {
            voice.Unload();
        }
    }

    public void Update(AudioSource source, float volume, bool loop)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Music.Looping = loop;
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.UpdateMusicStream(voice.Music);
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            voice.Unload();
        }

        _voices.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(AudioClip clip, Music music, byte* data)
    {
        public AudioClip Clip { get; } = clip;

        public Music Music = music;

        public bool Paused { get; set; }

        public static Voice? Open(AudioClip clip)
        {
            var data = (byte*)NativeMemory.Alloc((nuint)clip.Data.Length);
            clip.Data.CopyTo(new Span<byte>(data, clip.Data.Length));
            var fileType = Encoding.ASCII.GetBytes(clip.Format + "\0");
            Music music;
            fixed (byte* type = fileType)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, clip.Data.Length);
            }

            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(data);
                Debug.LogError("AudioSource: the audio device cannot play the clip " + clip.Name + " (" + clip.Format + ")");
                return null;
            }

            return new Voice(clip, music, data);
        }

        public void Unload()
        {
            Raylib.UnloadMusicStream(Music);
            NativeMemory.Free(data);
        }
    }
}
