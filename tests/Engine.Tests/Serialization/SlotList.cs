using Engine.Core;

namespace Engine.Tests.Serialization;

/// <summary>A component that holds a list of records.</summary>
public sealed class SlotList : Behaviour
{
    public List<Slot> Slots { get; set; } = [];
}
