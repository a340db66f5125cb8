using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.World;

/// <summary>
/// A view into the scene from its object's position, looking along the object's forward axis, with the
/// screen's pixels as its viewport. Perspective by default; orthographic shows <see cref="OrthographicSize"/>
/// units from the centre to the top of the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The vertical field of view in degrees when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left), starting on the near plane.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint)
    {
        var (width, height) = (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        var aspect = (float)width / height;
        var ndc = new Vector2((screenPoint.X / width * 2) - 1, (screenPoint.Y / height * 2) - 1);
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (Orthographic)
        {
            var offset = (right * ndc.X * OrthographicSize * aspect) + (up * ndc.Y * OrthographicSize);
            return (Transform.Position + offset + (forward * NearClipPlane), forward);
        }

        var halfHeight = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var direction = Vector3.Normalize(forward + (right * ndc.X * halfHeight * aspect) + (up * ndc.Y * halfHeight));
        return (Transform.Position + (direction * NearClipPlane), direction);
    }
}
