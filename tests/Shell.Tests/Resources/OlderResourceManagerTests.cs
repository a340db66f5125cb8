/*
 * Checks two duties of the older ResourceManager component, which is added to the Lua host object.
 * One test lets a Lua script find the component and load templates through a callback. The other
 * drives the bundle registry from C#, from Initialize to the unload. Both prepare their files on
 * disk before the manager is used.
 */
using Engine.Assets.Bundles;
using Shell.Resources;
using Shell.ScriptBridge;
using Shell.Tests.Lua;

namespace Shell.Tests.Resources;

/// <summary>The older resource manager: built-in resources handed to Lua, and its registry of bundles released by name.</summary>
public sealed class OlderResourceManagerTests : LuaTestBase
{
    [Fact]
    public void Built_in_templates_reach_the_Lua_function_once_in_one_array_in_path_order()
    {
        var folder = Path.Combine(ContentPath, "Resources", "Prefabs");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Close.prefab"), """{"name": "Close", "components": []}""");
        File.WriteAllText(Path.Combine(folder, "Open.prefab"), """{"name": "Open", "components": []}""");
        Host.AddComponent<ResourceManager>();

        // The results arrive as a .NET array, so Lua indexes them from 0 and reads Length. The
        // missing path keeps its slot as nil, which is why Open is at index 2 and the length is 3.
        Eval("""
            calls = 0
            local resources = GameObject.Find("LuaHost"):GetComponent("ResourceManager")
            resources:LoadPrefabs({ 'Prefabs/Close.prefab', 'Prefabs/Missing.prefab', 'Prefabs/Open.prefab' }, function(results)
              calls = calls + 1
              names = results.Length .. ':' .. results[0].Name .. ',' .. tostring(results[1]) .. ',' .. results[2].Name
            end)
            """);

        Assert.Equal("3:Close,nil,Open", Eval("return names"));
        Assert.Equal(1L, Eval("return calls"));
    }

    [Fact]
    public void Releasing_a_registered_bundle_at_count_zero_unloads_it_at_once()
    {
        var res = Util.AssetBundleBasePath;
        BundleSources.Build(res, BundleSources.Sample());
        var manager = Host.AddComponent<ResourceManager>();
        manager.Initialize("res", null);
        // The bundle is opened directly, not through the manager, and between two Initialize
        // calls, so it is already in memory when the second one runs.
        var opened = AssetBundle.LoadFromFile(res + "notes.assetpak")!;
        manager.Initialize("res", null);

        manager.UnloadAssetBundle("notes", isThorough: true);

        // The unload was asked for as "notes" and the count is read as "notes.assetpak", so the
        // short name reaches the same entry. A count of -1 is the answer for a name that is no
        // longer registered.
        Assert.Equal(-1, manager.ReferenceCount("notes.assetpak"));
        Assert.True(opened.IsDestroyed);
        Assert.Contains("notes.assetpak has been unloaded successfully", Logs());
        Assert.Contains(Logs(), l => l.EndsWith(" assetbundle(s) in memory after unloading notes.assetpak", StringComparison.Ordinal));
    }
}
