using Engine.Core;
using Engine.World;
using Shell.Frame;

namespace Shell.World;

/// <summary>The base of the controllers of 3D views shown inside the UI: it names the camera that renders the view.</summary>
public class Base3DWorldCtler : Behaviour
{
    /// <summary>The camera that renders this view.</summary>
    [LuaApi]
    public Camera? camera { get; set; }
}
