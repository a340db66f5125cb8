using Engine.Core;

namespace Shell.Frame;

/// <summary>
/// The registry of managers by name, all attached to the host object "GameManager", and the message
/// channel to views. The map and the host reference are process-wide, so they survive scene loads.
/// </summary>
public class Facade
{
    private static readonly Dictionary<string, object> Managers = [];
    private static GameObject? _gameManager;

    protected IController? m_controller;

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The host object of the managers, looked up again when the cached one is gone.</summary>
    public GameObject? AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(_gameManager))
            {
                _gameManager = GameObject.Find(ManagerName.Game);
            }

            return _gameManager;
        }
    }

    /// <summary>The registered manager names, in map order.</summary>
    internal static IReadOnlyCollection<string> ManagerNames => Managers.Keys;

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames)
        {
            RegisterCommand(name, commandType);
        }
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames)
        {
            RemoveCommand(name);
        }
    }

    /// <summary>Sends a message (type null) to the command or the views registered for its name.</summary>
    public void SendMessageCommand(string message, object? body = null) => m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>
    /// Returns the manager already registered under the name (a type error when it is of another type);
    /// otherwise attaches a new <typeparamref name="T"/> to the host object, registers it and returns null.
    /// </summary>
    public T? AddManager<T>(string typeName)
        where T : Manager
    {
        if (Managers.TryGetValue(typeName, out var existing))
        {
            return (T)existing;
        }

        var host = AppGameManager ?? throw new InvalidOperationException("no scene object named \"" + ManagerName.Game + "\" to attach " + typeName + " to");

        // The creation step runs inside AddComponent, so a manager sees only the managers attached before it.
        Managers[typeName] = host.AddComponent<T>();
        return null;
    }

    /// <summary>Stores <paramref name="obj"/> under the name unless the name is taken.</summary>
    public void AddManager(string typeName, object obj) => Managers.TryAdd(typeName, obj);

    /// <summary>The manager registered under the name, or null; a type error when it is of another type.</summary>
    public T? GetManager<T>(string typeName)
        where T : class => Managers.TryGetValue(typeName, out var manager) ? (T)manager : null;

    /// <summary>The manager registered under the name, or null: the form for scripts, which cannot give a type argument.</summary>
    public object? GetManager(string typeName) => Managers.GetValueOrDefault(typeName);

    /// <summary>Destroys the manager when it is a component and forgets its name.</summary>
    public void RemoveManager(string typeName)
    {
        if (!Managers.Remove(typeName, out var manager))
        {
            return;
        }

        if (manager is EngineObject obj)
        {
            EngineObject.Destroy(obj);
        }
    }

    /// <summary>Forgets every manager without destroying any; the relaunch destroys the host object first.</summary>
    public void RemoveAllManger() => Managers.Clear();

    /// <summary>Forgets the managers and the host reference between tests.</summary>
    internal static void ResetForTests()
    {
        Managers.Clear();
        _gameManager = null;
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }
}
