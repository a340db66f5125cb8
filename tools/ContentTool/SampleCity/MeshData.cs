using System.Numerics;

namespace ContentTool.SampleCity;

/// <summary>
/// One triangle list with flat normals, as the model file stores it: positions, normals, texture
/// coordinates, and, for surfaces that take baked light, a second set addressing the lightmap.
/// Triangles wind counter-clockwise seen from outside.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> UV { get; } = [];

    /// <summary>Lightmap coordinates; empty for surfaces that take no baked light.</summary>
    public List<Vector2> UV2 { get; } = [];

    public List<int> Indices { get; } = [];

    /// <summary>A quad from four corners in counter-clockwise order seen from its front, with the given texture coordinates.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2[]? uv = null)
    {
        var start = Positions.Count;
        var normal = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        Vector3[] corners = [a, b, c, d];
        uv ??= [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        for (var i = 0; i < 4; i++)
        {
            Positions.Add(corners[i]);
            Normals.Add(normal);
            UV.Add(uv[i]);
        }

        Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
    }

    /// <summary>A triangle in counter-clockwise order seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var start = Positions.Count;
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        foreach (var (corner, uv) in new[] { (a, new Vector2(0, 1)), (b, new Vector2(1, 1)), (c, new Vector2(0.5f, 0)) })
        {
            Positions.Add(corner);
            Normals.Add(normal);
            UV.Add(uv);
        }

        Indices.AddRange([start, start + 1, start + 2]);
    }

    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>, with or without its bottom face.</summary>
    public void AddBox(Vector3 min, Vector3 max, bool bottom = false)
    {
        var (x0, y0, z0, x1, y1, z1) = (min.X, min.Y, min.Z, max.X, max.Y, max.Z);
        AddQuad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1)); // +z
        AddQuad(new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0)); // -z
        AddQuad(new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1)); // +x
        AddQuad(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0)); // -x
        AddQuad(new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), new(x0, y1, z0)); // top
        if (bottom)
        {
            AddQuad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1));
        }
    }

    /// <summary>A four-sided pyramid over the rectangle <paramref name="min"/>..<paramref name="max"/> (at min.Y) rising to <paramref name="height"/>.</summary>
    public void AddPyramid(Vector3 min, Vector3 max, float height)
    {
        var y = min.Y;
        var apex = new Vector3((min.X + max.X) / 2, y + height, (min.Z + max.Z) / 2);
        Vector3[] ring = [new(min.X, y, max.Z), new(max.X, y, max.Z), new(max.X, y, min.Z), new(min.X, y, min.Z)];
        for (var i = 0; i < 4; i++)
        {
            AddTriangle(ring[i], ring[(i + 1) % 4], apex);
        }
    }

    /// <summary>A gable roof over the rectangle <paramref name="min"/>..<paramref name="max"/> (at min.Y), its ridge along x, rising to <paramref name="height"/>.</summary>
    public void AddGable(Vector3 min, Vector3 max, float height)
    {
        var (x0, x1, z0, z1, y) = (min.X, max.X, min.Z, max.Z, min.Y);
        var zm = (z0 + z1) / 2;
        var top = y + height;
        AddQuad(new(x0, y, z1), new(x1, y, z1), new(x1, top, zm), new(x0, top, zm));
        AddQuad(new(x1, y, z0), new(x0, y, z0), new(x0, top, zm), new(x1, top, zm));
        AddTriangle(new(x1, y, z1), new(x1, y, z0), new(x1, top, zm));
        AddTriangle(new(x0, y, z0), new(x0, y, z1), new(x0, top, zm));
    }
}
