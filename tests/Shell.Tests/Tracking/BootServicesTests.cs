using Engine.Core;
using Shell.PlatformServices;
using Shell.Tests.Frame;
using Shell.UI;

namespace Shell.Tests.Tracking;

public sealed class BootServicesTests : ShellTestBase
{
    [Fact]
    public void The_entry_starts_the_three_tracking_services_and_the_boot_loads_localization()
    {
        Boot();
        Player.Step(2);

        foreach (var name in new[] { "AppsFlyerManager", "FirebaseManager", "FacebookManager" })
        {
            Assert.NotNull(GameObject.Find("Singleton-Shell.PlatformServices." + name));
        }

        Assert.True(Assert.IsType<DesktopAttributionSdk>(AppsFlyerManager.Sdk).Started);
        Assert.True(FirebaseManager.GetInstance()!.firebaseInitialized);
        Assert.Equal("en", LocalizationManager.Instance!.getLanguageCode());
        Assert.Equal("OK", LocalizationManager.Instance.getString("noticeOk"));
    }
}
