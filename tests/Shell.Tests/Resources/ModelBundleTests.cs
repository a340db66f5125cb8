/*
 * Packs two model files into one bundle and loads them through the resource manager, once directly
 * and once through an async handle. The constructor builds the bundle before it calls
 * Resources.Initialize, so the test finds the manager ready. The test then instantiates the models
 * and checks their object trees and the bundle's count.
 */
using Engine.Core;
using Engine.Models;
using Engine.World;
using Shell.Resources;
using TestSupport;

namespace Shell.Tests.Resources;

/// <summary>The sample update's models, built into a bundle by the content tool, reach the scripts' resource manager as models.</summary>
public sealed class ModelBundleTests : BundleTestBase
{
    public ModelBundleTests()
    {
        var shipped = Path.Combine(RepositoryFolder.Root, "content", "updates", "first", "3", "bundles", "city");
        Build(PackageRes, new Dictionary<string, object>
        {
            ["city/hero.glb"] = File.ReadAllBytes(Path.Combine(shipped, "hero.glb")),
            ["city/city.glb"] = File.ReadAllBytes(Path.Combine(shipped, "city.glb")),
        });
        Resources.Initialize("res");
    }

    [Fact]
    public void A_model_loads_by_its_path_and_type_now_and_step_by_step_and_each_instance_is_a_tree_of_drawn_meshes()
    {
        var hero = Assert.IsType<Model>(Resources.LoadAsset("city/hero", typeof(Model)));
        var handle = Resources.LoadAssetAsync("city/city", typeof(Model));
        WaitFor(handle, "the city model");

        var city = Assert.IsType<Model>(handle.resource);
        var first = hero.Instantiate()!;
        var second = hero.Instantiate(first.Transform)!;
        // Collected after the second copy is parented under the first, so the renderers of both
        // copies are checked.
        var renderers = first.GetComponentsInChildren<MeshRenderer>();

        Assert.Equal("hero", first.Name);
        Assert.Same(first.Transform, second.Transform.Parent);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.NotNull(r.GameObject.GetComponent<MeshFilter>()!.SharedMesh));
        // Each copy is one root plus NodeCount nodes. With 3 nodes, two copies give 8 transforms,
        // and leaving out the outer root gives 7, which is 2 * 3 + 1.
        Assert.Equal(2 * hero.NodeCount + 1, first.GetComponentsInChildren<Transform>().Length - 1);
        Assert.InRange(city.NodeCount, 30, Model.MaxNodes);
        Assert.Contains(city.Instantiate()!.GetComponentsInChildren<Transform>(), t => t.GameObject.Name == "Town hall");
        // The two loads account for the count; the three instances made from them add nothing to
        // it.
        Assert.Equal(2, Count("city.assetpak"));
    }
}
