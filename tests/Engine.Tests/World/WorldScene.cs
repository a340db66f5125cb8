using System.Numerics;
using Engine.Core;
using Engine.World;

namespace Engine.Tests.World;

/// <summary>Small builders for world tests: cameras, and renderers of a mesh (a unit cube unless given) with a material.</summary>
internal static class WorldScene
{
    private static readonly Mesh SharedCube = PrimitiveMesh.Cube();

    public static Camera Camera(string name = "Camera", Vector3? position = null, bool orthographic = false)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Transform.Position = position ?? Vector3.Zero;
        camera.Orthographic = orthographic;
        return camera;
    }

    public static MeshRenderer MeshAt(string name, Vector3 position, Material? material = null, Mesh? mesh = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh ?? SharedCube;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material ?? new Material(ShaderKind.Lit, name);
        return renderer;
    }

    /// <summary>The names of the renderers a camera drew last frame, in drawing order.</summary>
    public static string[] DrawnBy(Camera camera)
    {
        var list = WorldSystem.Current.RenderList;
        return list.PassOf(camera) is { } pass ? list.ItemsOf(pass).ToArray().Select(i => i.Renderer.Name).ToArray() : [];
    }
}
