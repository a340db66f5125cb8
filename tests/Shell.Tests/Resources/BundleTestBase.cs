using Engine.Core;
using Shell.Resources;
using Shell.ScriptBridge;
using Shell.Tests.Frame;

namespace Shell.Tests.Resources;

/// <summary>
/// A shell test player whose package and update folders get bundles built by the content tool from sources the
/// test writes, and a <see cref="ResourceManagerNew"/> on its own object that steps the loaders every frame.
/// </summary>
public abstract class BundleTestBase : ShellTestBase
{
    protected BundleTestBase()
    {
        Resources = new GameObject("Resources").AddComponent<ResourceManagerNew>();
    }

    protected ResourceManagerNew Resources { get; }

    /// <summary>The package's bundle folder (the packaged resources' "res/").</summary>
    protected static string PackageRes => Util.PackagePath + "res/";

    protected static string FirstRes => Util.LUA_HOTFIX_PATH + "res/";

    protected static string SecondRes => Util.SECOND_HOTFIX_PATH + "res/";

    protected static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected static Dictionary<string, object> SampleSources(byte shade = 10) => BundleSources.Sample(shade);

    protected static void Build(string res, IReadOnlyDictionary<string, object> sources) => BundleSources.Build(res, sources);

    /// <summary>The count of the cached task for a bundle, or null when none is cached.</summary>
    protected static int? Count(string bundle, LoadSource source = LoadSource.Auto) => BundleManager.FindCache(bundle, source)?.referenceCount;

    /// <summary>Steps frames until the handle's task is done; the engine reads bundles and assets on pool threads.</summary>
    protected void WaitFor(LoadTaskR handle, string what) => Player.WaitUntil(() => handle.isDone, what: what);
}
