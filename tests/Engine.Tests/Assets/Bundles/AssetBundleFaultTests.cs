/*
 * Damages a small two-entry bundle in one way at a time and checks that the fault comes back as a
 * null result, a request error and a log line instead of an exception. Write builds the sound
 * pack, Spoil rewrites it according to a fault name from BadFiles, and the tests go through both
 * the blocking and the background calls. Damage found by the open leaves no bundle open, while
 * damage inside one entry shows only when that entry is loaded.
 */
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Logging;

namespace Engine.Tests.Assets.Bundles;

/// <summary>Missing, damaged and truncated bundles: a clear error, a failed load, nothing thrown.</summary>
public sealed class AssetBundleFaultTests : BundleTest
{
    /// <summary>
    /// The first value must match a case label in Spoil, because an unknown name passes through its
    /// switch and leaves the file sound.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "Could not find file" },
        { "truncated", "truncated" },
        { "extended", "longer than written" },
        { "index byte flipped", "index is damaged (checksum mismatch)" },
        { "not a bundle", "no \"KQAP\" signature" },
        { "empty", "shorter than a header" },
        { "newer version", "version 9 is not supported" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileFailsTheOpenNowAndInTheBackgroundWithAnErrorSayingWhy(string fault, string error)
    {
        var path = Spoil(fault);

        Assert.Null(AssetBundle.LoadFromFile(path));
        var request = AssetBundle.LoadFromFileAsync(path);
        Host.WaitUntil(() => request.IsDone);

        Assert.Null(request.AssetBundle);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        // The blocking open and the background open log the reason once each, hence two lines.
        Assert.Equal(2, Host.LogLines(LogType.Error).Count(l => l.Contains(error, StringComparison.Ordinal)));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void ADamagedEntryFailsItsLoadButNotTheBundleNorTheOtherEntries()
    {
        var path = Write();
        var bytes = File.ReadAllBytes(path);
        // The last byte belongs to the content of z-last, the entry added last, so the index stays
        // intact and the open below succeeds.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset<TextAsset>("z-last"));
        var request = bundle.LoadAssetAsync("z-last", typeof(TextAsset));
        Host.WaitUntil(() => request.IsDone);

        Assert.Null(request.Asset);
        Assert.Equal("pack.assetpak/z-last.txt: the entry is damaged (checksum mismatch)", request.Error);
        Assert.Equal("first", bundle.LoadAsset<TextAsset>("a-first")!.Text);
    }

    [Fact]
    public void AMissingAssetFinishesTheBackgroundLoadAsFailed()
    {
        var bundle = AssetBundle.LoadFromFile(Write())!;

        var request = bundle.LoadAssetAsync("nothing", typeof(TextAsset));
        Host.WaitUntil(() => request.IsDone);

        Assert.Equal("pack.assetpak: no asset named nothing", request.Error);
    }

    private string Write() => Folder.Write("pack.assetpak", [],
        ("a-first.txt", BundleEntryKind.Text, BundleFolder.Utf8("first")),
        ("z-last.txt", BundleEntryKind.Text, BundleFolder.Utf8(new string('x', 300))));

    private string Spoil(string fault)
    {
        var path = Write();
        var bytes = File.ReadAllBytes(path);
        switch (fault)
        {
            case "missing":
                File.Delete(path);
                // Returns early because the shared write at the end would create the file again.
                return path;
            case "truncated":
                bytes = bytes[..^10];
                break;
            case "extended":
                bytes = [.. bytes, 0];
                break;
            case "index byte flipped":
                // Byte 30 lies in the part the index checksum covers, so one changed bit is enough
                // to refuse the open.
                bytes[30] ^= 0x01;
                break;
            case "not a bundle":
                bytes[0] = (byte)'P';
                break;
            case "empty":
                bytes = [];
                break;
            case "newer version":
                bytes[4] = 9;
                break;
        }

        File.WriteAllBytes(path, bytes);
        return path;
    }
}
