/*
 * Supplies the keys that ManagerRegistration.StartUp passes to AddManager and that lookups pass to
 * GetManager, so both sides must agree on the exact string.
 */
namespace Shell.Frame;

/// <summary>The fixed names under which managers are registered with the facade.</summary>
[LuaApi]
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    /// <summary>
    /// TimerManager is registered under this string, which differs from its class name.
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Resource = "ResourceManager";
    public const string ResourceNew = "ResourceManagerNew";
    public const string Thread = "ThreadManager";

    // Names only: nothing registers under them.
    public const string ObjectPool = "ObjectPoolManager";
    /// <summary>
    /// SceneMgr is a Singleton, reached through GetInstance instead.
    /// </summary>
    public const string Scene = "SceneMgr";

    public const string Update = "UpdateManager";
    public const string Command = "CommandManager";
    public const string SecondUpdate = "SecondUpdate";
    public const string UI = "UI";
    public const string Network = "Network";
    public const string ReportError = "ReportErrorManager";
}
