namespace Shell.PlatformServices;

/// <summary>
/// The platform's native plug-in: static methods called by class and method name. Answers that come
/// later are delivered through <see cref="PluginMessenger"/> to the receiver's singleton object.
/// </summary>
public interface IPlatformPlugin
{
    /// <summary>Calls the static method and returns its result (text, boolean, number) or null for none.</summary>
    object? CallStatic(string className, string methodName, params object?[] args);
}
