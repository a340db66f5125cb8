using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Drawing;

namespace Engine.UI;

/// <summary>
/// What the UI draws in one frame, in drawing order: triangles in pixels (origin bottom-left), grouped into
/// runs that share a texture, a clip rectangle and a target. Runs into off-screen targets come first, so a
/// raw image on the screen shows what was drawn into its target in the same frame. A run may draw its
/// triangles as a copy, moved and recoloured (a shadow or outline layer): a graphic's copies share its
/// vertices. The list also holds empty triangles (all three indices the same) that keep room for a graphic
/// that changes size; a backend skips them. Built on the main thread before the frame is drawn; the drawing
/// backend only walks it.
/// </summary>
public sealed class UIRenderList
{
    private readonly List<Vertex> _vertices = [];
    private readonly List<int> _indices = [];
    private readonly List<Run> _runs = [];
    private readonly List<Copy> _copies = [];
    private readonly List<CopyStep> _steps = [];

    /// <summary>A vertex in screen pixels with texture coordinates (v counted from the bottom).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly record struct Vertex(float X, float Y, float U, float V, Color32 Color);

    /// <summary>
    /// Consecutive triangles with one texture (null: plain colour), an optional clip rectangle in pixels, the
    /// off-screen image they are drawn into (null: the screen), and the copy they are drawn as (-1: as they are).
    /// </summary>
    public readonly record struct Run(Texture? Texture, Rect? Clip, int IndexStart, int IndexCount, RenderTexture? Target = null, int CopyIndex = -1);

    /// <summary>How a run draws its triangles as a copy: moved by (<see cref="X"/>, <see cref="Y"/>) pixels and recoloured by its steps.</summary>
    public readonly record struct Copy(float X, float Y, int StepStart, int StepCount);

    public ReadOnlySpan<Vertex> Vertices => CollectionsMarshal.AsSpan(_vertices);

    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public IReadOnlyList<Run> Runs => _runs;

    /// <summary>The copies runs are drawn as.</summary>
    public ReadOnlySpan<Copy> Copies => CollectionsMarshal.AsSpan(_copies);

    /// <summary>The colour steps of the copies.</summary>
    public ReadOnlySpan<CopyStep> CopySteps => CollectionsMarshal.AsSpan(_steps);

