using Engine.Core;

namespace Shell.Frame;

/// <summary>
/// Base of managers and views: the facade, message registration, and cached accessors to the other
/// managers, fetched again by name whenever the cached one is missing or destroyed (a relaunch replaces
/// every manager). The accessors of managers that live in higher folders are declared beside those
/// managers (the frame names none of them) and read through <see cref="Cached{T}"/>.
/// </summary>
public abstract class Base : Behaviour
{
    private readonly Dictionary<string, Manager> _managers = new(StringComparer.Ordinal);
    private AppFacade? _facade;

    protected AppFacade facade => _facade ??= AppFacade.Instance;

    protected TimerManager? TimerManager => Cached<TimerManager>(ManagerName.Timer);

    /// <summary>The manager registered as <paramref name="name"/>, from this object's cache while it is alive.</summary>
    internal T? Cached<T>(string name)
        where T : Manager
    {
        if (_managers.TryGetValue(name, out var cached) && IsAlive(cached))
        {
            return (T)cached;
        }

        var found = facade.GetManager<T>(name);
        if (found != null)
        {
            _managers[name] = found;
        }

        return found;
    }

    /// <summary>Registers the view for the message names; an empty list does nothing.</summary>
    protected void RegisterMessage(IView view, IList<string>? messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }

        Controller.Instance.RegisterViewCommand(view, [.. messages]);
    }

    /// <summary>Removes the view's registration for the message names; an empty list does nothing.</summary>
    protected void RemoveMessage(IView view, IList<string>? messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }

        Controller.Instance.RemoveViewCommand(view, [.. messages]);
    }
}
