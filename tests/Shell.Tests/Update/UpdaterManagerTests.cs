/*
 * Boots the shell and examines its two update managers: where their check addresses come from,
 * what they report before any download, and when the second stage can be skipped. Files and
 * preferences are laid down before Boot, and the frames stepped after it let the managers start
 * and read them. The first stage's address is then found on its controller, while the second
 * stage's is held statically in HostToLua. No test here needs a server to answer.
 */
using Engine.Logging;
using Engine.Storage;
using Shell.Frame;
using Shell.ScriptBridge;
using Shell.Tests.Frame;
using Shell.Transfer;
using Shell.Update;
using Shell.Utilities;

namespace Shell.Tests.Update;

public sealed class UpdaterManagerTests : ShellTestBase
{
    private const string Base = "http://127.0.0.1:20080/";
    private const string FirstDefault = Base + "updatyen/zs/resource.php";
    private const string SecondDefault = Base + "updatyen/zs/staticresource.php";

    /// <summary>
    /// The test framework creates a new instance for each test, so these settings are in place
    /// before any Boot. The vector's 32 hexadecimal digits make 16 bytes.
    /// </summary>
    public UpdaterManagerTests()
    {
        DeploymentSettings.Use(new DeploymentSettings
        {
            EncryptKey = "KqTestConfigKey1",
            EncryptVector = Convert.FromHexString("00112233445566778899aabbccddeeff"),
        });
    }

    /// <summary>
    /// Columns are the file's text, then domain and IP address of the first stage, then of the
    /// second. The second pair may be missing as a whole, but half a pair, a value that is not a
    /// string or a root that is not an object rejects the entire file, including a first pair that
    /// is valid. Null means that no file is written.
    /// </summary>
    public static TheoryData<string?, string, string, string, string> AddressFiles => new()
    {
        { null, FirstDefault, FirstDefault, SecondDefault, SecondDefault },
        {
            """{"CheckVersionUrlDomain":"http://a.example/c","CheckVersionUrlIP":"http://10.0.0.1/c"}""",
            "http://a.example/c", "http://10.0.0.1/c", SecondDefault, SecondDefault
        },
        {
            """{"CheckVersionUrlDomain":"http://a.example/c","CheckVersionUrlIP":"http://10.0.0.1/c","SecondCheckVersionUrlDomain":"http://b.example/s","SecondCheckVersionUrlIP":"http://10.0.0.2/s"}""",
            "http://a.example/c", "http://10.0.0.1/c", "http://b.example/s", "http://10.0.0.2/s"
        },
        {
            """{"CheckVersionUrlDomain":"http://a.example/c","CheckVersionUrlIP":"http://10.0.0.1/c","SecondCheckVersionUrlDomain":"http://b.example/s"}""",
            FirstDefault, FirstDefault, SecondDefault, SecondDefault
        },
        {
            """{"CheckVersionUrlDomain":"http://a.example/c","SecondCheckVersionUrlDomain":"","SecondCheckVersionUrlIP":"x"}""",
            FirstDefault, FirstDefault, SecondDefault, SecondDefault
        },
        { """{"CheckVersionUrlDomain":5,"CheckVersionUrlIP":"http://10.0.0.1/c"}""", FirstDefault, FirstDefault, SecondDefault, SecondDefault },
        { "[1]", FirstDefault, FirstDefault, SecondDefault, SecondDefault },
    };

    [Theory]
    [MemberData(nameof(AddressFiles))]
    public void The_address_file_moves_the_checks_and_a_file_that_cannot_be_used_keeps_both_defaults(
        string? file, string firstDomain, string firstIp, string secondDomain, string secondIp)
    {
        if (file != null)
        {
            // Written with the shell's own helper: the content tool refuses to write what is not an object.
            Directory.CreateDirectory(Util.LUA_HOTFIX_PATH + "kq_config");
            EncryptUtil.EncryptToFile(file, AppConst.EncryptKey, Util.LUA_HOTFIX_PATH + "kq_config/UrlConfig");
            // A first-stage controller clears a save root that has no version file, so without
            // this the address file would be deleted during the boot.
            File.WriteAllText(Util.LUA_HOTFIX_PATH + "first_flist.txt", "2");
        }

        Boot();
        Player.Step(2);

        var first = Facade.GetManager<UpdateManager>(ManagerName.Update)!.UpdateCtrl!.CheckVersionUrl!;
        Assert.Equal((firstDomain, firstIp), (first.DomainUrl, first.IpUrl));
        Assert.Equal((secondDomain, secondIp), (HostToLua.SecondCheckVersionUrl!.DomainUrl, HostToLua.SecondCheckVersionUrl.IpUrl));
        // Expected in every row, even without a file: the attempt to read is logged, not its
        // success.
        Assert.Contains("ReadConfigData " + Util.LUA_HOTFIX_PATH + "kq_config/UrlConfig", Logs());
    }

