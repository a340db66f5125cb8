namespace Engine.World;

/// <summary>How a camera orders transparent renderers back to front.</summary>
public enum TransparencySortMode
{
    /// <summary>Perspective cameras by distance from the camera, orthographic ones by depth along the view.</summary>
    Default,

    /// <summary>By distance from the camera's position.</summary>
    Perspective,

    /// <summary>By depth along the camera's forward axis.</summary>
    Orthographic,

    /// <summary>Along <see cref="Camera.TransparencySortAxis"/>: the further a renderer lies along the axis, the earlier it draws.</summary>
    CustomAxis,
}
