namespace Engine.Assets.Bundles;

/// <summary>One bundle of a manifest: its name, the hash of its content and the bundles it needs directly.</summary>
public sealed record BundleManifestEntry(string Name, string Hash, IReadOnlyList<string> Dependencies);
