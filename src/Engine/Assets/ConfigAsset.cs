namespace Engine.Assets;

/// <summary>
/// Base of configuration assets: plain settings objects stored as ".asset" documents whose "type" names
/// the subclass and whose other members set its public fields and properties.
/// </summary>
public abstract class ConfigAsset : Asset
{
}
