using Engine.Core;
using Engine.UI;
using Engine.World;
using Shell.Frame;

namespace Shell.World;

/// <summary>
/// Keeps 3D content placed among the UI drawing just after one UI element: before each rendering of its
/// object the renderer's material takes the render queue of the element's material, plus one.
/// </summary>
[LuaApi]
public sealed class BindRenderQueueToTarget : Behaviour, IRenderObjectHandler
{
    private Renderer? _renderer;

    /// <summary>The UI element to draw just after.</summary>
    public Graphic? bindTarget;

    /// <summary>The element's render queue as last read.</summary>
    public int renderQueue_ReadOnly;

    public void OnWillRenderObject(Camera camera)
    {
        if (!IsAlive(bindTarget) || !IsAlive(_renderer) || _renderer!.Material is not { } material)
        {
            return;
        }

        renderQueue_ReadOnly = bindTarget!.MaterialForRendering.RenderQueue;
        material.RenderQueue = renderQueue_ReadOnly + 1;
    }

    protected override void Start() => _renderer = GetComponent<Renderer>();
}
