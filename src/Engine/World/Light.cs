using Engine.Core;

namespace Engine.World;

/// <summary>
/// A light source. Lit materials take the first enabled directional light (its colour times its intensity,
/// shining along its object's forward axis) plus the ambient light; lightmapped renderers take their light
/// from the lightmap instead, which holds the directional and ambient light as they were baked. Enabled point
/// lights add to both: a camera keeps the strongest few that reach into its view
/// (<see cref="WorldCameraPass.MaxPointLights"/>), and each lights lit and lightmapped surfaces around its
/// object's position, fading to nothing at <see cref="Range"/>. Unlit materials take no light.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>How far a point light reaches, in world units; its light fades smoothly to nothing there.</summary>
    public float Range { get; set; } = 10f;

    protected internal override void OnEnable() => WorldSystem.Current.Register(this);

    protected internal override void OnDisable() => WorldSystem.Current.Unregister(this);
}
