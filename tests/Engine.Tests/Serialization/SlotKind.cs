/*
 * Names three kinds; Plain is zero, the value a new Slot starts with.
 */
namespace Engine.Tests.Serialization;

public enum SlotKind
{
    Plain,
    Icon,
    Badge,
}
