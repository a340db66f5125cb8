using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Platform;

namespace Engine.World;

/// <summary>
/// A view into the scene from its object's position, looking along the object's forward axis (+z), with the
/// screen's pixels (or its <see cref="TargetTexture"/>'s) as its viewport. Perspective by default;
/// orthographic shows <see cref="OrthographicSize"/> units from the centre to the top of the view. Each
/// frame the enabled cameras draw in <see cref="Depth"/> order, before the UI. Camera space has x right,
/// y up and z forward; screen points count pixels from the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that <see cref="Main"/> looks for.</summary>
    public const string MainCameraTag = "MainCamera";

    private float? _aspect;

    /// <summary>Raised for each camera just before it renders, in drawing order.</summary>
    public static event Action<Camera>? BeforeRender;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in WorldSystem.Current.Cameras)
            {
                if (camera.IsActiveAndEnabled && camera.GameObject.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>Every enabled camera on an active object, in the order they were enabled.</summary>
    public static Camera[] AllCameras => WorldSystem.Current.Cameras.Where(c => c.IsActiveAndEnabled).ToArray();

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The vertical field of view in degrees when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Width over height of the view: the target's pixels unless set; <see cref="ResetAspect"/> goes back to them.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / PixelHeight;
        set => _aspect = value;
    }

    /// <summary>Drawing order between cameras: lower depths draw first, so higher ones draw over them.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The colour cleared to with <see cref="CameraClearFlags.SolidColor"/> or <see cref="CameraClearFlags.Skybox"/>.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>The off-screen image this camera draws into; null draws to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The layers this camera draws: bit n set draws renderers on objects of layer n. All by default.</summary>
    public int CullingMask { get; set; } = -1;

    public TransparencySortMode TransparencySortMode { get; set; }

    /// <summary>The axis of <see cref="TransparencySortMode.CustomAxis"/> (normalised when used).</summary>
    public Vector3 TransparencySortAxis { get; set; } = Vector3.UnitZ;

    /// <summary>Width of the view in pixels: the target texture's, or the screen's.</summary>
    public int PixelWidth => Math.Max(1, TargetTexture?.Width ?? Screen.Width);

    /// <summary>Height of the view in pixels.</summary>
    public int PixelHeight => Math.Max(1, TargetTexture?.Height ?? Screen.Height);

    /// <summary>World space to camera space (x right, y up, z forward; the object's scale is ignored), for row vectors.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Camera space to clip space for row vectors: x and y to -1..1 across the view, the near plane to depth -1
    /// and the far plane to +1, w the depth ahead of the camera when perspective.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var (near, far) = (NearClipPlane, Math.Max(FarClipPlane, NearClipPlane + 1e-3f));
            var range = far - near;
            if (Orthographic)
            {
                var size = Math.Max(1e-6f, OrthographicSize);
                return new Matrix4x4(
                    1 / (size * Aspect), 0, 0, 0,
                    0, 1 / size, 0, 0,
                    0, 0, 2 / range, 0,
                    0, 0, -(far + near) / range, 1);
            }

            var scale = 1 / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                scale / Aspect, 0, 0, 0,
                0, scale, 0, 0,
                0, 0, (far + near) / range, 1,
                0, 0, -2 * far * near / range, 0);
        }
    }

    /// <summary>Goes back to the aspect of the target's pixels.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ViewportPointToRay(ScreenToViewportPoint(screenPoint));

    /// <summary>The ray through a viewport point ((0, 0) bottom-left, (1, 1) top-right), starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint)
    {
        var ndc = (viewportPoint * 2) - Vector2.One;
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (Orthographic)
        {
            var offset = (right * ndc.X * OrthographicSize * Aspect) + (up * ndc.Y * OrthographicSize);
            return new Ray(Transform.Position + offset + (forward * NearClipPlane), forward);
        }

        var halfHeight = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var through = forward + (right * ndc.X * halfHeight * Aspect) + (up * ndc.Y * halfHeight);
        return new Ray(Transform.Position + (through * NearClipPlane), through);
    }

    /// <summary>
    /// A world point on the screen: x and y in pixels from the bottom-left, z its depth ahead of the camera in
    /// world units (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var viewport = WorldToViewportPoint(position);
        return new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
    }

    /// <summary>A world point in the viewport: (0, 0) bottom-left to (1, 1) top-right, z its depth ahead of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var local = Vector3.Transform(position, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(local, 1), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(((clip.X / w) + 1) * 0.5f, ((clip.Y / w) + 1) * 0.5f, local.Z);
    }

    /// <summary>A screen point (pixels from the bottom-left, z the depth ahead of the camera) back in the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var ray = ViewportPointToRay(ScreenToViewportPoint(new Vector2(screenPoint.X, screenPoint.Y)));
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        var start = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.GetPoint((screenPoint.Z - start) / (along <= 1e-6f ? 1 : along));
    }

    /// <summary>Pixels from the bottom-left to the viewport's 0..1.</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screenPoint) => new(screenPoint.X / PixelWidth, screenPoint.Y / PixelHeight);

    /// <summary>Whether this camera draws renderers on objects of <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    internal static void RaiseBeforeRender(Camera camera) => BeforeRender?.Invoke(camera);

    protected internal override void OnEnable() => WorldSystem.Current.Register(this);

    protected internal override void OnDisable() => WorldSystem.Current.Unregister(this);
}
