using Engine.Core;

namespace Engine.UI;

/// <summary>How an overlay control draws its text and background.</summary>
public sealed class GUIStyle
{
    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Fill behind boxes and buttons.</summary>
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.1f, 0.75f);
}
