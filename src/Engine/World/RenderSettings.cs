using Engine.Core;

namespace Engine.World;

/// <summary>Lighting settings of the running scene.</summary>
public static class RenderSettings
{
    /// <summary>The light that lit materials receive from every side, added to the directional light; a dim blue-grey (0.21, 0.23, 0.26) until set.</summary>
    public static Color AmbientLight
    {
        get => WorldSystem.Current.AmbientLight;
        set => WorldSystem.Current.AmbientLight = value;
    }
}
