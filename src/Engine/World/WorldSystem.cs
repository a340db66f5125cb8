using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Frame;
using Engine.Logging;

namespace Engine.World;

/// <summary>
/// The 3D half of the running player: its cameras, renderers, lights and post-processing profiles, the
/// scene's lighting settings, and the world pass that every drawing backend runs at the start of a frame's
/// drawing. The pass takes the enabled cameras in <see cref="Camera.Depth"/> order (ties in the order they
/// were enabled); for each it raises <see cref="Camera.BeforeRender"/>, picks the enabled renderers on active
/// objects of a layer in its culling mask whose bounds reach into its view, tells their objects' <see cref="IRenderObjectHandler"/>
/// components, and then orders one item per drawn sub-mesh by render queue, then sorting order, then
/// distance: front to back for opaque queues (up to <see cref="RenderQueue.GeometryLast"/>) and back to front
/// for transparent ones, along the camera's transparency sort mode. Each pass also keeps the few strongest
/// point lights that reach into its view (see <see cref="WorldCameraPass.MaxPointLights"/>). The result is
/// <see cref="RenderList"/>.
/// </summary>
public sealed class WorldSystem
{
    private static WorldSystem? _current;
    private readonly Player? _owner;
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<PostProcessProfile> _profiles = [];
    private readonly List<Camera> _drawOrder = [];
    private readonly List<Picked> _picked = [];
    private readonly List<WorldDrawItem> _unsorted = [];
    private readonly Vector4[] _frustum = new Vector4[6];
    private readonly Candidate[] _strongest = new Candidate[WorldCameraPass.MaxPointLights];
    private SortEntry[] _sort = new SortEntry[64];

    private WorldSystem(Player? owner) => _owner = owner;

    /// <summary>The world of the running player.</summary>
    public static WorldSystem Current
    {
        get
        {
            var player = Player.Current;
            if (_current == null || _current._owner != player)
            {
                _current = new WorldSystem(player);
            }

            return _current;
        }
    }

