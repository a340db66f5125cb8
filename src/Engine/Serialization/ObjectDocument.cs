using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;

namespace Engine.Serialization;

/// <summary>
/// Reads and writes the serialised object format. An object is
/// <c>{"name", "tag", "layer", "active", "components": [{"type": "...", member: value, ...}], "children": [...]}</c>;
/// a scene is <c>{"scene": name, "objects": [...]}</c>; a configuration asset is <c>{"type": "...", member: value, ...}</c>.
/// A tree is built inactive, filled, its references resolved, and only then activated, so components wake
/// with their values set. A bad document destroys what was built, and the error names the document and place.
/// </summary>
public static class ObjectDocument
{
    /// <summary>Builds an object tree; throws <see cref="DocumentException"/> on a bad document.</summary>
    public static GameObject Instantiate(JsonObject document, string documentName, Transform? parent = null) =>
        Build(document, documentName, parent, null);

    /// <summary>Builds an object tree; on a bad document logs the error and returns null.</summary>
    public static GameObject? TryInstantiate(JsonObject document, string documentName, Transform? parent = null) =>
        TryInstantiate(document, documentName, parent, null);

    /// <summary>Parses and builds a scene document into the scene being loaded.</summary>
    public static void BuildScene(JsonObject document, string documentName) => BuildScene(document, documentName, null);

    /// <summary>Reads a configuration asset; on a bad document logs the error and returns null.</summary>
    public static ConfigAsset? TryReadConfig(JsonObject document, string documentName) => TryReadConfig(document, documentName, null);

    /// <summary>Builds an object tree whose asset references <paramref name="assets"/> resolves (built-in resources when null).</summary>
    internal static GameObject? TryInstantiate(JsonObject document, string documentName, Transform? parent, Func<string, Type, Asset?>? assets)
    {
        try
        {
            return Build(document, documentName, parent, null, assets);
        }
        catch (DocumentException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Builds a scene document into the scene being loaded, its asset references resolved by <paramref name="assets"/>.</summary>
    internal static void BuildScene(JsonObject document, string documentName, Func<string, Type, Asset?>? assets)
    {
        if (document["objects"] is not JsonArray objects)
        {
            throw new DocumentException(documentName + ": a scene document needs an \"objects\" array");
        }

        foreach (var (node, i) in objects.Select((n, i) => (n, i)))
        {
            Build(node as JsonObject ?? throw new DocumentException(documentName + ": objects[" + i + "] is not an object"), documentName, null, null, assets);
        }
    }

    /// <summary>
    /// Looks up, ahead of a build, the component types an object tree document names and their serialised
    /// members (both kept in process-wide caches), so the build on the main thread does not pay for the
    /// reflection; callable from any thread. Names that resolve to nothing are left for the build to report.
    /// </summary>
    internal static void Prepare(JsonObject document)
    {
        if (document["components"] is JsonArray components)
        {
            foreach (var spec in components.OfType<JsonObject>())
            {
                if (spec["type"] is JsonValue name && name.TryGetValue<string>(out var typeName) && TypeRegistry.Find(typeName, typeof(Component)) is { } type)
                {
                    SerializedMember.Of(type);
                }
            }
        }

        if (document["children"] is JsonArray children)
        {
            foreach (var child in children.OfType<JsonObject>())
            {
                Prepare(child);
            }
        }
    }

    /// <summary>Parses document text; throws <see cref="DocumentException"/> naming the document on bad JSON.</summary>
    public static JsonObject Parse(string text, string documentName)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new DocumentException(documentName + ": the top level is not an object");
        }
        catch (JsonException e)
        {
            throw new DocumentException(documentName + ": not valid JSON: " + e.Message);
        }
    }

    /// <summary>Writes an object tree to the format.</summary>
    public static JsonObject Write(GameObject root) => Write(root, null);

