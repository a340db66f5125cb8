namespace Shell.PlatformServices;

/// <summary>
/// A script function a service keeps to answer later. The script bridge makes these (see
/// <see cref="ScriptCallbacks"/>): the function is called only while its owner and the script runtime live.
/// </summary>
public interface IScriptCallback : IDisposable
{
    /// <summary>Whether a call would reach the script: not released, owner alive, runtime open.</summary>
    bool IsAlive { get; }

    /// <summary>Calls the function (a failure is logged by the bridge); null when it is no longer alive.</summary>
    object?[]? Call(params object?[] args);
}
