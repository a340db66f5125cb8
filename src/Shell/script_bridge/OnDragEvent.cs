using Engine.UI;

namespace Shell.ScriptBridge;

/// <summary>The handler <see cref="LuaDragBehaviour"/> calls when the pointer moves during a drag.</summary>
public delegate void OnDragEvent(PointerEventData eventData);
