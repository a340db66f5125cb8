using Engine.Core;
using Engine.Frame;

namespace Shell.Frame;

/// <summary>
/// A service component with one lazily created instance on its own scene object, named "Singleton-" and
/// the full type name, that survives scene changes. Nothing is created once the application quits.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    private static T? _instance;
    private static bool _isShuttingDown;

    static Singleton()
    {
        ProcessState.OnReset(() =>
        {
            _instance = null;
            _isShuttingDown = false;
        });
    }

    /// <summary>The scene object name the instance lives on; platform answers are addressed to it.</summary>
    public static string ObjectName => "Singleton-" + typeof(T).FullName;

    /// <summary>The instance, created on first use; null (or the old instance) once quitting has begun.</summary>
    public static T? GetInstance()
    {
        // The player's own quit flag also counts: a service that had no instance got no quit notice.
        if (!IsAlive(_instance) && !_isShuttingDown && Player.Current?.HasQuit != true)
        {
            var host = new GameObject(ObjectName);
            _instance = host.AddComponent<T>();
            DontDestroyOnLoad(host);
        }

        return _instance;
    }

    /// <summary>The live instance without making one: answers for a destroyed service find nothing here.</summary>
    public static T? Existing => IsAlive(_instance) ? _instance : null;

    protected override void OnApplicationQuit()
    {
        _isShuttingDown = true;
    }
}
