using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.World;

/// <summary>
/// A set of light probes: points in the scene, each with the ambient colour measured there. A renderer that
/// uses probes takes, as its ambient light, the probes' colours weighted by the inverse square of their
/// distance from the centre of its bounds (exactly a probe's colour on that probe).
/// </summary>
public sealed class LightProbes : Asset
{
    private readonly Vector3[] _positions;
    private readonly Color[] _colors;

    public LightProbes(Vector3[] positions, Color[] colors, string name = "")
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(colors);
        if (positions.Length != colors.Length)
        {
            throw new ArgumentException("one colour per probe position is needed", nameof(colors));
        }

        _positions = (Vector3[])positions.Clone();
        _colors = (Color[])colors.Clone();
        Name = name;
    }

    public int Count => _positions.Length;

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<Color> Colors => _colors;

    /// <summary>The ambient colour at a point: black when the set is empty.</summary>
    public Color Evaluate(Vector3 position)
    {
        var (r, g, b, a, total) = (0f, 0f, 0f, 0f, 0f);
        for (var i = 0; i < _positions.Length; i++)
        {
            var squared = Vector3.DistanceSquared(position, _positions[i]);
            if (squared < 1e-10f)
            {
                return _colors[i];
            }

            var w = 1 / squared;
            var c = _colors[i];
            (r, g, b, a, total) = (r + (c.R * w), g + (c.G * w), b + (c.B * w), a + (c.A * w), total + w);
        }

        return total > 0 ? new Color(r / total, g / total, b / total, a / total) : Color.Black;
    }
}
