using System.Numerics;

namespace ContentTool.SampleCity;

/// <summary>One building of the sample city: its name, its footprint centre on the ground, its size and its looks.</summary>
public sealed record Building(string Name, Vector2 Centre, Vector3 Size, RoofKind Roof, float RoofHeight, string Wall, string RoofMaterial)
{
    /// <summary>The walls' box in the city's space (the roof stands on top of it).</summary>
    public (Vector3 Min, Vector3 Max) Body =>
        (new Vector3(Centre.X - (Size.X / 2), 0, Centre.Y - (Size.Z / 2)), new Vector3(Centre.X + (Size.X / 2), Size.Y, Centre.Y + (Size.Z / 2)));

    /// <summary>The box around walls and roof, which shades the ground around it.</summary>
    public (Vector3 Min, Vector3 Max) Outline
    {
        get
        {
            var (min, max) = Body;
            return (min, max + new Vector3(0, RoofHeight, 0));
        }
    }
}
