using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Drawing;

namespace Engine.UI;

/// <summary>
/// What the UI draws in one frame, in drawing order: triangles in pixels (origin bottom-left), grouped into
/// runs that share a texture, a clip rectangle and a target. Runs into off-screen targets come first, so a
/// raw image on the screen shows what was drawn into its target in the same frame. Built on the main thread
/// before the frame is drawn; the drawing backend only walks it.
/// </summary>
public sealed class UIRenderList
{
    private readonly List<Vertex> _vertices = [];
    private readonly List<int> _indices = [];
    private readonly List<Run> _runs = [];

    /// <summary>A vertex in screen pixels with texture coordinates (v counted from the bottom).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly record struct Vertex(float X, float Y, float U, float V, Color32 Color);

    /// <summary>
    /// Consecutive triangles with one texture (null: plain colour), an optional clip rectangle in pixels and
    /// the off-screen image they are drawn into (null: the screen).
    /// </summary>
    public readonly record struct Run(Texture? Texture, Rect? Clip, int IndexStart, int IndexCount, RenderTexture? Target = null);

    public ReadOnlySpan<Vertex> Vertices => CollectionsMarshal.AsSpan(_vertices);

    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public IReadOnlyList<Run> Runs => _runs;

    public int TriangleCount => _indices.Count / 3;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        _runs.Clear();
        Target = null;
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

    /// <summary>Writes a graphic's vertices and indices again over the place they took, with the same counts.</summary>
    internal void Overwrite(int vertexStart, int indexStart, List<UIVertex> vertices, List<int> indices, Matrix4x4 toScreen, Color tint)
    {
        for (var i = 0; i < vertices.Count; i++)
        {
            _vertices[vertexStart + i] = ToScreen(vertices[i], toScreen, tint);
        }

        for (var i = 0; i < indices.Count; i++)
        {
            _indices[indexStart + i] = vertexStart + indices[i];
        }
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
        if (_runs.Count > 0 && _runs[^1] is var last && last.Texture == texture && last.Clip == clip && last.Target == Target)
        {
            _runs[^1] = last with { IndexCount = last.IndexCount + 3 };
        }
        else
        {
            _runs.Add(new Run(texture, clip, _indices.Count, 3, Target));
        }

        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A point in the list: its counts and its last run as they stood.</summary>
    internal readonly record struct Mark(int Vertices, int Indices, int Runs, Run? LastRun);
}
