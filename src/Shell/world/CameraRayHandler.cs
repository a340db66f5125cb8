using Engine.World;

namespace Shell.World;

/// <summary>A handler that receives the city camera's ray through a touch's screen point; scripts hand Lua functions over as these.</summary>
public delegate void CameraRayHandler(Ray ray);
