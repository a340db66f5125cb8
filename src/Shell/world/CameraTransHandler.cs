using Engine.Core;

namespace Shell.World;

/// <summary>A handler that receives the city camera's transform after a drag step; scripts hand Lua functions over as these.</summary>
public delegate void CameraTransHandler(Transform trans);
