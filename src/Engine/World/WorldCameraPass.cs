using System.Numerics;
using Engine.Core;
using Engine.Drawing;

namespace Engine.World;

/// <summary>One camera's part of a frame's world drawing: its target, clearing, matrices, lights and exposure, and its items.</summary>
public readonly record struct WorldCameraPass
{
    /// <summary>The most point lights one pass lights its surfaces with; the strongest for the camera are kept.</summary>
    public const int MaxPointLights = 8;

    public required Camera Camera { get; init; }

    /// <summary>The off-screen image drawn into, or null for the screen.</summary>
    public RenderTexture? Target { get; init; }

    public CameraClearFlags ClearFlags { get; init; }

    public Color BackgroundColor { get; init; }

    /// <summary>World to camera space (row vectors).</summary>
    public Matrix4x4 View { get; init; }

    /// <summary>Camera space to clip space (row vectors).</summary>
    public Matrix4x4 Projection { get; init; }

    /// <summary>What the image's colours are multiplied by (automatic exposure); 1 without it.</summary>
    public float Exposure { get; init; }

    /// <summary>The direction the directional light shines in (unit), or zero without one.</summary>
    public Vector3 LightDirection { get; init; }

    /// <summary>The directional light's colour times its intensity (black without one).</summary>
    public Color LightColor { get; init; }

    /// <summary>Index of the first item of this pass in <see cref="WorldRenderList.Items"/>.</summary>
    public int ItemStart { get; init; }

    public int ItemCount { get; init; }

    /// <summary>Index of the first of this pass's point lights in <see cref="WorldRenderList.PointLights"/>.</summary>
    public int PointLightStart { get; init; }

    /// <summary>How many point lights this pass has (at most <see cref="MaxPointLights"/>).</summary>
    public int PointLightCount { get; init; }
}
