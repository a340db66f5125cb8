using System.Runtime.InteropServices;

namespace Engine.World;

/// <summary>
/// What the world pass decided for one frame: the cameras in drawing order, each with its items in drawing
/// order and the point lights it lights them with. Rebuilt in place every frame (its lists are reused), so a reference to it stays current.
/// </summary>
public sealed class WorldRenderList
{
    private readonly List<WorldCameraPass> _passes = [];
    private readonly List<WorldDrawItem> _items = [];
    private readonly List<WorldPointLight> _pointLights = [];

    public IReadOnlyList<WorldCameraPass> Passes => _passes;

    /// <summary>Every pass's items, pass after pass.</summary>
    public IReadOnlyList<WorldDrawItem> Items => _items;

    /// <summary>Every pass's point lights, pass after pass.</summary>
    public IReadOnlyList<WorldPointLight> PointLights => _pointLights;

    /// <summary>The frame the list was built for.</summary>
    public int Frame { get; internal set; }

    /// <summary>The items of one pass.</summary>
    public ReadOnlySpan<WorldDrawItem> ItemsOf(in WorldCameraPass pass) => CollectionsMarshal.AsSpan(_items).Slice(pass.ItemStart, pass.ItemCount);

    /// <summary>The point lights that light one pass's surfaces, strongest first.</summary>
    public ReadOnlySpan<WorldPointLight> PointLightsOf(in WorldCameraPass pass) => CollectionsMarshal.AsSpan(_pointLights).Slice(pass.PointLightStart, pass.PointLightCount);

    /// <summary>The pass of a camera in this frame, or null when it did not draw.</summary>
    public WorldCameraPass? PassOf(Camera camera)
    {
        foreach (var pass in _passes)
        {
            if (pass.Camera == camera)
            {
                return pass;
            }
        }

        return null;
    }

    internal List<WorldCameraPass> PassList => _passes;

    internal List<WorldDrawItem> ItemList => _items;

    internal List<WorldPointLight> PointLightList => _pointLights;

    internal void Clear()
    {
        _passes.Clear();
        _items.Clear();
        _pointLights.Clear();
    }
}
