using System.Numerics;

namespace Engine.World;

/// <summary>Meshes of simple shapes, centred on the origin, with normals and texture coordinates (both sets).</summary>
public static class PrimitiveMesh
{
    /// <summary>A square in the x-y plane facing -z (toward a camera at the default rotation), <paramref name="size"/> units wide.</summary>
    public static Mesh Quad(float size = 1f)
    {
        var h = size / 2;
        return Build("Quad", [new(-h, -h, 0), new(h, -h, 0), new(-h, h, 0), new(h, h, 0)], -Vector3.UnitZ, [0, 2, 1, 2, 3, 1]);
    }

    /// <summary>A flat grid in the x-z plane facing +y, <paramref name="width"/> by <paramref name="depth"/> units in <paramref name="segments"/> squares a side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int segments = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(segments);
        var row = segments + 1;
        var vertices = new Vector3[row * row];
        for (var z = 0; z < row; z++)
        {
            for (var x = 0; x < row; x++)
            {
                vertices[(z * row) + x] = new Vector3(((float)x / segments - 0.5f) * width, 0, ((float)z / segments - 0.5f) * depth);
            }
        }

        var triangles = new int[segments * segments * 6];
        var t = 0;
        for (var z = 0; z < segments; z++)
        {
            for (var x = 0; x < segments; x++)
            {
                var i = (z * row) + x;
                // Seen from above (+y), clockwise: the near-left corner, the far-left, the near-right.
                (triangles[t], triangles[t + 1], triangles[t + 2]) = (i, i + row, i + 1);
                (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (i + row, i + row + 1, i + 1);
                t += 6;
            }
        }

        var mesh = Build("Plane", vertices, Vector3.UnitY, triangles);
        mesh.UV = mesh.UV2 = vertices.Select(v => new Vector2((v.X / width) + 0.5f, (v.Z / depth) + 0.5f)).ToArray();
        return mesh;
    }

    /// <summary>A box of the given size with four vertices per face, so that each face has its own normal and covers the whole texture.</summary>
    public static Mesh Cube(Vector3? size = null)
    {
        var half = (size ?? Vector3.One) / 2;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes across the face such that right × up = -normal: corners then wind clockwise seen from outside.
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(normal, up);
            var start = vertices.Count;
            foreach (var (u, v) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            {
                vertices.Add((normal + (right * u) + (up * v)) * half);
                normals.Add(normal);
                uv.Add(new Vector2((u + 1) / 2, (v + 1) / 2));
            }

            triangles.AddRange([start, start + 2, start + 1, start + 2, start + 3, start + 1]);
        }

        var mesh = new Mesh("Cube") { Vertices = vertices.ToArray(), Normals = normals.ToArray(), UV = uv.ToArray(), UV2 = uv.ToArray() };
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    private static Mesh Build(string name, Vector3[] vertices, Vector3 normal, int[] triangles)
    {
        var extent = vertices.Aggregate(Vector3.Zero, (max, v) => Vector3.Max(max, Vector3.Abs(v)));
        var uv = vertices.Select(v => new Vector2(extent.X > 0 ? (v.X / extent.X / 2) + 0.5f : 0.5f, extent.Y > 0 ? (v.Y / extent.Y / 2) + 0.5f : 0.5f)).ToArray();
        var mesh = new Mesh(name) { Vertices = vertices, Normals = vertices.Select(_ => normal).ToArray(), UV = uv, UV2 = uv };
        mesh.Triangles = triangles;
        return mesh;
    }
}
