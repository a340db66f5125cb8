namespace Engine.UI;

/// <summary>One line of a laid-out text: the index of its first character, its height and the y of its top (local units).</summary>
public readonly record struct UILineInfo(int StartCharIdx, float Height, float TopY);
