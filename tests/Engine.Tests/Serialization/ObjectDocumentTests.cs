/*
 * Covers the path from live objects to JSON and back: Write turns a tree into a document, Parse
 * reads text, and Instantiate builds objects from the result. The sample tree from BuildSample has
 * references between its own objects, an inactive child and a RectTransform, so a copy can be
 * checked for values and for where its references point. Other tests feed in broken documents and
 * check the reported place, or load prefabs and scenes from a temporary content folder.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Serialization;
using Engine.Testing;

namespace Engine.Tests.Serialization;

public sealed class ObjectDocumentTests : IDisposable
{
    private readonly HeadlessPlayer _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ATreeSurvivesARoundTripThroughTheFormat()
    {
        var root = BuildSample();
        var document = ObjectDocument.Write(root);
        var copy = ObjectDocument.Instantiate(ObjectDocument.Parse(document.ToJsonString(), "sample"), "sample");

        var panel = copy.GetComponent<Panel>()!;
        Assert.Equal(new Color(1, 0, 0, 0.5f), panel.Tint);
        Assert.Equal("Hello", panel.Title);
        Assert.Equal(3, panel.Count);
        Assert.Equal(0.5f, panel.Alpha);
        Assert.Equal(new Vector2(4, 8), panel.Padding);
        Assert.Equal(["a", "b"], panel.Tags);
        Assert.Equal(0, panel.RuntimeOnly);
        // References must lead to the copy's own objects, found here by path, and not back to
        // those of the source tree.
        Assert.Same(copy.Transform.Find("Body/Caption")!.GetComponent<Label>(), panel.Caption);
        Assert.Same(copy.Transform.Find("Body")!.GameObject, panel.Target);
        Assert.Equal("Hi", panel.Caption!.Text);
        Assert.False(copy.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(10, 20), ((RectTransform)copy.Transform.Find("Body")!).AnchoredPosition);
        // The copy's Awake already saw the title, so fields have to be filled in before Awake
        // runs.
        Assert.Equal("Hello", panel.AwakeSawTitle);
        // Writing the copy must reproduce the first text, which also covers written values that
        // have no assertion of their own.
        Assert.Equal(document.ToJsonString(), ObjectDocument.Write(copy).ToJsonString());
    }

    [Fact]
    public void InstantiateCopiesLiveObjectsAndPointsInnerReferencesAtTheCopy()
    {
        var root = BuildSample();
        var outside = new GameObject("outside");
        root.GetComponent<Panel>()!.RuntimeOnly = 9;
        var parent = new GameObject("parent");
        // Replaces the reference to Body, so the panel now has one reference inside the tree,
        // Caption, and one outside it, Target. The copy must redirect the first and keep the
        // second as it is.
        root.GetComponent<Panel>()!.Target = outside;

        var copy = EngineObject.Instantiate(root, parent.Transform);

        var panel = copy.GetComponent<Panel>()!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.NotSame(root.GetComponent<Panel>()!.Caption, panel.Caption);
        Assert.True(panel.Caption!.Transform.IsChildOf(copy.Transform));
        Assert.Same(outside, panel.Target);
    }

    /// <summary>
    /// Each text is valid JSON, so Parse accepts it and the fault appears only while objects are
    /// built. The second case puts the fault in a child, so its message must carry the whole path
    /// /x/y.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"x\",\"components\":[{\"type\":\"NoSuchComponent\"}]}", "unknown component type 'NoSuchComponent'")]
    [InlineData("{\"name\":\"x\",\"children\":[{\"name\":\"y\",\"components\":[{\"type\":\"Panel\",\"Colour\":\"#fff\"}]}]}", "/x/y Panel: unknown field 'Colour'")]
    [InlineData("{\"name\":\"x\",\"components\":[{\"type\":\"Panel\",\"Tint\":\"pink\"}]}", "Panel.Tint")]
    [InlineData("{\"name\":\"x\",\"components\":[{\"type\":\"Panel\",\"Caption\":\"#Nowhere\"}]}", "no object at '#Nowhere'")]
    [InlineData("{\"name\":\"x\",\"components\":[{\"type\":\"Panel\",\"Count\":\"many\"}]}", "Panel.Count")]
    public void ABadDocumentNamesTheDocumentAndThePlaceAndLeavesNothingBehind(string json, string expected)
    {
        // Counted beforehand so that a partly built tree left in the scene would show up as a
        // higher number.
        var before = _host.Player.Scenes.AllObjects().Count();

        // TryInstantiate turns the failure into a null result and exactly one logged error, where
        // Instantiate would throw a DocumentException.
        var result = ObjectDocument.TryInstantiate(ObjectDocument.Parse(json, "Layouts/Broken"), "Layouts/Broken");

        Assert.Null(result);
        var error = Assert.Single(_host.Logs, l => l.Type == LogType.Error);
        Assert.StartsWith("Layouts/Broken: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, _host.Player.Scenes.AllObjects().Count());
    }

    [Fact]
    public void TextThatIsNotJsonIsReportedWithTheDocumentName()
    {
        // Text cut off in the middle fails in Parse itself, before any object is built.
        var e = Assert.Throws<DocumentException>(() => ObjectDocument.Parse("{ \"name\": ", "Layouts/Cut"));
        Assert.StartsWith("Layouts/Cut: not valid JSON", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void PrefabsAndScenesLoadFromTheBuiltInResources()
    {
        var content = Directory.CreateTempSubdirectory("content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "Resources", "UnAssetBundle"));
            Directory.CreateDirectory(Path.Combine(content, "Resources", "Scenes"));
            File.WriteAllText(Path.Combine(content, "Resources", "UnAssetBundle", "Card.prefab"), "{\"name\":\"Card\",\"components\":[{\"type\":\"Label\",\"Text\":\"ok\"}]}");
            File.WriteAllText(Path.Combine(content, "Resources", "Scenes", "Start.scene"), "{\"scene\":\"Start\",\"objects\":[{\"name\":\"GameManager\"}]}");
            // The player made with the test class is ended before another one starts with its own
            // content path. The class disposes it again after the test, so HeadlessPlayer has to
            // accept a second Dispose.
            _host.Dispose();
            using var host = new HeadlessPlayer(contentPath: content);

            var prefab = Engine.Assets.Resources.Load<Engine.Assets.Prefab>("UnAssetBundle/Card");
            Assert.NotNull(prefab);
            Assert.Equal("ok", EngineObject.Instantiate(prefab)!.GetComponent<Label>()!.Text);
            // A missing resource gives null and does not throw.
            Assert.Null(Engine.Assets.Resources.Load<Engine.Assets.Prefab>("UnAssetBundle/Missing"));

            // No scene was registered under this name, so it has to be found through the
            // Start.scene file, and its objects exist only after the next step.
            Engine.Scenes.SceneManager.LoadScene("Start");
            host.Step();
            Assert.NotNull(GameObject.Find("GameManager"));
        }
        finally
        {
            // The inner player is disposed on leaving the try block, so it has ended before its
            // content folder is deleted.
            Directory.Delete(content, recursive: true);
        }
    }

    private static GameObject BuildSample()
    {
        var root = new GameObject("Root");
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform);
        // The RectTransform takes the place of Body's plain transform, as the cast in the round
        // trip test shows. Body already has its parent by then, so the link to Root must carry
        // over, while Caption is attached afterwards to the new transform.
        var rect = body.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(10, 20);
        var caption = new GameObject("Caption");
        caption.Transform.SetParent(body.Transform);
        var label = caption.AddComponent<Label>();
        label.Text = "Hi";
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        // The panel comes last because its Caption and Target refer to the label and the body
        // built above.
        var panel = root.AddComponent<Panel>();
        panel.Tint = new Color(1, 0, 0, 0.5f);
        panel.Title = "Hello";
        panel.Count = 3;
        panel.Alpha = 0.5f;
        panel.Padding = new Vector2(4, 8);
        panel.Tags = ["a", "b"];
        panel.Caption = label;
        panel.Target = body;
        return root;
    }
}
