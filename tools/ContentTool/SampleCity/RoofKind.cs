namespace ContentTool.SampleCity;

/// <summary>The roofs the sample city's buildings wear.</summary>
public enum RoofKind
{
    /// <summary>A flat slab that overhangs the walls a little.</summary>
    Flat,

    /// <summary>Four faces meeting at a point.</summary>
    Pyramid,

    /// <summary>Two slopes meeting at a ridge.</summary>
    Gable,
}
