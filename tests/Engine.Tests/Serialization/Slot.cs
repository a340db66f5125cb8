using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Serialization;

/// <summary>A record inside a component: a name with an object, a place, a colour and a kind.</summary>
public sealed class Slot
{
    public string Name { get; set; } = string.Empty;

    public GameObject? Target { get; set; }

    public Vector2 Offset { get; set; }

    public Color Tint { get; set; } = Color.White;

    public SlotKind Kind { get; set; }
}