    [Fact]
    public void An_address_file_that_does_not_decrypt_keeps_the_defaults()
    {
        Directory.CreateDirectory(Util.LUA_HOTFIX_PATH + "kq_config");
        // Valid JSON with a usable key, but written unencrypted, so its address must not be taken
        // over.
        File.WriteAllText(Util.LUA_HOTFIX_PATH + "kq_config/UrlConfig", "{\"CheckVersionUrlDomain\":\"http://plain.example/\"}");
        File.WriteAllText(Util.LUA_HOTFIX_PATH + "first_flist.txt", "2");
        Boot();
        Player.Step(2);

        Assert.Equal(FirstDefault, Facade.GetManager<UpdateManager>(ManagerName.Update)!.UpdateCtrl!.CheckVersionUrl!.DomainUrl);
        Assert.Contains(Logs(LogType.Error), l => l.StartsWith("ReadConfigData:", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_reading_of_the_addresses_makes_new_objects_so_a_switch_to_the_ip_form_does_not_carry_over()
    {
        Boot();
        Player.Step(2);
        var manager = Facade.GetManager<UpdateManager>(ManagerName.Update)!;
        var before = manager.UpdateCtrl!.CheckVersionUrl!;
        // Switches the current address object to its IP form; the reading below has to replace the
        // object, not refill it.
        before.activateHasUnresolvedHostNameError();
        manager.ReadConfigData();

        Assert.NotSame(before, manager.UpdateCtrl.CheckVersionUrl);
        Assert.True(manager.UpdateCtrl.CheckVersionUrl!.isUsingDomainUrl());
    }

    [Fact]
    public void Before_any_archive_the_download_lines_are_empty_and_versions_come_from_the_controllers()
    {
        Boot();
        Player.Step(2);
        var first = Facade.GetManager<UpdateManager>(ManagerName.Update)!;
        var second = Facade.GetManager<SecondUpdateManager>(ManagerName.SecondUpdate)!;

        // With no archive started these are empty strings and not null.
        Assert.Equal(string.Empty, first.GetDownloadStr());
        Assert.Equal(string.Empty, second.GetDownloadStr());
        Assert.Equal(string.Empty, first.getDownloadUpdateAppUrl());
        Assert.Equal(1, first.GetAppVersion());
        Assert.Equal(1, HostToLua.GetAppVersion());
        Assert.Equal(1, second.VersionInUpd);
        Assert.False(first.hasUpdaterFinished());
    }

    [Fact]
    public void Without_second_stage_content_or_a_legacy_version_the_second_stage_finishes_at_once_without_a_request()
    {
        Boot();
        Player.Step(2);
        var second = Facade.GetManager<SecondUpdateManager>(ManagerName.SecondUpdate)!;
        second.RetrieveUpdateInfoFromServer();

        // Asked straight after the call with no frame in between, so the second stage must finish
        // within the call.
        Assert.True(second.hasUpdaterFinished());
        Assert.Equal(LaunchStep.SecondCheckVersion, AppConst.CurLaunchStep);
        // Each request would log its address with this prefix, so its absence shows that none was
        // sent.
        Assert.DoesNotContain(Logs(), l => l.StartsWith("http post url:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Version 5 is above the package's 1 and is kept. Version 1 is not newer, and "oops" is no
    /// number, so both store 0 and leave nothing to check for.
    /// </summary>
    [Theory]
    [InlineData("5", 5)]
    [InlineData("1", 0)]
    [InlineData("oops", 0)]
    public void The_legacy_folder_is_read_once_its_version_kept_and_the_folder_deleted(string legacyText, int stored)
    {
        var legacy = Util.DataPath + ".upd/";
        Directory.CreateDirectory(legacy);
        File.WriteAllText(legacy + "flist.txt", legacyText);
        File.WriteAllText(legacy + "other.bin", "old release");
        HostToLua.SecondCheckVersionUrl = new CommandUrl("http://127.0.0.1:9/updatyen/zs/staticresource.php", string.Empty);
        Boot();
        Player.Step(2);
        var second = Facade.GetManager<SecondUpdateManager>(ManagerName.SecondUpdate)!;
        second.RetrieveUpdateInfoFromServer();

        Assert.False(Directory.Exists(legacy));
        Assert.Equal(stored, PlayerPrefs.GetInt("OLD_APK_UPD_VERSION", 0));
        // With 5 stored the check has only been started and is still open here; with 0 the stage
        // is finished at once.
        Assert.Equal(stored == 0, second.hasUpdaterFinished());

        // The next launch has no folder, but the stored version still asks for the check.
        SceneMgr.GetInstance()!.RelaunchGame();
        // The old manager may still be registered for some frames, or none at all, so the wait
        // ends only when a different one appears.
        Player.StepUntil(() => Facade.GetManager<SecondUpdateManager>(ManagerName.SecondUpdate) is { } next && next != second, 10, "the relaunch");
        Player.Step(2);
        var relaunched = Facade.GetManager<SecondUpdateManager>(ManagerName.SecondUpdate)!;
        relaunched.RetrieveUpdateInfoFromServer();
        // The outcome matches the first launch although the folder is gone, so it can only rest on
        // the stored version.
        Assert.Equal(stored == 0, relaunched.hasUpdaterFinished());
    }

    [Fact]
    public void ClearSaveRootAndSaveFlist_empties_the_second_save_root_and_records_the_version()
    {
        Directory.CreateDirectory(Util.SECOND_HOTFIX_PATH + "res");
        File.WriteAllText(Util.SECOND_HOTFIX_PATH + "res/old.bin", "x");
        Boot();
        Player.Step(2);
        var second = Facade.GetManager<SecondUpdateManager>(ManagerName.SecondUpdate)!;
        // The folder has to be emptied before the version is written, or the new version file
        // would be deleted with the rest.
        second.ClearSaveRootAndSaveFlist(6);

        Assert.False(File.Exists(Util.SECOND_HOTFIX_PATH + "res/old.bin"));
        Assert.Equal("6", File.ReadAllText(Util.SECOND_HOTFIX_PATH + "second_flist.txt"));
        // The manager's own version follows the file without a restart.
        Assert.Equal(6, second.VersionInUpd);
    }
}
