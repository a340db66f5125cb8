namespace Engine.Serialization;

/// <summary>Keeps a public member of a component out of documents and copies (derived or run-time values).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute
{
}
