using Engine.Core;
using Engine.Logging;
using Engine.UI;

namespace Shell.World;

/// <summary>Calls a script's pointer handler for a component; a failure is logged with the component and the handler's name, never thrown into the event system.</summary>
internal static class PointerHandlerCall
{
    public static void Raise(Component owner, PointerEventHandler? handler, PointerEventData eventData, string what)
    {
        try
        {
            handler?.Invoke(eventData);
        }
        catch (Exception e)
        {
            Debug.LogError(owner.GetType().Name + " " + owner.Name + " " + what + ": " + e.Message);
        }
    }
}
