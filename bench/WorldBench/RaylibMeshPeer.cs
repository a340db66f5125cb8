using System.Numerics;
using Engine.World;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineMesh = Engine.World.Mesh;

namespace WorldBench;

/// <summary>
/// The peer: the city's meshes uploaded once and drawn with Raylib's own <c>DrawMesh</c> and its default
/// material, one call per renderer, through the same view and projection as the shell's camera, with the same
/// culling and depth test, and the UI's panels and labels drawn with Raylib's rectangle and text calls. No
/// scene, sorting or render list.
/// </summary>
internal static unsafe class RaylibMeshPeer
{
    // Our front faces wind clockwise on screen: cull what the GPU calls front, as the shell does.
    private const int CullFront = 0;

    public static double Run(City city, Matrix4x4 view, Matrix4x4 projection)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "WorldBench peer");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the peer's window could not be opened (is a display available?)");
        }

        try
        {
            var meshes = city.Parts.Select(p => p.Mesh).Distinct().ToDictionary(m => m, Upload);
            var materials = city.Parts.Select(p => p.Material).Distinct().ToDictionary(m => m, m =>
            {
                var material = Raylib.LoadMaterialDefault();
                material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
                return material;
            });
            var draws = city.Parts.Select(p => (meshes[p.Mesh], materials[p.Material], Matrix4x4.Transpose(p.ToWorld))).ToArray();
            var camera = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);
            var (raylibView, raylibProjection) = (Matrix4x4.Transpose(view), Matrix4x4.Transpose(projection));
            var stats = UiBench.FrameStats.Measure(_ =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(128, 178, 230, 255));
                Raylib.BeginMode3D(camera);
                Rlgl.SetMatrixProjection(raylibProjection);
                Rlgl.SetMatrixModelView(raylibView);
                Rlgl.SetCullFace(CullFront);
                foreach (var (mesh, material, transform) in draws)
                {
                    Raylib.DrawMesh(mesh, material, transform);
                }

                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                var height = Raylib.GetScreenHeight();
                foreach (var (rect, colour) in City.Panels)
                {
                    Raylib.DrawRectangle((int)rect.X, (int)(height - rect.YMax), (int)rect.Width, (int)rect.Height, ToRaylib(colour));
                }

                foreach (var (position, content) in City.Labels)
                {
                    Raylib.DrawText(content, (int)position.X, (int)(height - position.Y - 24), 18, Color.White);
                }

                Raylib.EndDrawing();
            });
            foreach (var mesh in meshes.Values)
            {
                Raylib.UnloadMesh(mesh);
            }

            return stats.Mean / 1000;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static Color ToRaylib(Engine.Core.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>The mesh's positions, texture coordinates, normals and indices in a Raylib mesh, uploaded.</summary>
    private static Raylib_cs.Mesh Upload(EngineMesh source)
    {
        var mesh = new Raylib_cs.Mesh(source.VertexCount, source.Triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocIndices();
        source.Vertices.CopyTo(mesh.VerticesAs<Vector3>());
        source.UV.CopyTo(mesh.TexCoordsAs<Vector2>());
        source.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < source.Triangles.Length; i++)
        {
            indices[i] = (ushort)source.Triangles[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
