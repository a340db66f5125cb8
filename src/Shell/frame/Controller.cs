namespace Shell.Frame;

/// <summary>
/// Dispatches facade messages: a registered command type runs for its name, otherwise every view that
/// registered the name gets the message. Handlers run outside the lock, on the caller's thread.
/// </summary>
public class Controller : IController
{
    private static readonly Lock m_staticSyncRoot = new();
    private static volatile Controller? m_instance;

    private readonly Lock m_syncRoot;
    private Dictionary<string, Type> m_commandMap = [];
    private Dictionary<IView, List<string>> m_viewCmdMap = [];

    protected Controller()
    {
        m_syncRoot = new Lock();
        InitializeController();
    }

    /// <summary>The process-wide dispatcher, created on first use.</summary>
    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }

            return m_instance;
        }
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(note.Name, out commandType))
            {
                foreach (var (view, names) in m_viewCmdMap)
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
        lock (m_syncRoot)
        {
            m_commandMap[commandName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
            {
                m_viewCmdMap[view] = [.. commandNames.Distinct()];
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
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(commandName);
        }
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(commandName);
        }
    }

    /// <summary>Removes the names from the view's list; the view's entry stays, possibly empty.</summary>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var names))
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
        lock (m_syncRoot)
        {
            return m_viewCmdMap.TryGetValue(view, out var names) ? [.. names] : null;
        }
    }

    /// <summary>Forgets every command and view, so one test's views never receive the next test's messages.</summary>
    internal static void ResetForTests()
    {
        if (m_instance is { } c)
        {
            c.InitializeController();
        }
    }

    protected virtual void InitializeController()
    {
        lock (m_syncRoot)
        {
            m_commandMap = [];
            m_viewCmdMap = [];
        }
    }
}
