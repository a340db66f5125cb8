using System.Numerics;

namespace Engine.UI;

/// <summary>An outline: four shadows, one towards each diagonal, beneath the graphic.</summary>
public class Outline : Shadow
{
    /// <inheritdoc />
    protected override IReadOnlyList<Vector2> CopyOffsets()
    {
        var d = EffectDistance;
        return [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
    }
}
