namespace Shell.PlatformServices;

/// <summary>The desktop's stand-in for one class of the native plug-in: it answers later, through <see cref="PluginMessenger"/>.</summary>
internal interface IPluginStandIn
{
    /// <summary>Plays the call; the result the plug-in's method returns (null for none).</summary>
    object? Call(string methodName, object?[] args);
}