    /// <summary>Triangles drawn, each copy counted, empty ones not (found by walking the list).</summary>
    public int TriangleCount
    {
        get
        {
            var count = 0;
            foreach (var run in _runs)
            {
                for (var i = run.IndexStart; i < run.IndexStart + run.IndexCount; i += 3)
                {
                    count += IsEmpty(i) ? 0 : 1;
                }
            }

            return count;
        }
    }

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        _runs.Clear();
        _copies.Clear();
        _steps.Clear();
        Target = null;
    }

    /// <summary>Whether the triangle from index <paramref name="index"/> only keeps room (all three corners the same vertex).</summary>
    public bool IsEmpty(int index) => _indices[index] == _indices[index + 1] && _indices[index] == _indices[index + 2];

    /// <summary>The vertex a run draws at its index <paramref name="index"/>: the stored one, moved and recoloured when the run draws a copy.</summary>
    public Vertex Corner(in Run run, int index)
    {
        var v = _vertices[_indices[index]];
        if (run.CopyIndex < 0)
        {
            return v;
        }

        var copy = _copies[run.CopyIndex];
        var colour = CopyStep.ApplyAll(CollectionsMarshal.AsSpan(_steps).Slice(copy.StepStart, copy.StepCount), v.Color);
        return v with { X = v.X + copy.X, Y = v.Y + copy.Y, Color = colour };
    }

    /// <summary>The off-screen image that triangles added now are drawn into (null: the screen).</summary>
    internal RenderTexture? Target { get; set; }

    /// <summary>Index the next added vertex will get.</summary>
    internal int NextVertex => _vertices.Count;

    internal void AddVertex(in Vertex v) => _vertices.Add(v);

    /// <summary>A graphic's vertex in screen pixels, tinted.</summary>
    internal static Vertex ToScreen(in UIVertex v, Matrix4x4 toScreen, Color tint)
    {
        var p = Vector3.Transform(v.Position, toScreen);
        return new Vertex(p.X, p.Y, v.UV0.X, v.UV0.Y, tint != Color.White ? v.Color * (Color32)tint : v.Color);
    }

    /// <summary>Adds a graphic's vertices in screen pixels, tinted.</summary>
    internal void AddVertices(ReadOnlySpan<UIVertex> vertices, Matrix4x4 toScreen, Color tint)
    {
        var start = _vertices.Count;
        CollectionsMarshal.SetCount(_vertices, start + vertices.Length);
        WriteVertices(start, vertices, toScreen, tint);
    }

    /// <summary>Adds indices of vertices added from <paramref name="vertexStart"/> on, in no run yet.</summary>
    internal void AddIndices(ReadOnlySpan<int> indices, int vertexStart)
    {
        var start = _indices.Count;
        CollectionsMarshal.SetCount(_indices, start + indices.Length);
        WriteIndices(start, indices, vertexStart);
    }

    /// <summary>
    /// Keeps room after a graphic for it to grow into: <paramref name="vertices"/> unused vertices and
    /// <paramref name="indices"/> indices of empty triangles on <paramref name="vertex"/>, in no run yet.
    /// </summary>
    internal void AddRoom(int vertex, int vertices, int indices)
    {
        CollectionsMarshal.SetCount(_vertices, _vertices.Count + vertices);
        var start = _indices.Count;
        CollectionsMarshal.SetCount(_indices, start + indices);
        CollectionsMarshal.AsSpan(_indices).Slice(start, indices).Fill(vertex);
    }

    /// <summary>
    /// Adds copies runs can be drawn as, offsets turned into pixels by <paramref name="toScreen"/>, with the
    /// steps they point into; returns the index of the first.
    /// </summary>
    internal int AddCopies(ReadOnlySpan<MeshCopy> copies, ReadOnlySpan<CopyStep> steps, Matrix4x4 toScreen)
    {
        var (copyStart, stepStart) = (_copies.Count, _steps.Count);
        CollectionsMarshal.SetCount(_copies, copyStart + copies.Length);
        CollectionsMarshal.SetCount(_steps, stepStart + steps.Length);
        SetCopies(copyStart, stepStart, copies, steps, toScreen);
        return copyStart;
    }

    /// <summary>Writes copies added with <see cref="AddCopies"/> again, as many as there were, with as many steps.</summary>
    internal void SetCopies(int copyStart, int stepStart, ReadOnlySpan<MeshCopy> copies, ReadOnlySpan<CopyStep> steps, Matrix4x4 toScreen)
    {
        var target = CollectionsMarshal.AsSpan(_copies).Slice(copyStart, copies.Length);
        for (var i = 0; i < copies.Length; i++)
        {
            // Copies are moved, not turned or scaled on their own: only the matrix's linear part applies to the offset.
            var offset = Vector2.TransformNormal(copies[i].Offset, toScreen);
            target[i] = new Copy(offset.X, offset.Y, stepStart + copies[i].StepStart, copies[i].StepCount);
        }

        steps.CopyTo(CollectionsMarshal.AsSpan(_steps)[stepStart..]);
    }

    /// <summary>
    /// Draws the indices from <paramref name="indexStart"/> with a texture, as they are (<paramref name="copy"/>
    /// -1, which extends the last run when it is one of the same look ending there) or as a copy.
    /// </summary>
    internal void AddRun(Texture? texture, Rect? clip, int indexStart, int indexCount, int copy = -1)
    {
        if (copy < 0 && _runs.Count > 0 && _runs[^1] is { CopyIndex: < 0 } last && last.Texture == texture && last.Clip == clip
            && last.Target == Target && last.IndexStart + last.IndexCount == indexStart)
        {
            _runs[^1] = last with { IndexCount = last.IndexCount + indexCount };
        }
        else
        {
            _runs.Add(new Run(texture, clip, indexStart, indexCount, Target, copy));
        }
    }

    /// <summary>
    /// Writes a graphic's vertices and indices again over the room it took, which holds at least as many; the
    /// indices it no longer needs become empty triangles.
    /// </summary>
    internal void Overwrite(int vertexStart, int indexStart, int indexRoom, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Matrix4x4 toScreen, Color tint)
    {
        WriteVertices(vertexStart, vertices, toScreen, tint);
        WriteIndices(indexStart, indices, vertexStart);
        CollectionsMarshal.AsSpan(_indices).Slice(indexStart + indices.Length, indexRoom - indices.Length).Fill(vertexStart);
    }

    /// <summary>The list's present end, to come back to with <see cref="TruncateTo"/>.</summary>
    internal Mark Here() => new(_vertices.Count, _indices.Count, _runs.Count, _runs.Count > 0 ? _runs[^1] : null);

    /// <summary>Drops what was added after <paramref name="mark"/>, including triangles that extended its last run.</summary>
    internal void TruncateTo(Mark mark)
    {
        _vertices.RemoveRange(mark.Vertices, _vertices.Count - mark.Vertices);
        _indices.RemoveRange(mark.Indices, _indices.Count - mark.Indices);
        _runs.RemoveRange(mark.Runs, _runs.Count - mark.Runs);
        if (mark.LastRun is { } last)
        {
            _runs[^1] = last;
        }

        Target = null;
    }

    /// <summary>Adds a triangle of already added vertices, extending the last run when texture, clip and target match.</summary>
    internal void AddTriangle(Texture? texture, Rect? clip, int a, int b, int c)
    {
        AddRun(texture, clip, _indices.Count, 3);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    private void WriteVertices(int start, ReadOnlySpan<UIVertex> vertices, Matrix4x4 toScreen, Color tint)
    {
        var target = CollectionsMarshal.AsSpan(_vertices).Slice(start, vertices.Length);
        if (tint != Color.White)
        {
            for (var i = 0; i < vertices.Length; i++)
            {
                target[i] = ToScreen(vertices[i], toScreen, tint);
            }

            return;
        }

        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            var p = Vector3.Transform(v.Position, toScreen);
            target[i] = new Vertex(p.X, p.Y, v.UV0.X, v.UV0.Y, v.Color);
        }
    }

    private void WriteIndices(int start, ReadOnlySpan<int> indices, int vertexStart)
    {
        var target = CollectionsMarshal.AsSpan(_indices).Slice(start, indices.Length);
        for (var i = 0; i < indices.Length; i++)
        {
            target[i] = vertexStart + indices[i];
        }
    }

    /// <summary>A point in the list: its counts and its last run as they stood.</summary>
    internal readonly record struct Mark(int Vertices, int Indices, int Runs, Run? LastRun);
}
