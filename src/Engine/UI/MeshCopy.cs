using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One copy of a graphic's own vertices that its mesh effects ask for: moved by <see cref="Offset"/> (local
/// units) and recoloured by the steps from <see cref="StepStart"/>. The graphic itself is the copy with no steps.
/// </summary>
internal readonly record struct MeshCopy(Vector2 Offset, int StepStart, int StepCount);