    /// <summary>The last frame's world drawing.</summary>
    public WorldRenderList RenderList { get; } = new();

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled renderers, in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    internal Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);

    internal LightmapData?[] LightmapArray { get; set; } = [];

    internal LightProbes? LightProbes { get; set; }

    /// <summary>Runs the world pass for this frame and returns its list.</summary>
    public WorldRenderList Render()
    {
        RenderList.Clear();
        RenderList.Frame = _owner?.Timing.FrameCount ?? 0;
        _drawOrder.Clear();
        foreach (var camera in _cameras)
        {
            // Insertion keeps cameras of equal depth in the order they were enabled.
            var at = _drawOrder.Count;
            while (at > 0 && _drawOrder[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            _drawOrder.Insert(at, camera);
        }

        foreach (var camera in _drawOrder)
        {
            if (IsAlive(camera) && camera.IsActiveAndEnabled)
            {
                RenderCamera(camera);
            }
        }

        return RenderList;
    }

    internal void Register(Camera camera) => AddOnce(_cameras, camera);

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    internal void Register(Renderer renderer) => AddOnce(_renderers, renderer);

    internal void Unregister(Renderer renderer) => _renderers.Remove(renderer);

    internal void Register(Light light) => AddOnce(_lights, light);

    internal void Unregister(Light light) => _lights.Remove(light);

    internal void Register(PostProcessProfile profile) => AddOnce(_profiles, profile);

    internal void Unregister(PostProcessProfile profile) => _profiles.Remove(profile);

    private static bool IsAlive(EngineObject? obj) => EngineObject.IsAlive(obj);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    private void RenderCamera(Camera camera)
    {
        Guard(camera, static c => Camera.RaiseBeforeRender(c));
        if (!camera.IsActiveAndEnabled)
        {
            return;
        }

        if (camera.TargetTexture is { IsCreated: false } target)
        {
            target.Create();
        }

        _picked.Clear();
        SetFrustum(camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        foreach (var renderer in _renderers)
        {
            if (!renderer.IsActiveAndEnabled || !camera.SeesLayer(renderer.GameObject.Layer) || renderer.MeshForDrawing() is not { VertexCount: > 0 } mesh)
            {
                continue;
            }

            var toWorld = renderer.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transformed(toWorld);
            if (InFrustum(bounds))
            {
                _picked.Add(new Picked(renderer, mesh, toWorld, bounds));
            }
        }

        foreach (var picked in _picked)
        {
            Notify(picked.Renderer, camera);
        }

        var position = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var axis = camera.TransparencySortAxis.LengthSquared() > 0 ? Vector3.Normalize(camera.TransparencySortAxis) : Vector3.UnitZ;
        var mode = camera.TransparencySortMode == TransparencySortMode.Default
            ? (camera.Orthographic ? TransparencySortMode.Orthographic : TransparencySortMode.Perspective)
            : camera.TransparencySortMode;
        var probes = LightProbes is { Count: > 0 } set ? set : null;
        var lightStart = RenderList.PointLightList.Count;
        AppendPointLights(position);
        var lightCount = RenderList.PointLightList.Count - lightStart;
        _unsorted.Clear();
        foreach (var (renderer, mesh, toWorld, bounds) in _picked)
        {
            // A handler may have turned it off or taken it apart; where things stand was taken when it was picked.
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            var center = Vector3.Transform(mesh.Bounds.Center, toWorld);
            var lightmap = renderer.BoundLightmap();
            var ambient = lightmap == null && renderer.UseLightProbes && probes != null ? renderer.ProbeAmbient(probes, center) : AmbientLight;
            var reached = lightCount > 0 ? Reached(bounds, CollectionsMarshal.AsSpan(RenderList.PointLightList).Slice(lightStart, lightCount)) : 0;
            var count = Math.Min(mesh.SubMeshCount, renderer.MaterialCount);
            for (var sub = 0; sub < count; sub++)
            {
                if (renderer.MaterialAt(sub) is not { } material || mesh.GetTriangles(sub).Length == 0)
                {
                    continue;
                }

                var queue = material.RenderQueue;
                var distance = queue <= RenderQueue.GeometryLast
                    ? (camera.Orthographic ? Vector3.Dot(center - position, forward) : Vector3.Distance(center, position))
                    : mode switch
                    {
                        TransparencySortMode.Orthographic => Vector3.Dot(center - position, forward),
                        TransparencySortMode.CustomAxis => Vector3.Dot(center, axis),
                        _ => Vector3.Distance(center, position),
                    };
                _unsorted.Add(new WorldDrawItem
                {
                    Renderer = renderer,
                    Mesh = mesh,
                    SubMesh = sub,
                    Material = material,
                    Queue = queue,
                    LocalToWorld = toWorld,
                    Lightmap = lightmap,
                    LightmapScaleOffset = renderer.LightmapScaleOffset,
                    Ambient = ambient,
                    PointLightMask = material.Shader == ShaderKind.Lit ? reached : 0,
                    SortDistance = distance,
                });
            }
        }

        var start = RenderList.ItemList.Count;
        AppendSorted();
        var light = MainLight();
        RenderList.PassList.Add(new WorldCameraPass
        {
            Camera = camera,
            Target = camera.TargetTexture,
            ClearFlags = camera.ClearFlags,
            BackgroundColor = camera.BackgroundColor,
            View = camera.WorldToCameraMatrix,
            Projection = camera.ProjectionMatrix,
            Exposure = ExposureOf(camera),
            LightDirection = light == null ? Vector3.Zero : light.Transform.Forward,
            LightColor = light == null ? Color.Black : new Color(light.Color.R * light.Intensity, light.Color.G * light.Intensity, light.Color.B * light.Intensity),
            ItemStart = start,
            ItemCount = RenderList.ItemList.Count - start,
            PointLightStart = lightStart,
            PointLightCount = lightCount,
        });
    }

    /// <summary>Which of the pass's point lights reach a box, one bit per light.</summary>
    private static int Reached(Bounds bounds, ReadOnlySpan<WorldPointLight> lights)
    {
        var mask = 0;
        for (var i = 0; i < lights.Length; i++)
        {
            ref readonly var light = ref lights[i];
            if (bounds.SqrDistance(light.Position) < light.Range * light.Range)
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }

    /// <summary>
    /// Puts on the list the strongest enabled point lights whose reach meets this camera's view, at most
    /// <see cref="WorldCameraPass.MaxPointLights"/>, strongest first (ties in the order they were enabled).
    /// A light's strength for the camera is its brightest channel times its intensity, divided by one plus the
    /// square of how far the camera stands outside its reach: near and bright lights win, far and dim ones drop.
    /// </summary>
    private void AppendPointLights(Vector3 eye)
    {
        var kept = 0;
        foreach (var light in _lights)
        {
            var c = light.Color;
            var brightness = Math.Max(c.R, Math.Max(c.G, c.B)) * light.Intensity;
            if (light.Type != LightType.Point || !light.IsActiveAndEnabled || light.Range <= 0 || brightness <= 0)
            {
                continue;
            }

            var at = light.Transform.Position;
            if (!InFrustum(new Bounds(at, new Vector3(2 * light.Range))))
            {
                continue;
            }

            var outside = Math.Max(0, Vector3.Distance(eye, at) - light.Range);
            var score = brightness / (1 + (outside * outside));
            var slot = kept;
            while (slot > 0 && _strongest[slot - 1].Score < score)
            {
                slot--;
            }

            if (slot == _strongest.Length)
            {
                continue;
            }

            kept = Math.Min(kept + 1, _strongest.Length);
            Array.Copy(_strongest, slot, _strongest, slot + 1, kept - slot - 1);
            _strongest[slot] = new Candidate(score, new WorldPointLight
            {
                Light = light,
                Position = at,
                Color = new Color(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity),
                Range = light.Range,
            });
        }

        for (var i = 0; i < kept; i++)
        {
            RenderList.PointLightList.Add(_strongest[i].Light);
            _strongest[i] = default;
        }
    }

    /// <summary>Orders this camera's items (queue, sorting order, then distance by the queue's kind; ties in the order they were picked) onto the list.</summary>
    private void AppendSorted()
    {
        var count = _unsorted.Count;
        if (_sort.Length < count)
        {
            _sort = new SortEntry[Math.Max(count, _sort.Length * 2)];
        }

        for (var i = 0; i < count; i++)
        {
            var item = _unsorted[i];
            var queue = (ulong)Math.Clamp(item.Queue, 0, 8191);
            var order = (ulong)(Math.Clamp(item.Renderer.SortingOrder, short.MinValue, short.MaxValue) - short.MinValue);
            var distance = SortableBits(item.SortDistance);
            if (item.Queue > RenderQueue.GeometryLast)
            {
                distance = ~distance;
            }

            _sort[i] = new SortEntry((queue << 48) | (order << 32) | distance, i);
        }

        var entries = _sort.AsSpan(0, count);
        // Sorting by the entries' own comparison: a comparer object would be wrapped in a delegate per sort.
        entries.Sort();
        foreach (var entry in entries)
        {
            RenderList.ItemList.Add(_unsorted[entry.Index]);
        }
    }

    /// <summary>The six planes of a view-projection (row vectors), each (normal, distance) facing inward.</summary>
    private void SetFrustum(Matrix4x4 m)
    {
        var (x, y, z, w) = (new Vector4(m.M11, m.M21, m.M31, m.M41), new Vector4(m.M12, m.M22, m.M32, m.M42), new Vector4(m.M13, m.M23, m.M33, m.M43), new Vector4(m.M14, m.M24, m.M34, m.M44));
        (_frustum[0], _frustum[1], _frustum[2], _frustum[3], _frustum[4], _frustum[5]) = (w + x, w - x, w + y, w - y, w + z, w - z);
    }

    /// <summary>False when the box lies wholly outside one of the frustum's planes.</summary>
    private bool InFrustum(Bounds bounds)
    {
        var (center, extents) = (bounds.Center, bounds.Extents);
        foreach (var plane in _frustum)
        {
            var normal = new Vector3(plane.X, plane.Y, plane.Z);
            if (Vector3.Dot(normal, center) + plane.W + Vector3.Dot(Vector3.Abs(normal), extents) < 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A float's bits turned so that unsigned order is numeric order.</summary>
    private static uint SortableBits(float value)
    {
        var bits = BitConverter.SingleToUInt32Bits(float.IsNaN(value) ? 0 : value);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }

    private Light? MainLight()
    {
        foreach (var light in _lights)
        {
            if (light.IsActiveAndEnabled && light.Type == LightType.Directional)
            {
                return light;
            }
        }

        return null;
    }

    private float ExposureOf(Camera camera)
    {
        var own = camera.GetComponent<PostProcessProfile>();
        if (own is { IsActiveAndEnabled: true })
        {
            return own.AutoExposure?.Factor ?? 1f;
        }

        foreach (var profile in _profiles)
        {
            // A profile on a camera's object belongs to that camera alone.
            if (profile.IsActiveAndEnabled && profile.IsGlobal && profile.GetComponent<Camera>() == null)
            {
                return profile.AutoExposure?.Factor ?? 1f;
            }
        }

        return 1f;
    }

    private static void Notify(Renderer renderer, Camera camera)
    {
        var components = renderer.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IRenderObjectHandler handler and Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                try
                {
                    handler.OnWillRenderObject(camera);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }

                if (behaviour.IsDestroyed || renderer.IsDestroyed)
                {
                    return;
                }
            }
        }
    }

    private static void Guard(Camera camera, Action<Camera> call)
    {
        try
        {
            call(camera);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>A renderer a camera sees, with the mesh, matrix and world bounds it was picked with.</summary>
    private readonly record struct Picked(Renderer Renderer, Mesh Mesh, Matrix4x4 ToWorld, Bounds Bounds);

    /// <summary>A point light in the running for a camera, with its strength for it.</summary>
    private readonly record struct Candidate(float Score, WorldPointLight Light);

    private readonly record struct SortEntry(ulong Key, int Index) : IComparable<SortEntry>
    {
        public int CompareTo(SortEntry other) => Key != other.Key ? Key.CompareTo(other.Key) : Index.CompareTo(other.Index);
    }
}
