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

    /// <summary>Builds a new copy under <paramref name="parent"/>; on a bad document logs the error and returns null.</summary>
    public GameObject? Instantiate(Transform? parent = null) => ObjectDocument.TryInstantiate(Document, ResourcePath ?? Name, parent);
}
