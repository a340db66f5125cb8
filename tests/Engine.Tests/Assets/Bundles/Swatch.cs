using Engine.Assets;
using Engine.Drawing;

namespace Engine.Tests.Assets.Bundles;

/// <summary>A configuration asset that refers to a sprite, as style tables in bundles do.</summary>
public sealed class Swatch : ConfigAsset
{
    public string Title = string.Empty;

    public Sprite? Icon;
}
