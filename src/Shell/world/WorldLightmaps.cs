using Engine.Drawing;
using Engine.World;
using Shell.Frame;

namespace Shell.World;

/// <summary>
/// Puts a baked lightmap into the scene's lightmap list at the index its renderers sample, from scripts,
/// which cannot build the list's array themselves.
/// </summary>
[LuaApi]
public static class WorldLightmaps
{
    /// <summary>Installs <paramref name="lightmap"/> as lightmap <paramref name="index"/>, growing the list as needed and keeping the others.</summary>
    public static void Install(int index, Texture2D lightmap)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentNullException.ThrowIfNull(lightmap);
        var lightmaps = LightmapSettings.Lightmaps;
        if (lightmaps.Length <= index)
        {
            Array.Resize(ref lightmaps, index + 1);
        }

        lightmaps[index] = new LightmapData { LightmapColor = lightmap };
        LightmapSettings.Lightmaps = lightmaps;
    }
}
