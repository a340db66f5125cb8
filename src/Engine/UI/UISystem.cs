using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Frame;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Runs the UI once per frame, after the late steps and before drawing: fits root canvases to the screen,
/// applies content-size fitters (innermost first), rebuilds the vertices of changed graphics, and writes
/// the frame's <see cref="RenderList"/>: first the canvases drawn into off-screen targets, then the screen's
/// canvases in sorting order, followed by the immediate-mode overlay. The screen's drawing order answers
/// pointer ray casts, top-most graphic first.
/// </summary>
public sealed class UISystem
{
    private static UISystem? _current;
    private readonly Player? _owner;
    private readonly List<Canvas> _canvases = [];
    private readonly List<GraphicRaycaster> _raycasters = [];
    private readonly List<DrawnGraphic> _order = [];
    private readonly List<(ContentSizeFitter Fitter, int Depth)> _fitters = [];
    private readonly List<Batch> _batches = [];
    private readonly List<RenderTexture> _targets = [];
    private readonly List<Canvas> _roots = [];
    private int _orderFrame = -1;
    private bool _orderDirty = true;
    private readonly List<Emitted> _emitted = [];
    private UIRenderList.Mark _graphicsEnd;

    private UISystem(Player? owner)
    {
        _owner = owner;
        if (owner != null)
        {
            owner.BeforeDraw += Update;
        }
    }

    /// <summary>The UI of the running player.</summary>
    public static UISystem Current
    {
        get
        {
            var player = Player.Current;
            if (_current == null || _current._owner != player)
            {
                _current = new UISystem(player);
            }

            return _current;
        }
    }

    /// <summary>The last frame's triangles, for the drawing backend.</summary>
    public UIRenderList RenderList { get; } = new();

    /// <summary>Graphics in drawing order as of the last layout.</summary>
    public IReadOnlyList<DrawnGraphic> DrawOrder => _order;

    internal IReadOnlyList<GraphicRaycaster> Raycasters => _raycasters;

    /// <summary>Makes the next ray cast or frame walk the hierarchy again.</summary>
    public void MarkOrderDirty() => _orderDirty = true;

    /// <summary>Lays out the UI now (root canvases, fitters, order) without building vertices.</summary>
    public void Layout()
    {
        BuildOrder();
        ApplyFitters();
    }

