namespace Engine.Serialization;

/// <summary>A serialised document that cannot be read; the message names the document and the place.</summary>
public sealed class DocumentException(string message) : Exception(message)
{
}
