using System.Numerics;

namespace Engine.Models;

/// <summary>One object of a model's tree as read from the file: its place under its parent and what it draws.</summary>
/// <param name="Name">The object's name.</param>
/// <param name="Position">Local position, in the engine's axes.</param>
/// <param name="Rotation">Local rotation, in the engine's axes.</param>
/// <param name="Scale">Local scale.</param>
/// <param name="Mesh">Index into the model's meshes, or -1 when the object draws nothing.</param>
/// <param name="Materials">One index into the model's materials per sub-mesh.</param>
/// <param name="Children">The objects below it, in file order.</param>
internal sealed record ModelNode(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, int[] Materials, ModelNode[] Children);
