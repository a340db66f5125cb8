using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Shell.Frame;
using Shell.Utilities;
using EngineResources = Engine.Assets.Resources;

namespace Shell.ScriptBridge;

/// <summary>
/// Script-facing helpers: the storage paths of the two update stages and the packaged resources, calls
/// into Lua by dotted name, conversions, random numbers, clocks, digests, scene lookups and logging.
/// Paths are recomputed on every read and folder paths end with "/".
/// </summary>
[LuaApi]
public static class Util
{
    /// <summary>The first-stage folder relative to <see cref="DataPath"/>.</summary>
    public const string DOWNLOAD_RELATIVE_PATH = StorageLayout.FirstUpdateRelative;

    /// <summary>The second-stage folder relative to <see cref="DataPath"/>.</summary>
    public const string SECOND_DOWNLOAD_RELATIVE_PATH = StorageLayout.SecondUpdateRelative;

    private static readonly Random Dice = new();

    /// <summary>The writable root (see <see cref="StorageLayout.DataFolder"/>).</summary>
    public static string DataPath => StorageLayout.DataFolder;

    /// <summary>The first-stage update folder.</summary>
    public static string LUA_HOTFIX_PATH => StorageLayout.FirstUpdateFolder;

    /// <summary>The second-stage update folder.</summary>
    public static string SECOND_HOTFIX_PATH => StorageLayout.SecondUpdateFolder;

    /// <summary>The packaged, read-only resources.</summary>
    public static string PackagePath => StorageLayout.PackageFolder;

    /// <summary>The first stage's bundle folder.</summary>
    public static string AssetBundleBasePath => StorageLayout.BundleFolder;

    /// <summary>The network is reachable by any means.</summary>
    public static bool NetAvailable => Reachability.NetAvailable;

    /// <summary>The network is reachable through a local-area connection.</summary>
    public static bool IsWifi => Reachability.IsWifi;

    /// <summary>Calls the global Lua function "module.func" with no arguments; errors are logged, never raised.</summary>
    public static void CallMethod(string module, string func)
    {
        try
        {
            Lua()?.CallFunction(module + "." + func);
        }
        catch (Exception e)
        {
            Debug.LogError("CallMethod Lua " + e.Message);
        }
    }

    /// <summary>Calls "module.func" with arguments; its results, or null without a Lua manager. Errors reach the caller.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        Lua()?.CallFunction(module + "." + func, args);

    /// <summary>Whether the shell class of that name (or, failing that, the .NET type) has a public method of that name.</summary>
    public static bool IsMethodDefined(string className, string methodName)
    {
        var type = typeof(Util).Assembly.GetTypes().FirstOrDefault(t => t.FullName == className || t.Name == className)
            ?? Type.GetType(className);
        return type != null && type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Any(m => m.Name == methodName);
    }

    public static bool CheckEnvironment() => true;

    /// <summary>
    /// 0 when the runtime files are in place; in a development build -1 when the packaged-data folder is
    /// missing. Script bindings are made at run time here, so there is no generated folder to check.
    /// </summary>
    public static int CheckRuntimeFile() => Application.IsEditor && !Directory.Exists(Application.StreamingAssetsPath) ? -1 : 0;

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>To a 32-bit float, rounded to two decimals (ties to even).</summary>
    public static float Float(object o) => MathF.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>A uniform float in [min, max].</summary>
    public static float Random(float min, float max) => min + ((max - min) * (float)Dice.NextDouble());

    /// <summary>A uniform integer in [min, max).</summary>
    public static int Random(int min, int max) => max <= min ? min : Dice.Next(min, max);

    /// <summary>The part after the last "_", or the whole text when there is none.</summary>
    public static string Uid(string uid) => uid[(uid.LastIndexOf('_') + 1)..];

    /// <summary>Whole milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => TimeUtils.UnixMilliseconds();

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static int GetSecondsTime() => TimeUtils.UnixSeconds();

    /// <summary>MD5 of the text's UTF-8 bytes, 32 lower-case digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of the bytes, 32 lower-case digits; "" and a logged error on failure.</summary>
    public static string md5bytes(byte[] bytedata)
    {
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(bytedata)).PadLeft(32, '0');
        }
        catch (Exception e)
        {
            Debug.LogError("GetMD5Hash() fail,error:" + e.Message);
            return string.Empty;
        }
    }

    /// <summary>MD5 of the file, 32 upper-case digits; raises "md5file() fail, error:" with the cause.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return ComputeMD5(stream);
        }
        catch (Exception e)
        {
            // No inner exception: the script bridge reports the innermost one, and this message is the one promised.
            throw new IOException("md5file() fail, error:" + e.Message);
        }
    }

    /// <summary>MD5 of the stream's remaining bytes, 32 upper-case digits.</summary>
    public static string ComputeMD5(Stream content) => Convert.ToHexString(MD5.HashData(content));

    /// <summary>The descendant at the relative path, or null.</summary>
    public static GameObject? Child(EngineObject go, string subnode) => TransformOf(go)?.Find(subnode)?.GameObject;

    /// <summary>The object at the path relative to the parent, or null.</summary>
    public static GameObject? Peer(EngineObject go, string subnode) => TransformOf(go)?.Parent?.Find(subnode)?.GameObject;

    /// <summary>The component of that type on the object at the relative path, or null (the scripts' form).</summary>
    public static Component? Get(EngineObject? go, string subnode, Type type) =>
        go == null ? null : Child(go, subnode)?.GetComponent(type);

    /// <summary>Removes every component of that type from the object and adds a fresh one (the scripts' form).</summary>
    public static Component Add(GameObject go, Type type)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var old in go.GetComponents<Component>().Where(type.IsInstanceOfType))
        {
            EngineObject.DestroyImmediate(old);
        }

        return go.AddComponent(type);
    }

    // The generic forms are for the shell's own code. They are internal because the CLR bridge cannot
    // call a generic method whose type argument no argument gives: it fails outside any handler and
    // ends the process, so scripts must never be able to reach one.

    /// <summary>The component of type T on the object at the relative path, or null.</summary>
    internal static T? Get<T>(EngineObject? go, string subnode)
        where T : Component => Get(go, subnode, typeof(T)) as T;

    /// <summary>Removes every T from the object and adds a fresh one.</summary>
    internal static T Add<T>(GameObject go)
        where T : Component => (T)Add(go, typeof(T));

    /// <summary>Destroys every child of the object's transform, last first.</summary>
    public static void ClearChild(EngineObject go)
    {
        var transform = TransformOf(go);
        if (transform == null)
        {
            return;
        }

        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(transform.GetChild(i).GameObject);
        }
    }

    /// <summary>Unloads unused assets, collects Lua's garbage, then the managed heap.</summary>
    public static void ClearMemory()
    {
        EngineResources.UnloadUnusedAssets();
        Lua()?.LuaGC();
        GC.Collect();
    }

    public static string GetFileText(string path) => File.ReadAllText(path);

    public static void Log(string str) => Debug.Log(str);

    public static void LogWarning(string str) => Debug.LogWarning(str);

    public static void LogError(string str) => Debug.LogError(str);

    private static Transform? TransformOf(EngineObject? obj) => obj switch
    {
        Transform t when EngineObject.IsAlive(t) => t,
        GameObject g when EngineObject.IsAlive(g) => g.Transform,
        Component c when EngineObject.IsAlive(c) => c.Transform,
        _ => null,
    };

    private static LuaManager? Lua() => LuaManager.Find();
}
