using System.Buffers.Binary;
using Engine.Drawing;
using Engine.Logging;
using Raylib = Raylib_cs.Raylib;

namespace Engine.Assets;

/// <summary>
/// An audio clip kept as its encoded data (WAV, Ogg Vorbis, MP3). Audio sources play it: through the audio
/// device in a window program, silently (keeping only the time) elsewhere. Its length, rate and channels are
/// read by decoding it once, when first asked; a clip that cannot be decoded, or is larger than
/// <see cref="MaxEncodedBytes"/>, has a length of 0, logs one error naming it and plays nothing.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>The largest encoded clip that is decoded: a few minutes of music; longer sound belongs in several clips.</summary>
    public const int MaxEncodedBytes = 16 * 1024 * 1024;

    private readonly Lazy<Decoded> _decoded;

    public AudioClip(byte[] data, string format, string name = "")
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Format = format ?? throw new ArgumentNullException(nameof(format));
        Name = name;
        _decoded = new Lazy<Decoded>(Decode, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// A clip made from samples from -1 to 1 (<paramref name="channels"/> interleaved), kept as 16-bit PCM WAV data.
    /// </summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        const int HeaderBytes = 44;
        var data = new byte[HeaderBytes + (samples.Length * 2)];
        var span = data.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], data.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + (i * 2))..], (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        }

        return new AudioClip(data, ".wav", name);
    }

    /// <summary>The encoded clip.</summary>
    public byte[] Data { get; }

    /// <summary>The file extension of the encoding, lower case with its dot (".ogg").</summary>
    public string Format { get; }

    /// <summary>The clip's length in seconds; 0 when it cannot be decoded.</summary>
    public float Length => _decoded.Value.Frequency == 0 ? 0f : (float)_decoded.Value.Samples / _decoded.Value.Frequency;

    /// <summary>Sample frames per second.</summary>
    public int Frequency => _decoded.Value.Frequency;

    public int Channels => _decoded.Value.Channels;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples => _decoded.Value.Samples;

    /// <summary>Whether the clip decodes to sound a source can play.</summary>
    public bool IsPlayable => _decoded.Value.Samples > 0;

    private unsafe Decoded Decode()
    {
        if (Data.Length > MaxEncodedBytes)
        {
            Debug.LogError("AudioClip " + Name + ": " + Data.Length + " bytes is more than the " + MaxEncodedBytes + " a clip may have");
            return default;
        }

        RaylibLog.Install();
        var wave = Raylib.LoadWaveFromMemory(Format, Data);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0)
            {
                Debug.LogError("AudioClip " + Name + ": the " + Format + " data cannot be decoded (" + Data.Length + " bytes)");
                return default;
            }

            return new Decoded((int)wave.SampleRate, (int)wave.Channels, (int)wave.SampleCount);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    private readonly record struct Decoded(int Frequency, int Channels, int Samples);
}
