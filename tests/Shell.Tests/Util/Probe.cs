using Engine.Core;

namespace Shell.Tests.Util;

/// <summary>A plain component for lookups.</summary>
public sealed class Probe : Behaviour
{
}
