using Engine.Assets;
using Engine.Logging;
using Engine.Testing;

namespace Engine.Tests.Assets;

/// <summary>
/// Resource and scene names come from scripts and documents: a name that is absolute, rooted or climbs with
/// ".." must find nothing, even where a file of that name exists outside the folder, and say why in the log.
/// </summary>
public sealed class ContainedPathTests : IDisposable
{
    private const string Outside = "{outside}";

    private readonly string _top = Directory.CreateTempSubdirectory("kq-contained-").FullName;
    private readonly string _content;

    public ContainedPathTests()
    {
        _content = Path.Combine(_top, "content");
        var resources = Path.Combine(_content, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "ui"));
        Directory.CreateDirectory(Path.Combine(resources, "Scenes"));
        File.WriteAllText(Path.Combine(resources, "ui", "inside.txt"), "inside");
        File.WriteAllText(Path.Combine(resources, "Scenes", "Start.scene"), "{\"scene\":\"Start\",\"objects\":[]}");

        // Readable files beside and above the resources: what an escaping name would reach.
        File.WriteAllText(Path.Combine(_content, "secret.txt"), "content secret");
        File.WriteAllText(Path.Combine(_top, "outside.txt"), "machine secret");
        File.WriteAllText(Path.Combine(resources, "Start.scene"), "{\"scene\":\"Start\",\"objects\":[]}");
    }

    public static TheoryData<string> EscapingResourcePaths => new()
    {
        "../secret",
        "..\\secret",
        "ui/../../secret",
        "ui/../../../outside",
        "..",
        // Refused though it would come back inside: no ".." part is read at all.
        "ui/../ui/inside",
        "/ui/inside",
        "\\ui\\inside",
        "C:ui/inside",
        "ui/inside\0",
        Outside,
    };

    /// <summary>
    /// The one rule, for every kind of path from outside: whether it escapes (then nothing resolves), and
    /// whether it is also a plain name (the form that archive and script names must have).
    /// </summary>
    public static TheoryData<string, bool, bool> Paths => new()
    {
        { "first_2.zip", false, true },
        { "res/2024/pack-1.zip", false, true },
        { "a..b.zip", false, true },
        { "name with blanks.zip", false, true },
        { "ui/./inside", false, false },
        { "ui\\inside", false, false },
        { "res//a.zip", false, false },
        { "res/", false, false },
        { "./a.zip", false, false },
        { " ", false, false },
        { "", false, false },
        { "lua/../inside.txt", true, false },
        { "../outside.zip", true, false },
        { "res/../../outside.zip", true, false },
        { "res/..", true, false },
        { "..", true, false },
        { "..\\outside.zip", true, false },
        { "a\\..\\..\\b.zip", true, false },
        { "/etc/passwd", true, false },
        { "\\ui\\inside", true, false },
        { "\\\\server\\share\\a.zip", true, false },
        { "C:\\Windows\\a.zip", true, false },
        { "C:a.zip", true, false },
        { "lua/a.txt:stream", true, false },
        { "a.zip\n", true, false },
        { "a\0.zip", true, false },
    };

    public void Dispose() => Directory.Delete(_top, recursive: true);

    [Theory]
    [MemberData(nameof(Paths))]
    public void APathStaysInsideOrIsRefusedByTheOneRule(string path, bool escapes, bool plainName)
    {
        var root = Path.Combine(_top, "root");

        Assert.Equal(escapes, ContainedPath.Escapes(path));
        Assert.Equal(plainName, ContainedPath.IsPlainName(path));
        var resolved = ContainedPath.Resolve(root, path);
        var named = ContainedPath.ResolvePlainName(root, path);
        if (escapes)
        {
            Assert.Null(resolved);
        }

        Assert.Equal(plainName, named != null);
        if (named != null)
        {
            Assert.Equal(Path.Combine(root, path), named);
        }
    }

    [Theory]
    [MemberData(nameof(EscapingResourcePaths))]
    public void A_resource_path_that_is_absolute_rooted_or_climbs_is_refused_and_logged(string path)
    {
        path = path.Replace(Outside, Path.Combine(_top, "outside"), StringComparison.Ordinal);
        using var player = new HeadlessPlayer(contentPath: _content);

        Assert.Null(player.Player.Resources.Load<TextAsset>(path));
        Assert.Contains(player.LogLines(LogType.Error), l => l.StartsWith("resource path \"" + path + "\" refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ui/inside")]
    [InlineData("ui\\inside")]
    [InlineData("ui/./inside")]
    public void A_path_that_stays_inside_loads_without_an_error(string path)
    {
        using var player = new HeadlessPlayer(contentPath: _content);

        Assert.Equal("inside", player.Player.Resources.Load<TextAsset>(path)?.Text);
        Assert.Empty(player.LogLines(LogType.Error));
    }

    [Theory]
    [InlineData("../Start", false)]
    [InlineData("/Scenes/Start", false)]
    [InlineData("Start", true)]
    public void A_scene_name_reads_only_documents_in_the_scenes_folder(string name, bool found)
    {
        using var player = new HeadlessPlayer(contentPath: _content);

        Assert.Equal(found, player.Player.Scenes.CanLoad(name));
        Assert.Equal(!found, player.LogLines(LogType.Error).Any(l => l.StartsWith("scene \"" + name + ".scene\" refused", StringComparison.Ordinal)));
    }
}
