using Engine.Core;

namespace Shell.Frame;

/// <summary>The entry component of the start scene.</summary>
public sealed class Main : Behaviour
{
}
