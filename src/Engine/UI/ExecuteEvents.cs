using Engine.Core;

namespace Engine.UI;

/// <summary>Sends an event to the handler components of an object, or of the nearest object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!EngineObject.IsAlive(target))
        {
            return false;
        }

        var any = false;
        foreach (var handler in target!.GetComponents<T>())
        {
            if (handler is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            any = true;
            Guarded(handler, data, call);
        }

        return any;
    }

    /// <summary>Sends the event to the nearest handler at or above the object; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        return handler != null && Execute(handler, data, call) ? handler : null;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root)
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root))
        {
            return null;
        }

        for (var t = root!.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    private static void Guarded<T>(T handler, PointerEventData data, Action<T, PointerEventData> call)
    {
        // One failing handler is logged and the others still get the event, like every engine callback.
        try
        {
            call(handler, data);
        }
        catch (Exception e)
        {
            Engine.Logging.Debug.LogException(e);
        }
    }

    public static bool CanHandle<T>(GameObject go)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponents<T>().Any(h => h is not Behaviour { IsActiveAndEnabled: false });
    }
}
