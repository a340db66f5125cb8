using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// An outline: copies of the graphic towards the four diagonals, beneath it. Outlines of one colour and
/// distance next to each other in component order stack into a thicker outline, the way each would copy the
/// copies of the one before. The first of such a stack draws it whole, with each offset the stacked copies
/// reach drawn once, and the others add nothing: copies of one opaque colour at one place add no pixels, and
/// stacked layers would multiply the vertices by four per layer. (A translucent outline colour so shows each
/// place once, where stacked copies would have darkened the overlaps.)
/// </summary>
public class Outline : Shadow
{
    /// <inheritdoc />
    protected override IReadOnlyList<Vector2> CopyOffsets()
    {
        // The effects next to this one in component order, read in place: this runs on every rebuild of an outlined text.
        var components = GameObject.Components;
        IMeshModifier? before = null;
        var at = 0;
        while (at < components.Count && components[at] != this)
        {
            before = components[at] is IMeshModifier m && !components[at].IsDestroyed ? m : before;
            at++;
        }

        if (before != null && IsSameLayer(before))
        {
            return [];
        }

        var layers = 1;
        for (at++; at < components.Count; at++)
        {
            if (components[at] is not IMeshModifier next || components[at].IsDestroyed)
            {
                continue;
            }

            if (!IsSameLayer(next))
            {
                break;
            }

            layers++;
        }

        // n stacked layers reach every (i, j) × distance with i and j in -n, -n + 2, ..., n; the graphic itself covers (0, 0).
        var d = EffectDistance;
        var offsets = new List<Vector2>((layers + 1) * (layers + 1));
        for (var i = layers; i >= -layers; i -= 2)
        {
            for (var j = layers; j >= -layers; j -= 2)
            {
                if (i != 0 || j != 0)
                {
                    offsets.Add(new Vector2(i * d.X, j * d.Y));
                }
            }
        }

        return offsets;
    }

    private bool IsSameLayer(IMeshModifier other) =>
        other is Outline o && o.GetType() == GetType() && o.IsActiveAndEnabled && o.EffectColor == EffectColor
        && o.EffectDistance == EffectDistance && o.UseGraphicAlpha == UseGraphicAlpha;
}
