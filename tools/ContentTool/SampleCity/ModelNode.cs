using System.Numerics;

namespace ContentTool.SampleCity;

/// <summary>A named node of a model: where it stands under its parent, the mesh it shows (with its material) and its children.</summary>
public sealed class ModelNode(string name)
{
    public string Name { get; } = name;

    public Vector3 Translation { get; init; }

    /// <summary>The node's mesh, in the node's own space; null for a group.</summary>
    public MeshData? Mesh { get; init; }

    /// <summary>The name of the material of <see cref="Mesh"/> in the model's palette.</summary>
    public string? Material { get; init; }

    public List<ModelNode> Children { get; } = [];
}
