using System.Numerics;

namespace Shell.World;

/// <summary>A handler that receives one drag step in screen pixels and the touch's screen position (z = 0); scripts hand Lua functions over as these.</summary>
public delegate void CameraMoveHandler(Vector3 deltapos, Vector3 mScreenPos);
