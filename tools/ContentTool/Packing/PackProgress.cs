namespace ContentTool.Packing;

/// <summary>How far the packing of one stage has come.</summary>
/// <param name="Stage">The stage's folder name.</param>
/// <param name="Archive">The archive being written.</param>
/// <param name="Done">Source bytes packed so far, over the whole stage.</param>
/// <param name="Total">Source bytes of the whole stage.</param>
public readonly record struct PackProgress(string Stage, string Archive, long Done, long Total);
