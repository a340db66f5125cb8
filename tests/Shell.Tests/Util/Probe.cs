using Engine.Core;

namespace Shell.Tests.Utilities;

/// <summary>A plain component for lookups.</summary>
public sealed class Probe : Behaviour
{
}
