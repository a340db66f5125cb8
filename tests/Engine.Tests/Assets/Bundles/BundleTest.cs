using Engine.Testing;

namespace Engine.Tests.Assets.Bundles;

/// <summary>A headless player and a throwaway folder of bundles, both gone after the test.</summary>
public abstract class BundleTest : IDisposable
{
    protected BundleFolder Folder { get; } = new();

    protected HeadlessPlayer Host { get; } = new();

    public void Dispose()
    {
        Host.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
