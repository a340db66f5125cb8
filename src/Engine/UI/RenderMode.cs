namespace Engine.UI;

/// <summary>How a root canvas is placed. Every mode is drawn over the screen; the camera modes keep the setting for scene data.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}
