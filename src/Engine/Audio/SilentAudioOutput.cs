using Engine.Assets;

namespace Engine.Audio;

/// <summary>The output of headless runs and of machines without an audio device: it plays nothing.</summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioSource source, AudioClip clip, float from)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Update(AudioSource source, float volume, bool loop)
    {
    }

    public void Dispose()
    {
    }
}
