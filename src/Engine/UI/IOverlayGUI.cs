namespace Engine.UI;

/// <summary>Something that draws immediate-mode overlay controls each frame (debug views); register it with <see cref="GUI.Register"/>.</summary>
public interface IOverlayGUI
{
    /// <summary>Called once per frame, after the UI is laid out, to issue <see cref="GUI"/> calls.</summary>
    void OnGUI();
}
