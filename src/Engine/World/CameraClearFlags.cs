namespace Engine.World;

/// <summary>What a camera clears its target to before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky: this engine has no sky box, so the background colour and the depth buffer, as <see cref="SolidColor"/>.</summary>
    Skybox = 1,

    /// <summary>The background colour and the depth buffer.</summary>
    SolidColor = 2,

    /// <summary>Only the depth buffer: the camera draws over what earlier cameras drew.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}
