using System.Numerics;

namespace Engine.UI;

/// <summary>One character of a laid-out text: the pen position before it (x, and the top of its line) and its advance.</summary>
public readonly record struct UICharInfo(Vector2 CursorPos, float CharWidth);
