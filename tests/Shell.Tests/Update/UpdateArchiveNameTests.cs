/*
 * Checks which archive names an update may use, and that IsSafe and Resolve agree: a safe name
 * resolves to a path below the given folder, a refused one resolves to null.
 */
using Shell.Update;

namespace Shell.Tests.Update;

public sealed class UpdateArchiveNameTests
{
    [Theory]
    [InlineData("first_2.zip")]
    [InlineData("res/2024/pack-1.zip")]
    [InlineData("a..b.zip")]
    [InlineData("name with blanks.zip")]
    public void Plain_relative_names_are_safe_and_resolve_inside_the_folder(string file)
    {
        var root = Path.Combine(Path.GetTempPath(), "kq-root", ".tmp_Update");

        Assert.True(UpdateArchiveName.IsSafe(file));
        var resolved = UpdateArchiveName.Resolve(root, file);
        Assert.NotNull(resolved);
        // The trailing separator matters: without it a sibling folder whose name merely begins
        // with ".tmp_Update" would pass.
        Assert.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, resolved, StringComparison.Ordinal);
    }

    /// <summary>
    /// Backslashes and drive prefixes are refused on every platform, as are empty, "." and ".."
    /// segments and control characters.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.zip")]
    [InlineData("res/../../outside.zip")]
    [InlineData("res/..")]
    [InlineData("..")]
    [InlineData("./a.zip")]
    [InlineData("res//a.zip")]
    [InlineData("res/")]
    [InlineData("..\\outside.zip")]
    [InlineData("C:\\Windows\\a.zip")]
    [InlineData("C:a.zip")]
    [InlineData("a.zip\n")]
    [InlineData("a\0.zip")]
    [InlineData(" ")]
    public void Names_that_could_leave_the_folder_are_refused(string? file)
    {
        Assert.False(UpdateArchiveName.IsSafe(file));
        Assert.Null(UpdateArchiveName.Resolve(Path.GetTempPath(), file));
    }
}
