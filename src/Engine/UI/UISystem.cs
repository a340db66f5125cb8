using System.Numerics;
using System.Runtime.InteropServices;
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
    private readonly List<(ContentSizeFitter Fitter, int Depth, int Sequence)> _fitters = [];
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
                RenderList.Target = drawn.Target;
                _emitted.Add(AddToList(drawn));
            }

            RenderList.Target = null;
            _graphicsEnd = RenderList.Here();
        }

        GUI.RunFrame(this);
    }

    /// <summary>
    /// Builds the vertices that need it and brings the graphics' part of the last render list up to date in
    /// place when that is enough: the order is the same, and each graphic that changed its vertices, place or
    /// tint still fits the room it has in the list and draws from one texture, the same as before (or draws
    /// nothing now), so its triangles stay in the runs they were in. A still screen then costs a walk of its
    /// graphics, and a few changing texts the copy of their own vertices, not of every vertex. False when the
    /// list must be built anew.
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
                patchable = TryPatch(i, g, toScreen);
            }
        }

        return patchable;
    }

    /// <summary>
    /// Adds a graphic to the list being built. One drawn from one texture gets its vertices, the room it keeps
    /// and one run; when its effects copy it (shadows, outlines) and it is not tinted, each copy is one more run
    /// over the same vertices, drawn before the graphic itself. One drawn from several textures is added
    /// triangle by triangle, copies written out.
    /// </summary>
    private Emitted AddToList(DrawnGraphic drawn)
    {
        var g = drawn.Graphic;
        var list = RenderList;
        var toScreen = g.RectTransform.LocalToWorldMatrix;
        var (vertexStart, indexStart, copyStart, stepStart) = (list.NextVertex, list.Indices.Length, list.Copies.Length, list.CopySteps.Length);
        var texture = SingleTexture(g);
        var copied = DrawsAsCopies(g, texture);
        Drawn(g, copied, out var vertices, out var indices);
        var emitted = new Emitted(drawn, toScreen, g.Tint, vertexStart, indexStart, vertices.Length, indices.Length, (vertices.Length, indices.Length), texture, copied, copyStart, 0, stepStart, 0);
        if (!texture.Single)
        {
            Emit(g.MeshVertices, g.MeshIndices, g.GetTexture, toScreen, null, g.Tint);
            return emitted;
        }

        var room = Room(g, (vertices.Length, indices.Length));
        g.ListRoom = room;
        g.RebuiltSinceListed = false;
        if (indices.IsEmpty)
        {
            return emitted with { Room = room };
        }

        list.AddVertices(vertices, toScreen, g.Tint);
        list.AddIndices(indices, vertexStart);
        list.AddRoom(vertexStart, room.Vertices - vertices.Length, room.Indices - indices.Length);
        var copies = 0;
        if (copied)
        {
            // The last copy is the graphic itself, drawn as it is.
            var beneath = CollectionsMarshal.AsSpan(g.Copies)[..^1];
            list.AddCopies(beneath, CollectionsMarshal.AsSpan(g.CopySteps), toScreen);
            foreach (var _ in beneath)
            {
                list.AddRun(texture.Texture, null, indexStart, room.Indices, copyStart + copies++);
            }
        }

        list.AddRun(texture.Texture, null, indexStart, room.Indices);
        return emitted with { Room = room, CopyCount = copies, StepCount = copied ? g.CopySteps.Count : 0 };
    }

    /// <summary>
    /// Writes the graphic at <paramref name="index"/> of the drawing order over its place in the list when it
    /// still fits there: drawn the same way (as copies or not, from the same texture, with as many copies) and
    /// within its room. False when the list must be built anew.
    /// </summary>
    private bool TryPatch(int index, Graphic g, Matrix4x4 toScreen)
    {
        var last = _emitted[index];
        var texture = SingleTexture(g);
        var copied = DrawsAsCopies(g, texture);
        Drawn(g, copied, out var vertices, out var indices);
        if (copied != last.Copied || vertices.Length > last.Room.Vertices || indices.Length > last.Room.Indices
            || last.Texture is not { Single: true } || (!indices.IsEmpty && texture != last.Texture)
            || (copied && (g.Copies.Count - 1 != last.CopyCount || g.CopySteps.Count != last.StepCount)))
        {
            return false;
        }

        RenderList.Overwrite(last.VertexStart, last.IndexStart, last.Room.Indices, vertices, indices, toScreen, g.Tint);
        if (copied)
        {
            RenderList.SetCopies(last.CopyStart, last.StepStart, CollectionsMarshal.AsSpan(g.Copies)[..^1], CollectionsMarshal.AsSpan(g.CopySteps), toScreen);
        }

        _emitted[index] = last with { ToScreen = toScreen, Tint = g.Tint, VertexCount = vertices.Length, IndexCount = indices.Length };
        return true;
    }

    /// <summary>Whether the list draws the graphic's copies from its own vertices: it has copies, one texture and no tint (a tint recolours each copy's vertices).</summary>
    private static bool DrawsAsCopies(Graphic g, (bool Single, Texture? Texture) texture) => g.Copies.Count > 0 && texture.Single && g.Tint == Color.White;

    /// <summary>The vertices and indices a graphic puts into the list: its own or with its copies written out; none without triangles.</summary>
    private static void Drawn(Graphic g, bool copied, out ReadOnlySpan<UIVertex> vertices, out ReadOnlySpan<int> indices)
    {
        var (ownVertices, ownIndices) = copied ? (g.OwnVertices, g.OwnIndices) : (g.MeshVertices, g.MeshIndices);
        var any = ownIndices.Count > 0;
        vertices = any ? CollectionsMarshal.AsSpan(ownVertices) : default;
        indices = any ? CollectionsMarshal.AsSpan(ownIndices) : default;
    }

    /// <summary>
    /// The room a graphic gets when the list is built. The first time it is drawn, what it draws. After that, a
    /// graphic whose vertices changed since it was last put into the list gets half as much again as it draws
    /// now (or keeps more room it had), so a text that keeps changing is written over its own place instead of
    /// making the whole list be built again; one that did not change keeps its room while it still draws at least
    /// half of it, and otherwise gets what it draws.
    /// </summary>
    private static (int Vertices, int Indices) Room(Graphic g, (int Vertices, int Indices) counts)
    {
        var kept = g.ListRoom;
        if (counts.Indices == 0 || kept == default)
        {
            return counts;
        }

        var fits = counts.Vertices <= kept.Vertices && counts.Indices <= kept.Indices && counts.Indices * 2 >= kept.Indices;
        if (!g.RebuiltSinceListed)
        {
            return fits ? kept : counts;
        }

        var grown = (Vertices: counts.Vertices + (counts.Vertices / 2), Indices: counts.Indices + (counts.Indices / 6 * 3));
        return fits ? (Math.Max(kept.Vertices, grown.Vertices), Math.Max(kept.Indices, grown.Indices)) : grown;
    }

    /// <summary>The one texture all of a graphic's vertices draw from, or (false, null) when they use several.</summary>
    private static (bool Single, Texture? Texture) SingleTexture(Graphic g)
    {
        // Copies draw from the texture of the vertices they copy.
        var vertices = g.OwnVertices;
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

    /// <summary>Adds a local mesh's triangles to the render list through a local-to-screen matrix, a run per texture.</summary>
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

        // Index loops: this walks every object each frame, and enumerating the read-only lists would box their enumerators.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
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

        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic { Enabled: true } g:
                    batch.Graphics.Add(new DrawnGraphic(g, scale, batch.Order, raycaster, batch.Target));
                    break;
                case ContentSizeFitter { Enabled: true } fitter:
                    _fitters.Add((fitter, depth, _fitters.Count));
                    break;
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], batch, scale, raycaster, depth + 1);
        }
    }

    private void ApplyFitters()
    {
        // Innermost first, so an outer fitter measures children that already have their fitted size.
        // Hierarchy order among equals; sorted in place, as this runs every frame.
        _fitters.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Sequence.CompareTo(b.Sequence));
        foreach (var (fitter, _, _) in _fitters)
        {
            fitter.FitForFrame();
        }
    }

    /// <summary>A graphic in drawing order with the canvas scale, the sorting order and the target (null: the screen) it is drawn at.</summary>
    public readonly record struct DrawnGraphic(Graphic Graphic, float Scale, int SortingOrder, GraphicRaycaster? Raycaster, RenderTexture? Target = null);

    /// <summary>Where a graphic's vertices, indices, copies and their steps went in the render list, the room it has there, and what they were drawn with.</summary>
    private readonly record struct Emitted(
        DrawnGraphic Drawn, Matrix4x4 ToScreen, Color Tint, int VertexStart, int IndexStart, int VertexCount, int IndexCount, (int Vertices, int Indices) Room,
        (bool Single, Texture? Texture) Texture, bool Copied, int CopyStart, int CopyCount, int StepStart, int StepCount);

    private sealed record Batch(int Order, int Sequence, RenderTexture? Target, int TargetIndex)
    {
        public List<DrawnGraphic> Graphics { get; } = [];
    }
}
