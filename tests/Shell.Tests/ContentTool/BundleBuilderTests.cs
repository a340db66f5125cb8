/*
 * Runs BundleBuilder.Build on small source trees written to a temporary folder, then checks the
 * list it returns, the files it leaves and the errors it throws. Most tests start from
 * WriteSampleSource, whose four folders refer to one another, and then alter the tree or build it
 * again. Building twice into the same output folder matters in several tests, since the Changed
 * flags and the removal of old bundles depend on what the earlier build left there. The last test
 * loads the output through the engine, to show that the files work as well as exist.
 */
using ContentTool.Bundling;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Scenes;
using Engine.Testing;
using Engine.UI;

namespace Shell.Tests.ContentTool;

/// <summary>The content tool's bundle build: one bundle per folder, dependencies from references, the manifest, the same bytes every time.</summary>
public sealed class BundleBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder, and the random name
    /// keeps parallel runs on one machine apart.
    /// </summary>
    private readonly string _root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kq-bundle-build-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// Runs after each test, by which time the player in the engine test has been disposed by its
    /// using declaration.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Each_folder_becomes_a_bundle_whose_dependencies_are_the_bundles_its_documents_refer_to()
    {
        var source = WriteSampleSource("source", reverse: false);

        var built = BundleBuilder.Build(source, Path.Combine(_root, "out"));

        // A bundle is named after its folder's path under the source, with the manifest, res, at
        // the end of the list.
        Assert.Equal(["common.assetpak", "scenes.assetpak", "ui/icons.assetpak", "ui/panels.assetpak", "res"], built.Select(b => b.Name));
        // Only direct dependencies are listed: scenes shows ui/panels alone, although ui/panels
        // itself needs common and ui/icons.
        Assert.Equal(
            [[], ["ui/panels.assetpak"], [], ["common.assetpak", "ui/icons.assetpak"], []],
            built.Select(b => b.Dependencies.ToArray()));
        Assert.All(built, b => Assert.True(File.Exists(Path.Combine(_root, "out", b.Name))));
        Assert.All(built, b => Assert.Matches("^[0-9a-f]{32}$", b.Hash));
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes_whatever_the_order_and_times_of_their_files()
    {
        var first = BundleBuilder.Build(WriteSampleSource("a", reverse: false), Path.Combine(_root, "out-a"));
        var secondSource = WriteSampleSource("b", reverse: true);
        foreach (var file in Directory.EnumerateFiles(secondSource, "*", SearchOption.AllDirectories))
        {
            // Gives the second tree write times that differ from the first one's, so a time stamp
            // leaking into a bundle would show up as different bytes.
            File.SetLastWriteTimeUtc(file, new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        }

        var second = BundleBuilder.Build(secondSource, Path.Combine(_root, "out-b"));
        // Repeats the build over its own output with nothing altered, so no entry, the manifest
        // included, may be flagged as changed.
        var again = BundleBuilder.Build(secondSource, Path.Combine(_root, "out-b"));

        Assert.Equal(first.Select(b => (b.Name, b.Hash)), second.Select(b => (b.Name, b.Hash)));
        Assert.All(first, b => Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "out-a", b.Name)), File.ReadAllBytes(Path.Combine(_root, "out-b", b.Name))));
        Assert.All(again, b => Assert.False(b.Changed));
    }

    [Fact]
    public void A_changed_source_changes_its_bundle_and_the_manifest_only()
    {
        var source = WriteSampleSource("source", reverse: false);
        var before = BundleBuilder.Build(source, Path.Combine(_root, "out")).ToDictionary(b => b.Name, b => b.Hash);
        // Replaces the coin's red value of 40 with 99 and keeps its name, so references to it
        // still resolve.
        File.WriteAllBytes(Path.Combine(source, "ui", "icons", "coin.png"), Picture(99));

        var after = BundleBuilder.Build(source, Path.Combine(_root, "out"));

        // ui/panels refers to the coin but stays unchanged: a bundle's bytes don't depend on the
        // contents of the bundles it refers to. The manifest does change.
        Assert.Equal(["ui/icons.assetpak", "res"], after.Where(b => b.Changed).Select(b => b.Name));
        Assert.NotEqual(before["ui/icons.assetpak"], after.Single(b => b.Name == "ui/icons.assetpak").Hash);
    }

    [Fact]
    public void A_bundle_whose_folder_is_gone_is_removed_from_the_output()
    {
        var source = WriteSampleSource("source", reverse: false);
        BundleBuilder.Build(source, Path.Combine(_root, "out"));
        // No other sample folder refers to scenes, so the second build still finds all its
        // references.
        Directory.Delete(Path.Combine(source, "scenes"), true);

        var built = BundleBuilder.Build(source, Path.Combine(_root, "out"));

        Assert.DoesNotContain(built, b => b.Name == "scenes.assetpak");
        Assert.False(File.Exists(Path.Combine(_root, "out", "scenes.assetpak")));
    }

    [Fact]
    public void Text_is_compressed_where_it_pays_and_pictures_are_stored_as_they_are()
    {
        var source = Path.Combine(_root, "source");
        // Must come before the picture is written, because Write creates the data folder.
        Write(source, "data/long.txt", new string('a', 100_000));
        File.WriteAllBytes(Path.Combine(source, "data", "pic.png"), Picture(1));

        BundleBuilder.Build(source, Path.Combine(_root, "out"));

        var size = new FileInfo(Path.Combine(_root, "out", "data.assetpak")).Length;
        // The lower bound holds if the picture is stored at full length. The upper one leaves
        // 2,000 bytes for the text and the bundle's own data, which 100,000 uncompressed
        // characters would far exceed.
        Assert.InRange(size, Picture(1).Length, Picture(1).Length + 2_000);
    }

    /// <summary>
    /// Each row is a file to add, its content and a part of the expected message. The rows cover a
    /// missing asset, a missing bundle, a dependency cycle, a file outside any folder, two folders
    /// whose names differ only in case, and cut-off JSON.
    /// </summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        { "ui/panel.prefab", "{\"name\": \"p\", \"components\": [{\"type\": \"Engine.UI.Image\", \"Sprite\": \"@common/gone\"}]}", "ui/panel.prefab: \"@common/gone\": the bundle common.assetpak has no asset gone" },
        { "ui/panel.prefab", "{\"name\": \"p\", \"components\": [{\"type\": \"Engine.UI.Image\", \"Sprite\": \"@nowhere/bg\"}]}", "names the bundle nowhere.assetpak, which no source folder makes" },
        { "common/back.prefab", "{\"name\": \"p\", \"components\": [{\"type\": \"Engine.UI.Image\", \"Sprite\": \"@ui/icon\"}]}", "cycle: common.assetpak -> ui.assetpak -> common.assetpak" },
        { "loose.txt", "x", "loose.txt: a file at the top of the source folder belongs to no bundle" },
        { "Common/other.txt", "x", "another folder also makes the bundle common.assetpak" },
        { "ui/broken.scene", "{ \"objects\": [", "ui/broken.scene: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_fails_the_build_with_a_message_naming_the_file(string file, string content, string message)
    {
        var source = Path.Combine(_root, "source");
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(source, "common")).FullName, "bg.png"), Picture(1));
        Write(source, "ui/icon.png", string.Empty);
        // Makes ui depend on common. The cycle row adds a reference from common to ui, which
        // closes the loop.
        Write(source, "ui/ok.prefab", "{\"name\": \"p\", \"components\": [{\"type\": \"Engine.UI.Image\", \"Sprite\": \"@common/bg\"}]}");
        // Written last, on top of the shared tree, so the row's file brings in the fault being
        // tested.
        Write(source, file, content);

        var error = Assert.Throws<InvalidDataException>(() => BundleBuilder.Build(source, Path.Combine(_root, "out")));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // The output folder must not even exist, so a failed build has to stop before it writes
        // anything.
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    [Fact]
    public void The_engine_opens_the_built_set_through_its_manifest_and_builds_the_scene_with_assets_from_two_bundles()
    {
        var output = Path.Combine(_root, "out");
        BundleBuilder.Build(WriteSampleSource("source", reverse: false), output);
        using var host = new HeadlessPlayer();
        var manifest = AssetBundle.LoadFromFile(Path.Combine(output, "res"))!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

        // GetAllDependencies follows references all the way, unlike the direct lists Build
        // returns, so this loads common, ui/icons and ui/panels first and scenes last.
        foreach (var name in manifest.GetAllDependencies("scenes.assetpak").Append("scenes.assetpak"))
        {
            Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(output, name)));
        }

        var load = SceneManager.LoadSceneAsync("LoginScene");
        host.WaitUntil(() => load.IsDone);
        // Takes ui/panels from the bundles already loaded instead of opening its file a second
        // time.
        var panel = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "ui/panels.assetpak").LoadAsset<Prefab>("panel")!.Instantiate()!;

        Assert.Equal(["common.assetpak", "ui/icons.assetpak", "ui/panels.assetpak"], manifest.GetAllDependencies("scenes.assetpak"));
        Assert.Equal("Gold", GameObject.Find("Title")!.GetComponent<Text>()!.Content);
        var frame = GameObject.Find("Frame")!.GetComponent<Image>()!.Sprite!;
        // The border comes from backdrop.png.json beside the picture, so the settings file must
        // have travelled with the sprite.
        Assert.Equal(new System.Numerics.Vector4(3, 3, 3, 3), frame.Border);
        // Red 40 marks the coin's picture, which proves that the prefab's reference reached into
        // ui/icons.
        Assert.Equal(new Color32(40, 20, 30), ((Texture2D)panel.Transform.Find("Coin")!.GetComponent<Image>()!.Sprite!.Texture).GetPixel(0, 0));
        Assert.Empty(host.LogLines(LogType.Error));
    }

    /// <summary>
    /// Only red varies, so it tells one picture from another: the sample uses 10 for the frame, 40
    /// for the coin and 70 for the backdrop.
    /// </summary>
    private static byte[] Picture(byte red)
    {
        var picture = new Texture2D(4, 4);
        picture.Fill(new Color32(red, 20, 30));
        return picture.EncodeToPNG();
    }

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file.
    /// </summary>
    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// common (a picture), ui/icons (a coin), ui/panels (a framed backdrop and a template using the picture and the
    /// coin), scenes (a scene using the backdrop, so it needs the other bundles through ui/panels); written in reverse order on request, to show that order does not matter.
    /// </summary>
    private string WriteSampleSource(string name, bool reverse)
    {
        var root = Path.Combine(_root, name);
        var files = new List<Action>
        {
            () => File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "common")).FullName, "frame.png"), Picture(10)),
            () => Write(root, "common/strings.txt", "shared text"),
            () => File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "ui", "icons")).FullName, "coin.png"), Picture(40)),
            () => File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "ui", "panels")).FullName, "backdrop.png"), Picture(70)),
            () => Write(root, "ui/panels/backdrop.png.json", "{ \"border\": [3, 3, 3, 3] }"),
            () => Write(root, "ui/panels/panel.prefab", """
                {"name": "Panel", "components": [{"type": "RectTransform"}, {"type": "Engine.UI.Image", "Sprite": "@common/frame"}],
                 "children": [{"name": "Coin", "components": [{"type": "RectTransform"}, {"type": "Engine.UI.Image", "Sprite": "@ui/icons/coin.png"}]}]}
                """),
            () => Write(root, "scenes/LoginScene.scene", """
                {"scene": "LoginScene", "objects": [
                  {"name": "Frame", "components": [{"type": "RectTransform"}, {"type": "Engine.UI.Image", "Sprite": "@ui/panels/backdrop"}]},
                  {"name": "Title", "components": [{"type": "RectTransform"}, {"type": "Engine.UI.Text", "Content": "Gold"}]}
                ]}
                """),
        };
        if (reverse)
        {
            files.Reverse();
        }

        files.ForEach(f => f());
        return root;
    }
}
