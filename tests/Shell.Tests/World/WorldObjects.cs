using System.Numerics;
using Engine.Core;
using Engine.World;

namespace Shell.Tests.World;

/// <summary>Small builders for tests of the scene helpers: cameras, unit cubes, and what a camera drew.</summary>
internal static class WorldObjects
{
    public static Camera Camera(string name = "Camera", Vector3? position = null)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Transform.Position = position ?? Vector3.Zero;
        return camera;
    }

    /// <summary>A unit cube in front of a camera at the origin, with a material of its own.</summary>
    public static MeshRenderer Cube(string name, Vector3 position, ShaderKind shader = ShaderKind.Lit, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMesh.Cube();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(shader, name);
        return renderer;
    }

    /// <summary>The items a camera drew last frame, in drawing order.</summary>
    public static WorldDrawItem[] DrawnBy(Camera camera)
    {
        var list = WorldSystem.Current.RenderList;
        return list.PassOf(camera) is { } pass ? list.ItemsOf(pass).ToArray() : [];
    }

    public static string[] NamesDrawnBy(Camera camera) => DrawnBy(camera).Select(i => i.Renderer.Name).ToArray();
}
