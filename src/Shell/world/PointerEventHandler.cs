using Engine.UI;

namespace Shell.World;

/// <summary>A handler of a pointer or drag event; scripts hand Lua functions over as these.</summary>
public delegate void PointerEventHandler(PointerEventData eventData);
