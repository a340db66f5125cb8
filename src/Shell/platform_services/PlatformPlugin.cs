using System.Globalization;
using Engine.Logging;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>The plug-in in use: the desktop stand-in unless a platform build installs the real bridge.</summary>
public static class PlatformPlugin
{
    private static IPlatformPlugin? _current;

    public static IPlatformPlugin Current
    {
        get => _current ??= new DesktopPlugin();
        set => _current = value;
    }

    /// <summary>Calls the plug-in and converts its result; a failure is logged and answers the default.</summary>
    public static T? CallStatic<T>(string className, string methodName, params object?[] args)
    {
        try
        {
            var result = Current.CallStatic(className, methodName, args);
            return result switch
            {
                null => default,
                T typed => typed,
                _ => (T)Convert.ChangeType(result, typeof(T), CultureInfo.InvariantCulture),
            };
        }
        catch (Exception e)
        {
            Debug.LogError("plug-in call " + className + "." + methodName + " failed: " + e.Message);
            return default;
        }
    }

    static PlatformPlugin() => ProcessState.OnReset(ResetForTests);

    internal static void ResetForTests() => _current = null;
}
