namespace Shell.Frame;

/// <summary>
/// Dispatches facade messages: a registered command type runs for its name, otherwise every view that
/// registered the name gets the message. Handlers run outside the lock, on the caller's thread.
/// </summary>
public class Controller : IController
{
    private static readonly Lock StaticSyncRoot = new();
    private static volatile Controller? _instance;

    private readonly Lock _syncRoot;
    private Dictionary<string, Type> _commandMap = [];
    private Dictionary<IView, List<string>> _viewCmdMap = [];

    protected Controller()
    {
        _syncRoot = new Lock();
        InitializeController();
    }

    /// <summary>The process-wide dispatcher, created on first use.</summary>
    public static IController Instance
    {
        get
        {
            if (_instance == null)
            {
                lock (StaticSyncRoot)
                {
                    _instance ??= new Controller();
                }
            }

            return _instance;
        }
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (_syncRoot)
        {
            if (!_commandMap.TryGetValue(note.Name, out commandType))
            {
                foreach (var (view, names) in _viewCmdMap)
                {
                    if (names.Contains(note.Name))
                    {
                        (views ??= []).Add(view);
                    }
                }
            }
        }

        if (commandType != null && Activator.CreateInstance(commandType) is ICommand command)
        {
            command.Execute(note);
        }

        if (views == null)
        {
            return;
        }

        foreach (var view in views)
        {
            view.OnMessage(note);
        }
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        lock (_syncRoot)
        {
            _commandMap[commandName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (_syncRoot)
        {
            if (!_viewCmdMap.TryGetValue(view, out var names))
            {
                _viewCmdMap[view] = [.. commandNames.Distinct()];
                return;
            }

            foreach (var name in commandNames)
            {
                if (!names.Contains(name))
                {
                    names.Add(name);
                }
            }
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (_syncRoot)
        {
            return _commandMap.ContainsKey(commandName);
        }
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (_syncRoot)
        {
            _commandMap.Remove(commandName);
        }
    }

    /// <summary>Removes the names from the view's list; the view's entry stays, possibly empty.</summary>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (_syncRoot)
        {
            if (_viewCmdMap.TryGetValue(view, out var names))
            {
                foreach (var name in commandNames)
                {
                    names.Remove(name);
                }
            }
        }
    }

    /// <summary>The names a view listens to, in registration order; for tests.</summary>
    internal IReadOnlyList<string>? NamesOf(IView view)
    {
        lock (_syncRoot)
        {
            return _viewCmdMap.TryGetValue(view, out var names) ? [.. names] : null;
        }
    }

    /// <summary>Forgets every command and view, so one test's views never receive the next test's messages.</summary>
    internal static void ResetForTests()
    {
        if (_instance is { } c)
        {
            c.InitializeController();
        }
    }

    protected virtual void InitializeController()
    {
        lock (_syncRoot)
        {
            _commandMap = [];
            _viewCmdMap = [];
        }
    }
}
