/*
 * Runs the shell's boot and checks that it leaves the three tracking singletons and the English
 * localization in place. The language tables must be copied into the test's content folder before
 * Boot, since the boot reads them from there.
 */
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
        // The base gives each test an empty content folder: the boot reads the shipped tables from it.
        CopyShippedLanguageTables();
        Boot();
        Player.Step(2);

        foreach (var name in new[] { "AppsFlyerManager", "FirebaseManager", "FacebookManager" })
        {
            // The lookup goes by game object name instead of GetInstance, so it checks for an
            // object that the boot has already made.
            Assert.NotNull(GameObject.Find("Singleton-Shell.PlatformServices." + name));
        }

        Assert.True(Assert.IsType<DesktopAttributionSdk>(AppsFlyerManager.Sdk).Started);
        Assert.True(FirebaseManager.GetInstance()!.firebaseInitialized);
        Assert.Equal("en", LocalizationManager.Instance!.getLanguageCode());
        Assert.Equal("OK", LocalizationManager.Instance.getString("noticeOk"));
    }

    private void CopyShippedLanguageTables()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "Resources", "LangConfig");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source is kept, so tables in subfolders land in the same
            // subfolders.
            var target = Path.Combine(ContentPath, "Resources", "LangConfig", Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copying without overwrite throws if a table already exists, which relies on the
            // content folder starting empty.
            File.Copy(file, target);
        }
    }
}
