namespace Engine.World;

/// <summary>The running scene's baked lighting: its lightmaps and its light-probe set.</summary>
public static class LightmapSettings
{
    /// <summary>
    /// The scene's lightmaps, indexed by <see cref="Renderer.LightmapIndex"/>. Reading gives a copy; assign an
    /// array to install it (the array is copied too).
    /// </summary>
    public static LightmapData?[] Lightmaps
    {
        get => (LightmapData?[])WorldSystem.Current.LightmapArray.Clone();
        set => WorldSystem.Current.LightmapArray = (LightmapData?[])(value ?? []).Clone();
    }

    /// <summary>The light-probe set that renderers without lightmaps take their ambient light from; null for none.</summary>
    public static LightProbes? LightProbes
    {
        get => WorldSystem.Current.LightProbes;
        set => WorldSystem.Current.LightProbes = value;
    }
}
