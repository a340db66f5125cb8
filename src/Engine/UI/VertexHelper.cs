using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The vertices and triangles a graphic builds each time its look changes; mesh effects read and rewrite
/// them before they are drawn. Copies an effect puts beneath the mesh (shadows, outlines) are kept as a note
/// of offsets and colours until something reads or adds vertices, so a graphic drawn as copies of its own
/// mesh never writes them out; every method here sees the copies as if they had been written.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices;
    private readonly List<int> _indices;
    private readonly List<(int OffsetStart, int OffsetCount, CopyStep Step)> _layers = [];
    private readonly List<Vector2> _layerOffsets = [];
    private readonly List<MeshCopy> _flatCopies = [];
    private readonly List<CopyStep> _flatSteps = [];

    public VertexHelper()
        : this([], [])
    {
    }

    /// <summary>A helper that builds straight into a graphic's own lists, so nothing is copied after the effects ran.</summary>
    internal VertexHelper(List<UIVertex> vertices, List<int> indices)
    {
        _vertices = vertices;
        _indices = indices;
    }

    public int CurrentVertCount => _vertices.Count * CopyFactor;

    public int CurrentIndexCount => _indices.Count * CopyFactor;

    /// <summary>How many times the noted copies repeat the written vertices (the vertices themselves included).</summary>
    private int CopyFactor
    {
        get
        {
            var factor = 1;
            foreach (var layer in _layers)
            {
                factor *= layer.OffsetCount + 1;
            }

            return factor;
        }
    }

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        _layers.Clear();
        _layerOffsets.Clear();
    }

    public void AddVert(UIVertex vertex)
    {
        WriteCopies();
        _vertices.Add(vertex);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        WriteCopies();
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        WriteCopies();
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++)
        {
            _vertices.Add(quad[i]);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Puts a copy of the whole mesh beneath it for each of <paramref name="offsets"/>, drawn before it in that
    /// order, each moved by its offset and recoloured by <paramref name="step"/>; the mesh itself stays last.
    /// </summary>
    internal void AddCopiesBeneath(IReadOnlyList<Vector2> offsets, CopyStep step)
    {
        _layers.Add((_layerOffsets.Count, offsets.Count, step));
        for (var i = 0; i < offsets.Count; i++)
        {
            _layerOffsets.Add(offsets[i]);
        }
    }

    /// <summary>
    /// The noted copies as one list in drawing order, each with its whole offset and its steps (the mesh itself
    /// last, with none); both lists stay empty when no copies were noted.
    /// </summary>
    internal void FlattenCopies(List<MeshCopy> copies, List<CopyStep> steps)
    {
        copies.Clear();
        steps.Clear();
        if (_layers.Count == 0)
        {
            return;
        }

        copies.Add(new MeshCopy(Vector2.Zero, 0, 0));
        var previous = new List<MeshCopy>();
        foreach (var (offsetStart, offsetCount, step) in _layers)
        {
            // Each copy of this layer copies everything before it (earlier copies included), which then stays on top.
            previous.Clear();
            previous.AddRange(copies);
            copies.Clear();
            for (var o = offsetStart; o < offsetStart + offsetCount; o++)
            {
                foreach (var copy in previous)
                {
                    var start = steps.Count;
                    for (var s = copy.StepStart; s < copy.StepStart + copy.StepCount; s++)
                    {
                        steps.Add(steps[s]);
                    }

                    steps.Add(step);
                    copies.Add(new MeshCopy(copy.Offset + _layerOffsets[o], start, copy.StepCount + 1));
                }
            }

            copies.AddRange(previous);
        }
    }

    /// <summary>
    /// Writes <paramref name="copies"/> of the vertices and indices held in the lists out in place, one after the
    /// other in drawing order, each moved and recoloured as it says.
    /// </summary>
    internal static void WriteOut(List<UIVertex> vertices, List<int> indices, ReadOnlySpan<MeshCopy> copies, ReadOnlySpan<CopyStep> steps)
    {
        var (vertexCount, indexCount) = (vertices.Count, indices.Count);
        var last = copies.Length - 1;
        CollectionsMarshal.SetCount(vertices, vertexCount * copies.Length);
        CollectionsMarshal.SetCount(indices, indexCount * copies.Length);
        var allVertices = CollectionsMarshal.AsSpan(vertices);
        var allIndices = CollectionsMarshal.AsSpan(indices);
        var original = allVertices.Slice(last * vertexCount, vertexCount);
        var originalIndices = allIndices[..indexCount];
        allVertices[..vertexCount].CopyTo(original);
        for (var c = last; c >= 0; c--)
        {
            var copy = copies[c];
            var shift = c * vertexCount;
            var target = allIndices.Slice(c * indexCount, indexCount);
            for (var i = 0; i < indexCount; i++)
            {
                target[i] = originalIndices[i] + shift;
            }

            if (copy.StepCount == 0 && copy.Offset == Vector2.Zero)
            {
                original.CopyTo(allVertices[shift..]);
                continue;
            }

            var move = new Vector3(copy.Offset, 0);
            var copySteps = steps.Slice(copy.StepStart, copy.StepCount);
            var copyVertices = allVertices.Slice(shift, vertexCount);
            for (var i = 0; i < vertexCount; i++)
            {
                var v = original[i];
                v.Position += move;
                v.Color = CopyStep.ApplyAll(copySteps, v.Color);
                copyVertices[i] = v;
            }
        }
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index)
    {
        WriteCopies();
        vertex = _vertices[index];
    }

    public void SetUIVertex(UIVertex vertex, int index)
    {
        WriteCopies();
        _vertices[index] = vertex;
    }

    /// <summary>Writes the mesh out as a triangle list: three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        WriteCopies();
        stream.Clear();
        foreach (var i in _indices)
        {
            stream.Add(_vertices[i]);
        }
    }

    /// <summary>Replaces nothing: appends a triangle list (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        WriteCopies();
        var start = _vertices.Count;
        _vertices.AddRange(stream);
        for (var i = 0; i < stream.Count; i++)
        {
            _indices.Add(start + i);
        }
    }

    /// <summary>Writes the noted copies out, for a caller that reads or adds vertices.</summary>
    private void WriteCopies()
    {
        if (_layers.Count == 0)
        {
            return;
        }

        FlattenCopies(_flatCopies, _flatSteps);
        _layers.Clear();
        _layerOffsets.Clear();
        WriteOut(_vertices, _indices, CollectionsMarshal.AsSpan(_flatCopies), CollectionsMarshal.AsSpan(_flatSteps));
    }
}
