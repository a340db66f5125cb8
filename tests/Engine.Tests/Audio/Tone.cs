using Engine.Assets;

namespace Engine.Tests.Audio;

/// <summary>Clips for the audio tests: a sine tone of a given length.</summary>
internal static class Tone
{
    public static AudioClip Clip(float seconds, int channels = 1, int frequency = 8000, string name = "tone")
    {
        var frames = (int)(seconds * frequency);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * (i / channels) / frequency);
        }

        return AudioClip.Create(name, samples, channels, frequency);
    }
}
