/*
 * Pins down which folder answers a request when the package and the two update folders hold
 * different files. Tests write small files or whole bundles into chosen folders and then ask with
 * an explicit source or with Auto. The search order differs between existence, size, text and
 * bundles, so an order seen in one case must not be assumed for another. Other cases cover path
 * comparison, byte order marks, refused paths and the results for missing files.
 */
using System.Text;
using Engine.Logging;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>Where resources are found: the package and the two update folders, each operation in its own order.</summary>
public sealed class LoadManagerTests : BundleTestBase
{
    /// <summary>
    /// "a/b" and "a/bc" share a prefix but differ in length, so they are not equal; null equals
    /// only null.
    /// </summary>
    [Theory]
    [InlineData(@"UI\Icons\Coin.PNG", "ui/icons/coin.png", true)]
    [InlineData("a/b", "a/b", true)]
    [InlineData("a/b", "a/bc", false)]
    [InlineData("a/b", "a/c", false)]
    [InlineData(null, null, true)]
    [InlineData(null, "a", false)]
    public void Paths_are_equal_ignoring_case_and_slash_direction_but_never_across_lengths(string? a, string? b, bool equal) =>
        Assert.Equal(equal, LoadManager.PathEquals(a, b));

    [Fact]
    public void A_file_only_in_the_second_stage_exists_for_Auto_but_its_Auto_size_comes_from_the_package()
    {
        WriteFile(Shell.ScriptBridge.Util.SECOND_HOTFIX_PATH + "cfg/a.txt", new byte[7]);
        Assert.True(LoadManager.FileExists("cfg/a.txt", LoadSource.Auto));
        // The existence test looks into the second folder, but the Auto size does not, so a file
        // that exists can have size 0 here.
        Assert.Equal(0, LoadManager.GetFileSize("cfg/a.txt", LoadSource.Auto));

        WriteFile(PackageRes + "cfg/a.txt", new byte[3]);
        // With the package file added the size is 3, not the 7 of the copy in the second folder.
        Assert.Equal(3, LoadManager.GetFileSize("cfg/a.txt", LoadSource.Auto));
    }

    [Fact]
    public void An_empty_file_in_the_first_stage_makes_the_Auto_size_fall_back_to_the_package()
    {
        WriteFile(Shell.ScriptBridge.Util.LUA_HOTFIX_PATH + "cfg/b.txt", []);
        WriteFile(PackageRes + "cfg/b.txt", new byte[5]);

        // A size of 0 counts as not found, so Auto goes on to the package's 5 bytes, while an
        // explicit Data request keeps the 0.
        Assert.Equal(5, LoadManager.GetFileSize("cfg/b.txt", LoadSource.Auto));
        Assert.Equal(0, LoadManager.GetFileSize("cfg/b.txt", LoadSource.Data));
    }

    [Fact]
    public void With_a_file_in_both_update_folders_data_reads_the_first_stage_and_a_bundle_opens_from_the_second()
    {
        WriteFile(Shell.ScriptBridge.Util.LUA_HOTFIX_PATH + "cfg/c.txt", "first"u8.ToArray());
        WriteFile(Shell.ScriptBridge.Util.SECOND_HOTFIX_PATH + "cfg/c.txt", "second"u8.ToArray());
        // The shade ends up in the text of the notes bundle, so "notes 1" or "notes 2" tells which
        // folder it was opened from.
        Build(FirstRes, SampleSources(shade: 1));
        Build(SecondRes, SampleSources(shade: 2));

        // Text prefers the first folder and bundles the second, so the same pair of folders gives
        // opposite winners.
        Assert.Equal("first", LoadManager.LoadText("cfg/c.txt"));
        var bundle = LoadManager.LoadAssetBundle("notes.assetpak", LoadSource.Auto)!;
        Assert.Equal("notes 2", bundle.LoadAsset<Engine.Assets.TextAsset>("readme")!.Text);
    }

    [Fact]
    public void A_packaged_bundle_is_found_by_the_existence_test_and_opened_from_the_same_file()
    {
        Build(PackageRes, SampleSources());

        Assert.NotNull(LoadManager.LoadAssetBundle("notes.assetpak", LoadSource.Auto));
        // The name is given without extension and folder, yet it must lead to the file that was
        // just opened.
        Assert.True(Resources.FileExists("notes", LoadSource.Package));
        Assert.Contains("LoadAssetBundle: res/notes.assetpak", Logs());
    }

    /// <summary>
    /// Only the complete three-byte mark is removed. Two of its bytes alone are decoded as text and
    /// become one replacement character.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "")]
    [InlineData(new byte[] { 0x41 }, "A")]
    [InlineData(new byte[] { 0xEF, 0xBB }, "\uFFFD")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x42 }, "B")]
    public void Text_loses_a_leading_byte_order_mark_and_nothing_else(byte[] bytes, string text)
    {
        WriteFile(Shell.ScriptBridge.Util.LUA_HOTFIX_PATH + "t.txt", bytes);
        Assert.Equal(text, LoadManager.LoadText("t.txt", LoadSource.Data, Encoding.UTF8));
    }

    [Fact]
    public void Missing_files_are_false_zero_null_and_empty_and_a_missing_bundle_is_logged_and_reported()
    {
        Assert.False(LoadManager.FileExists("none.txt", LoadSource.Auto));
        Assert.Equal(0, LoadManager.GetFileSize("none.txt", LoadSource.Auto));
        Assert.Null(LoadManager.LoadData("none.txt", LoadSource.Auto));
        Assert.Equal(string.Empty, LoadManager.LoadText("none.txt"));
        Assert.Null(LoadManager.LoadAssetBundle("none.assetpak", LoadSource.Auto));

        // The full path needs the "res/" prefix, which the bundle call above adds by itself. After
        // an Auto search without a hit, the messages name the package path.
        var missing = LoadManager.GetFullPath("res/none.assetpak", LoadSource.Package);
        Assert.Contains("file " + missing + " not exist!", Logs(LogType.Error));
        Assert.Contains("LoadManager LoadAssetBundle file " + missing + " not exist!", Logs());
    }

    /// <summary>
    /// The last path goes down one folder and up two, so it ends outside although it starts inside.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b.txt")]
    public void A_path_that_would_leave_its_folder_is_refused_in_every_source(string path)
    {
        // Explicit sources are tried one by one, so a refusal in one folder cannot hide a missing
        // check in another.
        foreach (var source in new[] { LoadSource.Package, LoadSource.Data, LoadSource.SecondData })
        {
            Assert.Null(LoadManager.GetFullPath(path, source));
            Assert.Null(LoadManager.LoadData(path, source));
            Assert.False(LoadManager.FileExists(path, source));
        }

        Assert.Null(LoadManager.LoadAssetBundle(path, LoadSource.Auto));
    }

    [Fact]
    public void An_asynchronous_open_with_an_empty_path_gives_nothing_and_only_logs()
    {
        Assert.Null(LoadManager.LoadAssetBundleAsync(string.Empty, LoadSource.Auto));
        // Exactly one error line is expected, and the caller gets null instead of a handle, so it
        // has to test for that before waiting.
        Assert.Equal(["path is empty!"], Logs(LogType.Error));
    }

    [Fact]
    public void The_first_handle_a_caller_makes_has_identifier_one_and_handles_count_up()
    {
        var first = new LoadTaskR(null);
        var second = new LoadTaskR(null);

        Assert.Equal(1, first.taskID);
        Assert.Equal(2, second.taskID);
        // A handle without a task reports done, so waiting on it ends at once instead of hanging.
        Assert.True(first.isDone);
    }
}
