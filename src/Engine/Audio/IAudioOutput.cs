using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Where sources' sound goes. The sources keep their own state and time on the engine clock; an output only
/// follows them, so a program without a device (headless, tests, a machine with no sound card) behaves the same.
/// Main thread only.
/// </summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>Starts (or resumes) the source's clip at <paramref name="from"/> seconds.</summary>
    void Play(AudioSource source, AudioClip clip, float from);

    void Pause(AudioSource source);

    /// <summary>Stops the source and lets go of what it held for it.</summary>
    void Stop(AudioSource source);

    /// <summary>Once per frame for a playing source: feeds its stream and applies its loudness.</summary>
    void Update(AudioSource source, float volume, bool loop);
}
