using System.Numerics;
using Engine.Core;
using Engine.World;

namespace Shell.World;

/// <summary>
/// Keeps a projected shadow (a light or projector object) at a fixed offset from the main camera, late in each
/// frame once the camera has moved, so the shadowed area follows the view.
/// </summary>
public sealed class ShadowProjector : Behaviour
{
    private Vector3 _offset = new(73, -73, -120);

    /// <summary>Where the projector sits relative to the main camera.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    protected override void LateUpdate()
    {
        if (Camera.Main is { } main)
        {
            Transform.Position = main.Transform.Position + _offset;
        }
    }
}
