using Engine.Core;
using Engine.Frame;

namespace Shell.ScriptBridge;

/// <summary>Gives the scripts their update, late-update and fixed-update beats while the runtime is open.</summary>
public sealed class LuaLooper : Behaviour
{
    private LuaManager? _manager;

    internal void Attach(LuaManager manager) => _manager = manager;

    protected override void Update() => _manager?.Beat(LuaManager.BeatKind.Update, Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void LateUpdate() => _manager?.Beat(LuaManager.BeatKind.LateUpdate, 0f, 0f);

    protected override void FixedUpdate() => _manager?.Beat(LuaManager.BeatKind.FixedUpdate, Time.FixedDeltaTime, 0f);
}
