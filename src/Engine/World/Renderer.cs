using System.Numerics;
using Engine.Core;

namespace Engine.World;

/// <summary>
/// Draws its object's geometry with one material per sub-mesh. <see cref="SharedMaterials"/> may be shared
/// with other renderers; <see cref="Material"/> and <see cref="Materials"/> give this renderer copies of its
/// own on first access, so changing them changes only this renderer. Lightmapped renderers
/// (<see cref="LightmapIndex"/> 0 or more) take their light from a lightmap of
/// <see cref="LightmapSettings.Lightmaps"/>; others may take their ambient light from the scene's light probes.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = [];
    private bool[] _owned = [];
    private LightProbes? _probedSet;
    private Vector3 _probedAt;
    private Color _probed;

    /// <summary>The first material, shared.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SharedMaterials = [value];
    }

    /// <summary>One material per sub-mesh, shared. A sub-mesh without a material is not drawn.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? []).Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>The first material, copied for this renderer on first access (and on assignment, as given).</summary>
    public Material? Material
    {
        get => OwnMaterial(0);
        set
        {
            SharedMaterial = value;
            if (_owned.Length > 0)
            {
                _owned[0] = value != null;
            }
        }
    }

    /// <summary>All materials, each copied for this renderer on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++)
            {
                OwnMaterial(i);
            }

            return SharedMaterials;
        }
    }

    /// <summary>The lightmap this renderer samples, as an index into <see cref="LightmapSettings.Lightmaps"/>; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Where the renderer lies in its lightmap: (x, y) scale and (z, w) offset applied to the mesh's second texture coordinates.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Order among renderers of the same render queue: lower draws first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether a renderer without a lightmap takes its ambient light from the scene's light probes.</summary>
    public bool UseLightProbes { get; set; } = true;

    /// <summary>The box around the drawn geometry in world space.</summary>
    public Bounds Bounds => MeshForDrawing()?.Bounds.Transformed(Transform.LocalToWorldMatrix) ?? new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>True when a lightmap is bound: a valid index into the scene's lightmaps that has a colour texture.</summary>
    public bool IsLightmapped => BoundLightmap() != null;

    /// <summary>The mesh this renderer draws this frame, or null.</summary>
    internal abstract Mesh? MeshForDrawing();

    internal int MaterialCount => _materials.Length;

    internal Material? MaterialAt(int index) => _materials[index];

    internal Drawing.Texture2D? BoundLightmap()
    {
        var lightmaps = WorldSystem.Current.LightmapArray;
        return LightmapIndex >= 0 && LightmapIndex < lightmaps.Length ? lightmaps[LightmapIndex]?.LightmapColor : null;
    }

    /// <summary>The ambient light at <paramref name="center"/> from a probe set, worked out again only when the set or the place changes.</summary>
    internal Color ProbeAmbient(LightProbes probes, Vector3 center)
    {
        if (_probedSet != probes || _probedAt != center)
        {
            (_probedSet, _probedAt, _probed) = (probes, center, probes.Evaluate(center));
        }

        return _probed;
    }

    protected internal override void OnEnable() => WorldSystem.Current.Register(this);

    protected internal override void OnDisable() => WorldSystem.Current.Unregister(this);

    private Material? OwnMaterial(int index)
    {
        if (index >= _materials.Length || _materials[index] is not { } shared)
        {
            return null;
        }

        if (!_owned[index])
        {
            _materials[index] = new Material(shared) { Name = shared.Name + " (Instance)" };
            _owned[index] = true;
        }

        return _materials[index];
    }
}
