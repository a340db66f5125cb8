using Engine.UI;

namespace Shell.ScriptBridge;

/// <summary>The handler <see cref="LuaDragBehaviour"/> calls when a drag ends.</summary>
public delegate void OnEndDragEvent(PointerEventData eventData);
