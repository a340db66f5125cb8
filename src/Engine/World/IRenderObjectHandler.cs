namespace Engine.World;

/// <summary>
/// A component that is told, once per camera and frame, that the renderer of its object is about to be drawn:
/// after the camera has picked it and before the draw order is decided, so a change of the renderer's
/// materials (their render queue, for example) counts in this very frame.
/// </summary>
public interface IRenderObjectHandler
{
    void OnWillRenderObject(Camera camera);
}
