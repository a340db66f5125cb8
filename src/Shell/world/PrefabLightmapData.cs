using Engine.Core;
using Engine.Drawing;
using Engine.World;

namespace Shell.World;

/// <summary>
/// Brings a template's baked lighting into the scene when the template is created: its lightmaps join the
/// scene's (a texture already there is used again, so a template created twice adds its lightmaps once) and
/// each recorded renderer is bound to the place its texture has in the scene's list.
/// </summary>
public sealed class PrefabLightmapData : Behaviour
{
    /// <summary>The renderers baked with this template.</summary>
    public RendererLightmapInfo[] m_RendererInfo = [];

    /// <summary>The template's lightmap colour textures, indexed by <see cref="RendererLightmapInfo.lightmapIndex"/>.</summary>
    public Texture2D?[] m_Lightmaps = [];

    protected override void Awake()
    {
        if (m_RendererInfo == null || m_RendererInfo.Length == 0)
        {
            return;
        }

        var lightmaps = new List<LightmapData?>(LightmapSettings.Lightmaps);
        foreach (var texture in m_Lightmaps ?? [])
        {
            // A reference that did not resolve has no light to add.
            if (texture != null && IndexOf(lightmaps, texture) < 0)
            {
                lightmaps.Add(new LightmapData { LightmapColor = texture });
            }
        }

        LightmapSettings.Lightmaps = [.. lightmaps];
        foreach (var info in m_RendererInfo)
        {
            if (info == null || info.lightmapIndex < 0 || info.lightmapIndex >= (m_Lightmaps?.Length ?? 0) || !IsAlive(info.renderer))
            {
                continue;
            }

            var index = m_Lightmaps![info.lightmapIndex] is { } texture ? IndexOf(lightmaps, texture) : -1;
            if (index >= 0)
            {
                info.renderer!.LightmapIndex = index;
                info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
            }
        }
    }

    private static int IndexOf(List<LightmapData?> lightmaps, Texture2D texture) => lightmaps.FindIndex(l => l?.LightmapColor == texture);
}
