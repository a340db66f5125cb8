using System.Numerics;
using Engine.Core;
using Engine.Drawing;

namespace Engine.World;

/// <summary>One camera's part of a frame's world drawing: its target, clearing, matrices, light and exposure, and its items.</summary>
public readonly record struct WorldCameraPass
{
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
}
