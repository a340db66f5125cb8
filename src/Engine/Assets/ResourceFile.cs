namespace Engine.Assets;

/// <summary>A file found for a resource path, handed to a loader.</summary>
public sealed record ResourceFile(string FullPath, string ResourcePath)
{
    public string Extension => Path.GetExtension(FullPath).ToLowerInvariant();

    public string Name => Path.GetFileNameWithoutExtension(FullPath);
}
