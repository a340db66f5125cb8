using Engine.Frame;
using Engine.Logging;

namespace Shell.ScriptBridge;

/// <summary>
/// The functions the Lua prelude keeps for itself (logging, script lookup, routines, clocks). Scripts
/// never see this object: the prelude holds it in a local.
/// </summary>
internal sealed class LuaHost(LuaManager manager)
{
    private long _lastRoutineId;

    public bool DeploySearch { get; set; }

    public void Log(long level, string message)
    {
        switch (level)
        {
            case 0:
                Debug.Log(message);
                break;
            case 1:
                Debug.LogWarning(message);
                break;
            default:
                Debug.LogError(message);
                break;
        }
    }

    public string? FindScript(string name) => ScriptFolders.Find(name, DeploySearch);

    public string? ImportableName(string name) => ScriptBindings.ImportableName(name);

    public long NewRoutineId() => ++_lastRoutineId;

    public void StartRoutine(long id, string kind, object? value) => manager.StartLuaRoutine(id, kind, value);

    public void StopRoutine(long id) => manager.StopLuaRoutine(id);

    public long NowMilliseconds() => Util.GetTime();

    public double RealtimeSeconds() => Time.RealtimeSinceStartup;
}
