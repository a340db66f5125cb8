namespace Engine.Assets.Bundles;

/// <summary>What an entry of a bundle holds, which decides how it is decoded.</summary>
public enum BundleEntryKind : byte
{
    /// <summary>Bytes handed out as they are (a <see cref="TextAsset"/>).</summary>
    Binary = 0,

    /// <summary>UTF-8 text (a <see cref="TextAsset"/>).</summary>
    Text = 1,

    /// <summary>A PNG or JPEG picture, loadable as a texture or as a sprite over it.</summary>
    Texture = 2,

    /// <summary>An object template in the serialised object format.</summary>
    Prefab = 3,

    /// <summary>A scene document, loaded through the scene manager by its name.</summary>
    Scene = 4,

    /// <summary>A configuration asset document.</summary>
    Config = 5,

    /// <summary>A TrueType or OpenType font.</summary>
    Font = 6,

    /// <summary>An audio clip, kept as its encoded data.</summary>
    Audio = 7,

    /// <summary>The manifest of a bundle set.</summary>
    Manifest = 8,

    /// <summary>A glTF model (".glb", or ".gltf" whose other files are entries of the same bundle).</summary>
    Model = 9,
}
