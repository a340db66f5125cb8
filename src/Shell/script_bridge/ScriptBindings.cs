using System.Numerics;
using Engine.Core;
using Engine.Frame;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Shell.Frame;
using Shell.PlatformServices;
using Shell.Transfer;
using Shell.Utilities;

namespace Shell.ScriptBridge;

/// <summary>
/// The classes that scripts reach by name. The listed ones are globals when the runtime starts; others
/// of the shell and the engine can be fetched with import_type(full name). Other .NET types are not
/// importable; scripts holding an object can still call its public members.
/// </summary>
public static class ScriptBindings
{
    /// <summary>Global name → class bound at start. Read-only: scripts can reach this object, and a change would
    /// outlive their runtime.</summary>
    public static IReadOnlyDictionary<string, Type> Globals { get; } = new Dictionary<string, Type>
    {
        ["Util"] = typeof(Util),
        ["HostToLua"] = typeof(HostToLua),
        ["EncryptUtil"] = typeof(EncryptUtil),
        ["FileUtils"] = typeof(FileUtils),
        ["TimeUtils"] = typeof(TimeUtils),
        ["PlatformUtils"] = typeof(PlatformUtils),
        ["IAPHelper"] = typeof(IAPHelper),
        ["ApplovinManager"] = typeof(ApplovinManager),
        ["FirebaseManager"] = typeof(FirebaseManager),
        ["FacebookManager"] = typeof(FacebookManager),
        ["AppleManager"] = typeof(AppleManager),
        ["HuaWeiManager"] = typeof(HuaWeiManager),
        ["LocalNotificationService"] = typeof(LocalNotificationService),
        ["AppConst"] = typeof(AppConst),
        ["AppFacade"] = typeof(AppFacade),
        ["ManagerName"] = typeof(ManagerName),
        ["NotiConst"] = typeof(NotiConst),
        ["LaunchStep"] = typeof(LaunchStep),
        ["SceneMgr"] = typeof(SceneMgr),
        ["ThreadManager"] = typeof(ThreadManager),
        ["LuaManager"] = typeof(LuaManager),
        ["GameObject"] = typeof(GameObject),
        ["Debug"] = typeof(Debug),
        ["Application"] = typeof(Application),
        ["Time"] = typeof(Time),
        ["Screen"] = typeof(Screen),
        ["PlayerPrefs"] = typeof(PlayerPrefs),
    }.AsReadOnly();

    /// <summary>The assemblies whose public classes scripts may use: the shell's and the engine's.</summary>
    public static IReadOnlyList<System.Reflection.Assembly> Assemblies { get; } = [typeof(ScriptBindings).Assembly, typeof(EngineObject).Assembly];

    /// <summary>
    /// The base library's vector and rotation values that the engine's positions, directions and turns are made
    /// of, so scripts can build them (a camera's place, a turn about an axis) instead of only passing them on.
    /// </summary>
    public static IReadOnlyList<Type> Values { get; } = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion)];

    /// <summary>The full name of a public shell or engine class, or of one of <see cref="Values"/>, of that full or short name, or null.</summary>
    public static string? ImportableName(string name)
    {
        if (Globals.TryGetValue(name, out var bound))
        {
            return bound.FullName;
        }

        foreach (var assembly in Assemblies)
        {
            var type = assembly.GetType(name) ?? assembly.GetExportedTypes().FirstOrDefault(t => t.Name == name);
            if (type is { IsPublic: true })
            {
                return type.FullName;
            }
        }

        return Values.FirstOrDefault(t => t.FullName == name || t.Name == name)?.FullName;
    }
}
