using Engine.Core;

namespace Engine.Assets;

/// <summary>Base of loadable assets (texts, templates, configuration, textures, fonts).</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The resource path it was loaded from, or null when made at run time.</summary>
    public string? ResourcePath { get; internal set; }
}
