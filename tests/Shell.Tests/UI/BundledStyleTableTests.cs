/*
 * Packs one style table and an unrelated text file into a bundle, opens it through the resource
 * manager registered on the Facade, and checks that ConfigDataUtil returns the packed table and
 * logs the absent one.
 */
using Engine.Core;
using Shell.Frame;
using Shell.Resources;
using Shell.Tests.Resources;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class BundledStyleTableTests : BundleTestBase
{
    [Fact]
    public void Tables_packed_in_the_config_bundle_come_through_the_resource_manager()
    {
        // Only ColorData is packed, so the TextData lookup must give null.
        BundleSources.Build(PackageRes, new Dictionary<string, object>
        {
            ["config/ColorData.asset"] = """{"type": "ColorData", "types": [{"name": "c", "color": "#00FF00FF"}]}""",
            ["notes/readme.txt"] = "notes",
        });
        Facade.AddManager(ManagerName.ResourceNew, Resources);
        Resources.Initialize("res");

        Assert.Equal(new Color(0, 1, 0, 1), ConfigDataUtil.GetBaseColorData()!.GetDataByValue("c")!.color);
        Assert.Null(ConfigDataUtil.GetBaseTextData());
        Assert.Contains("ConfigDataUtil: the config bundle holds no TextData Config/TextData.asset", Logs());
    }
}
