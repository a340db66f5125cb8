using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.World;

/// <summary>
/// Triangles for renderers: vertex positions with optional normals, texture coordinates (a second set
/// for lightmaps) and colours, and one or more index lists (sub-meshes, one material each). Front faces
/// wind clockwise as seen from the side they face. The arrays are held as given: after changing one in
/// place, assign it again so that <see cref="Version"/> moves and the backend uploads the mesh anew.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color32[] _colors = [];
    private int[][] _subMeshes = [[]];

    public Mesh(string name = "")
    {
        Name = name;
    }

    /// <summary>Raised on every change, so the drawing backend knows to upload the mesh again.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Positions in the mesh's local space. Setting them recalculates <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
        }
    }

    /// <summary>One unit normal per vertex, or empty.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set => Change(out _normals, value);
    }

    /// <summary>The first texture coordinates (the main texture's), or empty.</summary>
    public Vector2[] UV
    {
        get => _uv;
        set => Change(out _uv, value);
    }

    /// <summary>The second texture coordinates: where each vertex lies in its renderer's lightmap, or empty (then the first set is used).</summary>
    public Vector2[] UV2
    {
        get => _uv2;
        set => Change(out _uv2, value);
    }

    /// <summary>One colour per vertex, multiplied into the material's colour, or empty.</summary>
    public Color32[] Colors
    {
        get => _colors;
        set => Change(out _colors, value);
    }

    /// <summary>All sub-meshes' indices, three per triangle. Setting them makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.Length == 1 ? _subMeshes[0] : _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            _subMeshes = [value ?? []];
            Version++;
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            var resized = new int[value][];
            for (var i = 0; i < value; i++)
            {
                resized[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            }

            _subMeshes = resized;
            Version++;
        }
    }

    /// <summary>The box around the vertices in local space.</summary>
    public Bounds Bounds { get; set; }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (subMesh >= _subMeshes.Length)
        {
            SubMeshCount = subMesh + 1;
        }

        _subMeshes[subMesh] = triangles;
        Version++;
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        (_vertices, _normals, _uv, _uv2, _colors, _subMeshes) = ([], [], [], [], [], [[]]);
        Bounds = default;
        Version++;
    }

    /// <summary>Sets <see cref="Bounds"/> to the box around the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
        }
        else
        {
            var (min, max) = (_vertices[0], _vertices[0]);
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            Bounds = Bounds.FromMinMax(min, max);
        }

        Version++;
    }

    /// <summary>Each vertex's normal becomes the normalised sum of the face normals of the triangles that use it.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var indices in _subMeshes)
        {
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
                // Clockwise front faces: (b - a) × (c - a) points out of the front.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        Normals = normals;
    }

    private void Change<T>(out T[] field, T[]? value)
    {
        field = value ?? [];
        Version++;
    }
}