    /// <summary>Graphics hit by a screen point, for one ray caster, top-most first.</summary>
    internal void Raycast(GraphicRaycaster raycaster, Vector2 screenPoint, List<RaycastResult> results)
    {
        EnsureOrder();
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            var drawn = _order[i];
            var g = drawn.Graphic;
            if (drawn.Raycaster != raycaster || !g.RaycastTarget || !g.IsActiveAndEnabled || g.IsDestroyed)
            {
                continue;
            }

            if (RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, screenPoint) && g.Raycast(screenPoint))
            {
                results.Add(new RaycastResult
                {
                    GameObject = g.GameObject,
                    Graphic = g,
                    Module = raycaster,
                    Depth = i,
                    SortingOrder = drawn.SortingOrder,
                    ScreenPosition = screenPoint,
                    WorldPosition = new Vector3(screenPoint, 0),
                });
            }
        }
    }

    internal void Register(Canvas canvas) => AddOnce(_canvases, canvas);

    internal void Unregister(Canvas canvas) => Remove(_canvases, canvas);

    internal void Register(GraphicRaycaster raycaster) => AddOnce(_raycasters, raycaster);

    internal void Unregister(GraphicRaycaster raycaster) => Remove(_raycasters, raycaster);

    /// <summary>The frame step: layout, vertices, render list, overlay.</summary>
    internal void Update()
    {
        Layout();
        if (PatchGraphics())
        {
            RenderList.TruncateTo(_graphicsEnd);
        }
        else
        {
            RenderList.Clear();
            _emitted.Clear();
            foreach (var drawn in _order)
            {
                var g = drawn.Graphic;
                var toScreen = g.RectTransform.LocalToWorldMatrix;
                RenderList.Target = drawn.Target;
                var (vertexStart, indexStart) = (RenderList.NextVertex, RenderList.Indices.Length);
                if (g.MeshIndices.Count > 0)
                {
                    Emit(g, toScreen, null);
                }

                var (vertexCount, indexCount) = EmittedCounts(g);
                _emitted.Add(new Emitted(drawn, toScreen, g.Tint, vertexStart, indexStart, vertexCount, indexCount, SingleTexture(g)));
            }

            RenderList.Target = null;
            _graphicsEnd = RenderList.Here();
        }

        GUI.RunFrame(this);
    }

    /// <summary>
    /// Builds the vertices that need it and brings the graphics' part of the last render list up to date in
    /// place when that is enough: the order is the same, and each graphic that changed its vertices, place or
    /// tint kept its vertex and index counts and draws from one texture, the same as before, so its triangles
    /// stay in the runs they were in. A still screen then costs a walk of its graphics, and a few changing
    /// texts the copy of their own vertices, not of every vertex. False when the list must be built anew.
    /// </summary>
    private bool PatchGraphics()
    {
        var patchable = _emitted.Count == _order.Count;
        for (var i = 0; i < _order.Count; i++)
        {
            var drawn = _order[i];
            var g = drawn.Graphic;
            var rebuilt = g.EnsureMesh(drawn.Scale);
            if (!patchable)
            {
                continue;
            }

            var last = _emitted[i];
            var toScreen = g.RectTransform.LocalToWorldMatrix;
            if (last.Drawn != drawn)
            {
                patchable = false;
            }
            else if (rebuilt || last.ToScreen != toScreen || last.Tint != g.Tint)
            {
                patchable = (last.VertexCount, last.IndexCount) == EmittedCounts(g)
                    && last.Texture is { Single: true } && SingleTexture(g) == last.Texture;
                if (patchable)
                {
                    RenderList.Overwrite(last.VertexStart, last.IndexStart, g.MeshVertices, g.MeshIndices, toScreen, g.Tint);
                    _emitted[i] = last with { ToScreen = toScreen, Tint = g.Tint };
                }
            }
        }

        return patchable;
    }

    /// <summary>How many vertices and indices a graphic puts into the render list (none without triangles).</summary>
    private static (int Vertices, int Indices) EmittedCounts(Graphic g) => g.MeshIndices.Count > 0 ? (g.MeshVertices.Count, g.MeshIndices.Count) : (0, 0);

    /// <summary>The one texture all of a graphic's vertices draw from, or (false, null) when they use several.</summary>
    private static (bool Single, Texture? Texture) SingleTexture(Graphic g)
    {
        var vertices = g.MeshVertices;
        if (vertices.Count == 0)
        {
            return (true, null);
        }

        var slot = vertices[0].TextureSlot;
        foreach (var v in vertices)
        {
            if (v.TextureSlot != slot)
            {
                return (false, null);
            }
        }

        return (true, g.GetTexture(slot));
    }

    /// <summary>Adds a graphic's triangles (or any local mesh) to the render list through a local-to-screen matrix.</summary>
    internal void Emit(Graphic g, Matrix4x4 toScreen, Rect? clip) => Emit(g.MeshVertices, g.MeshIndices, g.GetTexture, toScreen, clip, g.Tint);

    internal void Emit(List<UIVertex> vertices, List<int> indices, Func<int, Texture?> texture, Matrix4x4 toScreen, Rect? clip, Color tint)
    {
        var list = RenderList;
        var baseIndex = list.NextVertex;
        foreach (var v in vertices)
        {
            list.AddVertex(UIRenderList.ToScreen(v, toScreen, tint));
        }

        var lastSlot = int.MinValue;
        Texture? tex = null;
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            var slot = vertices[indices[i]].TextureSlot;
            if (slot != lastSlot)
            {
                tex = texture(slot);
                lastSlot = slot;
            }

            list.AddTriangle(tex, clip, baseIndex + indices[i], baseIndex + indices[i + 1], baseIndex + indices[i + 2]);
        }
    }

    // Every change to the canvases or raycasters changes what is drawn and hit, so the order is built again.
    private void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }

        _orderDirty = true;
    }

    private void Remove<T>(List<T> list, T item)
    {
        list.Remove(item);
        _orderDirty = true;
    }

    private void EnsureOrder()
    {
        var frame = _owner?.Timing.FrameCount ?? 0;
        if (_orderDirty || frame != _orderFrame)
        {
            Layout();
        }
    }

    private void BuildOrder()
    {
        _orderDirty = false;
        _orderFrame = _owner?.Timing.FrameCount ?? 0;
        _order.Clear();
        _fitters.Clear();
        _batches.Clear();
        _targets.Clear();
        var screen = new Vector2(Screen.Width, Screen.Height);
        // A copy: fitting a canvas moves rectangles, and what reacts to that may add or remove canvases.
        _roots.Clear();
        _roots.AddRange(_canvases);
        foreach (var root in _roots)
        {
            if (!root.IsActiveAndEnabled || root.IsDestroyed || !root.IsRootCanvas)
            {
                continue;
            }

            var target = EngineObject.IsAlive(root.TargetTexture) ? root.TargetTexture : null;
            var size = target == null ? screen : new Vector2(target.Width, target.Height);
            if (root.GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler)
            {
                scaler.Apply(root, size);
            }

            root.FitToScreen(size);
            var targetIndex = int.MaxValue;
            if (target != null)
            {
                target.Create();
                targetIndex = _targets.IndexOf(target);
                if (targetIndex < 0)
                {
                    targetIndex = _targets.Count;
                    _targets.Add(target);
                }
            }

            var batch = new Batch(root.SortingOrder, _batches.Count, target, targetIndex);
            _batches.Add(batch);
            Walk(root.Transform, batch, root.ScaleFactor, null, 0);
        }

        // Off-screen targets first (each one's canvases together), the screen last; sorting order within each.
        _batches.Sort(static (a, b) => a.TargetIndex != b.TargetIndex ? a.TargetIndex.CompareTo(b.TargetIndex)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        foreach (var batch in _batches)
        {
            _order.AddRange(batch.Graphics);
        }
    }

    private void Walk(Transform t, Batch batch, float scale, GraphicRaycaster? raycaster, int depth)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        foreach (var c in go.Components)
        {
            switch (c)
            {
                case Canvas { Enabled: true } canvas when depth > 0 && canvas.OverrideSorting:
                    batch = new Batch(canvas.SortingOrder, _batches.Count, batch.Target, batch.TargetIndex);
                    _batches.Add(batch);
                    break;
                case GraphicRaycaster { Enabled: true } r when batch.Target == null && r.GetComponent<Canvas>() is { Enabled: true }:
                    raycaster = r;
                    break;
            }
        }

        foreach (var c in go.Components)
        {
            switch (c)
            {
                case Graphic { Enabled: true } g:
                    batch.Graphics.Add(new DrawnGraphic(g, scale, batch.Order, raycaster, batch.Target));
                    break;
                case ContentSizeFitter { Enabled: true } fitter:
                    _fitters.Add((fitter, depth));
                    break;
            }
        }

        foreach (var child in t.Children)
        {
            Walk(child, batch, scale, raycaster, depth + 1);
        }
    }

    private void ApplyFitters()
    {
        // Innermost first, so an outer fitter measures children that already have their fitted size.
        foreach (var (fitter, _) in _fitters.OrderByDescending(f => f.Depth))
        {
            fitter.Fit();
        }
    }

    /// <summary>A graphic in drawing order with the canvas scale, the sorting order and the target (null: the screen) it is drawn at.</summary>
    public readonly record struct DrawnGraphic(Graphic Graphic, float Scale, int SortingOrder, GraphicRaycaster? Raycaster, RenderTexture? Target = null);

    /// <summary>Where a graphic's vertices and indices went in the render list, and what they were drawn with.</summary>
    private readonly record struct Emitted(DrawnGraphic Drawn, Matrix4x4 ToScreen, Color Tint, int VertexStart, int IndexStart, int VertexCount, int IndexCount, (bool Single, Texture? Texture) Texture);

    private sealed record Batch(int Order, int Sequence, RenderTexture? Target, int TargetIndex)
    {
        public List<DrawnGraphic> Graphics { get; } = [];
    }
}
