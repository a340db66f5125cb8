using Engine.UI;

namespace Shell.ScriptBridge;

/// <summary>The handler <see cref="LuaDragBehaviour"/> calls when a drag begins.</summary>
public delegate void OnBeginDragEvent(PointerEventData eventData);