    /// <summary>Reads a configuration asset whose asset references <paramref name="assets"/> resolves; on a bad document logs the error and returns null.</summary>
    internal static ConfigAsset? TryReadConfig(JsonObject document, string documentName, Func<string, Type, Asset?>? assets)
    {
        try
        {
            var typeName = document["type"]?.GetValue<string>() ?? throw new DocumentException(documentName + ": a configuration asset needs a \"type\"");
            var type = TypeRegistry.Find(typeName, typeof(ConfigAsset)) ?? throw new DocumentException(documentName + ": unknown configuration type '" + typeName + "'");
            var asset = (ConfigAsset)Activator.CreateInstance(type, nonPublic: true)!;
            var fixups = new List<Action>();
            ApplyMembers(asset, document, documentName + " (" + typeName + ")", new ValueCodec(_ => null, null, assets), fixups, _ => null);
            fixups.ForEach(f => f());
            return asset;
        }
        catch (DocumentException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    internal static JsonObject Write(GameObject root, List<object?>? sideTable)
    {
        var codec = new ValueCodec(o => PathWithin(root, o), sideTable);
        return WriteObject(root, codec);
    }

    internal static GameObject Build(JsonObject document, string documentName, Transform? parent, List<object?>? sideTable, Func<string, Type, Asset?>? assets = null)
    {
        var codec = new ValueCodec(_ => null, sideTable, assets);
        var fixups = new List<Action>();
        var root = new GameObject(document["name"]?.GetValue<string>() ?? "GameObject");
        var wantActive = document["active"]?.GetValue<bool>() ?? true;
        root.SetActive(false);
        try
        {
            if (parent != null)
            {
                root.Transform.SetParent(parent, false);
            }

            Fill(root, document, documentName, "/" + root.Name, codec, fixups, path => ResolvePath(root, path));
            foreach (var fixup in fixups)
            {
                fixup();
            }
        }
        catch (Exception e) when (e is DocumentException or InvalidOperationException or ArgumentException)
        {
            Player().DestroyNow(root);
            throw e as DocumentException ?? new DocumentException(documentName + ": " + e.Message);
        }

        root.SetActive(wantActive);
        return root;
    }

    private static Frame.Player Player() => Frame.Player.RequireCurrent();

    private static void Fill(GameObject go, JsonObject node, string documentName, string place, ValueCodec codec, List<Action> fixups, Func<string, GameObject?> resolve)
    {
        foreach (var (key, _) in node)
        {
            if (key is not ("name" or "tag" or "layer" or "active" or "components" or "children"))
            {
                throw new DocumentException(documentName + ": " + place + ": unknown object member '" + key + "'");
            }
        }

        go.Tag = node["tag"]?.GetValue<string>() ?? "Untagged";
        go.Layer = node["layer"]?.GetValue<int>() ?? 0;
        if (node["components"] is JsonArray components)
        {
            foreach (var (c, i) in components.Select((c, i) => (c, i)))
            {
                var spec = c as JsonObject ?? throw new DocumentException(documentName + ": " + place + ": components[" + i + "] is not an object");
                var typeName = spec["type"]?.GetValue<string>() ?? throw new DocumentException(documentName + ": " + place + ": components[" + i + "] has no \"type\"");
                var type = TypeRegistry.Find(typeName, typeof(Component)) ?? throw new DocumentException(documentName + ": " + place + ": unknown component type '" + typeName + "'");
                var component = typeof(Transform).IsAssignableFrom(type) ? go.AddComponent(type) : go.AddComponent(type);
                ApplyMembers(component, spec, documentName + ": " + place + " " + typeName, codec, fixups, resolve);
            }
        }

        if (node["children"] is JsonArray children)
        {
            foreach (var (c, i) in children.Select((c, i) => (c, i)))
            {
                var childNode = c as JsonObject ?? throw new DocumentException(documentName + ": " + place + ": children[" + i + "] is not an object");
                var child = new GameObject(childNode["name"]?.GetValue<string>() ?? "GameObject");
                child.Transform.SetParent(go.Transform, false);
                child.SetActive(childNode["active"]?.GetValue<bool>() ?? true);
                Fill(child, childNode, documentName, place + "/" + child.Name, codec, fixups, resolve);
            }
        }
    }

    private static void ApplyMembers(object target, JsonObject spec, string place, ValueCodec codec, List<Action> fixups, Func<string, GameObject?> resolve)
    {
        foreach (var (key, value) in spec)
        {
            if (key == "type")
            {
                continue;
            }

            var member = SerializedMember.Find(target.GetType(), key) ?? throw new DocumentException(place + ": unknown field '" + key + "'");
            var read = codec.Read(value, member.Type, place + "." + member.Name, fixups, v => member.Set(target, v), resolve);
            if (read is not ValueCodec.Deferred)
            {
                try
                {
                    member.Set(target, read);
                }
                catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
                {
                    throw new DocumentException(place + "." + member.Name + ": " + e.InnerException.Message);
                }
            }
        }
    }

    private static JsonObject WriteObject(GameObject go, ValueCodec codec)
    {
        var node = new JsonObject { ["name"] = go.Name };
        if (go.Tag != "Untagged")
        {
            node["tag"] = go.Tag;
        }

        if (go.Layer != 0)
        {
            node["layer"] = go.Layer;
        }

        if (!go.ActiveSelf)
        {
            node["active"] = false;
        }

        var components = new JsonArray();
        foreach (var component in go.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var spec = new JsonObject { ["type"] = component.GetType().FullName };
            foreach (var member in SerializedMember.Of(component.GetType()))
            {
                spec[member.Name] = codec.Write(member.Get(component), member.Type);
            }

            components.Add(spec);
        }

        node["components"] = components;
        if (go.Transform.ChildCount > 0)
        {
            node["children"] = new JsonArray(go.Transform.Children.Select(c => (JsonNode)WriteObject(c.GameObject, codec)).ToArray());
        }

        return node;
    }

    private static string? PathWithin(GameObject root, EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.GameObject;
        if (go == null || !go.Transform.IsChildOf(root.Transform))
        {
            return null;
        }

        var names = new Stack<string>();
        for (var t = go.Transform; t != root.Transform; t = t.Parent!)
        {
            names.Push(t.GameObject.Name);
        }

        return string.Join('/', names);
    }

    private static GameObject? ResolvePath(GameObject root, string path) =>
        path.Length == 0 ? root : root.Transform.Find(path)?.GameObject;
}
