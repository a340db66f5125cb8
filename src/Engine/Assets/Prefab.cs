using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>A template of a scene object tree in the serialised object format.</summary>
public sealed class Prefab : Asset
{
    public Prefab(JsonObject document, string name)
    {
        Document = document ?? throw new ArgumentNullException(nameof(document));
        Name = name;
    }

    public JsonObject Document { get; }

    /// <summary>Resolves the template's asset references; null for built-in resources. A template from a bundle resolves in its bundle set.</summary>
    internal Func<string, Type, Asset?>? Assets { get; init; }

    /// <summary>The name that errors in the document are reported under.</summary>
    internal string? DocumentName { get; init; }

    /// <summary>Builds a new copy under <paramref name="parent"/>; on a bad document logs the error and returns null.</summary>
    public GameObject? Instantiate(Transform? parent = null) => ObjectDocument.TryInstantiate(Document, DocumentName ?? ResourcePath ?? Name, parent, Assets);
}
