using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>A bottom-to-top colour ramp over the height a set of vertices spans.</summary>
internal readonly struct VerticalGradient
{
    private readonly float _minY;
    private readonly float _height;
    private readonly Color32 _bottom;
    private readonly Color32 _top;

    private VerticalGradient(float minY, float maxY, Color32 bottom, Color32 top)
    {
        _minY = minY;
        _height = maxY - minY;
        _bottom = bottom;
        _top = top;
    }

    /// <summary>The ramp over the heights of <paramref name="count"/> vertices read by <paramref name="y"/>.</summary>
    public static VerticalGradient Over(int count, Func<int, float> y, Color32 bottom, Color32 top)
    {
        var (min, max) = (float.MaxValue, float.MinValue);
        for (var i = 0; i < count; i++)
        {
            var v = y(i);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }

        return new VerticalGradient(min, max, bottom, top);
    }

    /// <summary>
    /// The colour at height <paramref name="y"/>, replacing whatever the vertex had. Vertices that all lie at one
    /// height (a flat rule) have no ramp to follow and take the colour halfway between the two.
    /// </summary>
    public Color32 At(float y) => Color32.Lerp(_bottom, _top, _height > 0 ? Math.Clamp((y - _minY) / _height, 0f, 1f) : 0.5f);

    /// <summary>One colour per position, over the positions' own height.</summary>
    public static Color32[] Colors(Vector3[] positions, Color32 bottom, Color32 top)
    {
        var ramp = Over(positions.Length, i => positions[i].Y, bottom, top);
        return Array.ConvertAll(positions, p => ramp.At(p.Y));
    }

    /// <summary>Recolours the vertices from <paramref name="start"/> up to <paramref name="end"/> over their own height.</summary>
    public static void Apply(List<UIVertex> vertices, int start, int end, Color32 bottom, Color32 top)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        end = Math.Min(end, vertices.Count);
        if (start >= end)
        {
            return;
        }

        var ramp = Over(end - start, i => vertices[start + i].Position.Y, bottom, top);
        for (var i = start; i < end; i++)
        {
            var v = vertices[i];
            v.Color = ramp.At(v.Position.Y);
            vertices[i] = v;
        }
    }
}
