using Engine.Core;
using Engine.Logging;

namespace Shell.World;

/// <summary>Calls a script's handler for a component; a failure is logged with the component and the handler's name, never thrown into the event system or the frame.</summary>
internal static class HandlerCall
{
    public static void Raise(Component owner, string what, Action invoke)
    {
        try
        {
            invoke();
        }
        catch (Exception e)
        {
            Debug.LogError(owner.GetType().Name + " " + owner.Name + " " + what + ": " + e.Message);
        }
    }
}
