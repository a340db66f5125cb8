using ContentTool.Bundling;

namespace Shell.Tests.Resources;

/// <summary>The packaged bundles in the repository are what their sources build, byte for byte.</summary>
public sealed class ShippedBundleTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "kq-shipped-bundles-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_out, true);

    // Plain resource files beside the bundles, read as files (the emoji table and pictures), not built.
    private const string LooseFiles = "emoji/";

    [Fact]
    public void The_packaged_bundles_equal_a_fresh_build_of_the_bundle_sources()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var shipped = Path.Combine(content, "StreamingAssets", "res");

        var built = BundleBuilder.Build(Path.Combine(content, "bundles"), _out);

        Assert.Equal(
            built.Select(b => b.Name).Order(StringComparer.Ordinal),
            Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(shipped, f).Replace('\\', '/'))
                .Where(f => !f.StartsWith(LooseFiles, StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.All(built, b => Assert.Equal(File.ReadAllBytes(Path.Combine(_out, b.Name)), File.ReadAllBytes(Path.Combine(shipped, b.Name))));
    }
}
