using Engine.Core;

namespace Engine.Serialization;

/// <summary>
/// Copies live object trees through the document format. References inside the tree point at the copy;
/// values the format cannot hold (objects outside the tree, run-time assets) are shared with the original.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent)
    {
        var sideTable = new List<object?>();
        var document = ObjectDocument.Write(original, sideTable);
        return ObjectDocument.Build(document, original.Name, parent, sideTable);
    }
}
