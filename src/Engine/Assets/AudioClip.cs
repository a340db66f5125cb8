namespace Engine.Assets;

/// <summary>
/// An audio clip kept as its encoded data (WAV, Ogg Vorbis, MP3): the engine plays no sound yet, so the
/// clip carries the bytes and the format a player will need.
/// </summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] data, string format, string name = "")
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Format = format ?? throw new ArgumentNullException(nameof(format));
        Name = name;
    }

    /// <summary>The encoded clip.</summary>
    public byte[] Data { get; }

    /// <summary>The file extension of the encoding, lower case with its dot (".ogg").</summary>
    public string Format { get; }
}
