namespace Engine.Assets.Bundles;

/// <summary>One entry of a bundle's index.</summary>
/// <param name="Name">The asset's name inside the bundle, with its extension ("panel_bg.png").</param>
/// <param name="Kind">How the entry is decoded.</param>
/// <param name="Compressed">Whether the stored bytes are one LZ4 block; otherwise they are the content itself.</param>
/// <param name="Offset">Where the stored bytes start in the file.</param>
/// <param name="StoredLength">How many bytes are stored.</param>
/// <param name="Length">How long the content is once inflated.</param>
/// <param name="Crc32">CRC-32 of the stored bytes.</param>
/// <param name="Settings">Import settings of the entry (a sprite's borders), JSON or empty.</param>
public sealed record BundleEntry(string Name, BundleEntryKind Kind, bool Compressed, long Offset, long StoredLength, long Length, uint Crc32, string Settings)
{
    /// <summary>The name without its extension, the other name an asset is found by.</summary>
    public string ShortName => Path.GetFileNameWithoutExtension(Name);
}
