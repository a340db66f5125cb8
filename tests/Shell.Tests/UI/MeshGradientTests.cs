/*
 * Runs the gradient component directly on hand-made meshes and compares every vertex colour with
 * the expected one, without a canvas or a drawn frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.World;
using Shell.Tests.Frame;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>The vertical gradient colours a plain mesh through its vertex colours.</summary>
public sealed class MeshGradientTests : PlayerTestBase
{
    private static readonly Color32 Top = new(255, 200, 0, 255);
    private static readonly Color32 Bottom = new(0, 40, 200, 255);
    /// <summary>
    /// Differs from every gradient colour expected here, so a vertex left untouched is told apart
    /// from a coloured one.
    /// </summary>
    private static readonly Color32 Before = new(9, 9, 9, 9);
    private static readonly Color32 Halfway = Color32.Lerp(Bottom, Top, 0.5f);
    private static readonly Color32 Quarter = Color32.Lerp(Bottom, Top, 0.25f);

    /// <summary>
    /// Heights 2 to 12 span 10, so 7 lies at 5 / 10 = 0.5 and 4.5 at 2.5 / 10 = 0.25 of the way up.
    /// A flat mesh has a span of zero and no such fraction, hence its fixed halfway colour.
    /// </summary>
    public static TheoryData<string, bool, float[], Color32[]> Cases => new()
    {
        { "bottom to top over the mesh's height", true, [2, 12, 7, 4.5f, 12, 2], [Bottom, Top, Halfway, Quarter, Top, Bottom] },
        { "an inactive gradient leaves the colours", false, [2, 12, 7], [Before, Before, Before] },
        { "a flat mesh takes the colour halfway between", true, [3, 3], [Halfway, Halfway] },
        { "an empty mesh stays empty", true, [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_vertex_takes_the_colour_of_its_height(string what, bool active, float[] heights, Color32[] expected)
    {
        var gradient = new GameObject("Banner").AddComponent<CustomGradient>();
        (gradient.topColor, gradient.bottomColor, gradient.Enabled) = (Top, Bottom, active);
        var mesh = new Mesh("banner")
        {
            Vertices = heights.Select((y, i) => new Vector3(i, y, -y)).ToArray(),
            Colors = heights.Select(_ => Before).ToArray(),
        };

        // Called by hand even when the component is disabled, so ModifyMesh itself has to respect
        // Enabled.
        gradient.ModifyMesh(mesh);

        Assert.True(expected.SequenceEqual(mesh.Colors), what + ": " + string.Join(", ", mesh.Colors));
    }
}
