using System.Security.Cryptography;
using System.Text;
using Shell.Update;

namespace Shell.Tests.Update;

public sealed class UpdateSignatureTests
{
    private const string List = "flist_download.txt";
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";

    private static readonly SignedArchive[] Archives =
    [
        new("first_2.zip", Md5A, 1234),
        new("sub/first 3.zip", Md5B, 5_000_000_000),
    ];

    [Fact]
    public void The_signed_text_is_the_documented_canonical_form()
    {
        var text = Encoding.UTF8.GetString(UpdateSignature.CanonicalBytes(List, 7, Archives));

        Assert.Equal(
            "kq-update-answer/1\nlist:flist_download.txt\nresversion:7\narchives:2\n"
            + "1234 " + Md5A + " first_2.zip\n5000000000 " + Md5B + " sub/first 3.zip\n",
            text);
    }

    [Fact]
    public void A_signature_verifies_with_the_public_key_alone_in_both_key_forms()
    {
        using var key = UpdateSignature.Generate();
        var signature = key.Sign(List, 7, Archives);
        using var fromBase64 = UpdateSignature.FromPublicKey(key.ExportPublicKey());
        using var fromPem = UpdateSignature.FromPublicKey(key.ExportPublicKeyPem());

        Assert.Matches("^[0-9a-f]{128}$", signature);
        Assert.True(fromBase64.Verify(List, 7, Archives, signature));
        Assert.True(fromPem.Verify(List, 7, Archives, signature));
        Assert.True(fromPem.Verify(List, 3, [], key.Sign(List, 3, [])));
        Assert.False(fromBase64.CanSign);
        Assert.Throws<InvalidOperationException>(() => fromBase64.Sign(List, 7, Archives));
    }

    public static TheoryData<string, int, SignedArchive[]> Tampered => new()
    {
        { "second_flist_download.txt", 7, Archives },
        { List, 8, Archives },
        { List, 7, [Archives[1], Archives[0]] },
        { List, 7, [Archives[0]] },
        { List, 7, [.. Archives, new SignedArchive("extra.zip", Md5A, 1)] },
        { List, 7, [Archives[0] with { File = "first_9.zip" }, Archives[1]] },
        { List, 7, [Archives[0] with { Md5 = Md5B }, Archives[1]] },
        { List, 7, [Archives[0] with { Md5 = Md5A.ToUpperInvariant() }, Archives[1]] },
        { List, 7, [Archives[0] with { Size = 1235 }, Archives[1]] },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void Any_change_to_the_list_version_or_archives_fails_verification(string list, int version, SignedArchive[] archives)
    {
        using var key = UpdateSignature.Generate();
        var signature = key.Sign(List, 7, Archives);

        Assert.False(key.Verify(list, version, archives, signature));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("abcd")]
    [InlineData("zz")]
    public void A_missing_or_malformed_signature_fails_without_throwing(string? signature)
    {
        using var key = UpdateSignature.Generate();
        var good = key.Sign(List, 7, Archives);
        var malformed = signature == "zz" ? "zz" + good[2..] : signature;

        Assert.False(key.Verify(List, 7, Archives, malformed));
        Assert.False(key.Verify(List, 7, Archives, Convert.ToBase64String(Convert.FromHexString(good))));
    }

    [Fact]
    public void Another_publishers_key_fails_verification()
    {
        using var publisher = UpdateSignature.Generate();
        using var other = UpdateSignature.Generate();

        Assert.False(other.Verify(List, 7, Archives, publisher.Sign(List, 7, Archives)));
    }

    [Theory]
    [InlineData("a\nb.zip", Md5A, 1)]
    [InlineData("a.zip", "0123", 1)]
    [InlineData("a.zip", "g123456789abcdef0123456789abcdef", 1)]
    [InlineData("a.zip", Md5A, -1)]
    [InlineData("", Md5A, 1)]
    public void Fields_that_cannot_be_written_unambiguously_are_refused(string file, string md5, long size)
    {
        using var key = UpdateSignature.Generate();
        SignedArchive[] archives = [new(file, md5, size)];

        Assert.Throws<ArgumentException>(() => key.Sign(List, 7, archives));
        Assert.False(key.Verify(List, 7, archives, new string('0', 128)));
        Assert.Throws<ArgumentException>(() => key.Sign("list\n", 7, Archives));
    }

    [Fact]
    public void A_private_key_survives_its_pem_forms_and_a_wrong_password_is_refused()
    {
        using var key = UpdateSignature.Generate();
        using var plain = UpdateSignature.FromPrivateKeyPem(key.ExportPrivateKeyPem());
        var encryptedPem = key.ExportPrivateKeyPem("correct horse");
        using var encrypted = UpdateSignature.FromPrivateKeyPem(encryptedPem, "correct horse");

        Assert.Contains("ENCRYPTED PRIVATE KEY", encryptedPem, StringComparison.Ordinal);
        Assert.True(key.Verify(List, 7, Archives, plain.Sign(List, 7, Archives)));
        Assert.True(key.Verify(List, 7, Archives, encrypted.Sign(List, 7, Archives)));
        Assert.Throws<FormatException>(() => UpdateSignature.FromPrivateKeyPem(encryptedPem, "wrong"));
        Assert.Throws<FormatException>(() => UpdateSignature.FromPrivateKeyPem(key.ExportPublicKeyPem()));
    }

    [Fact]
    public void Keys_that_are_not_p256_public_keys_are_refused()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);

        Assert.Throws<FormatException>(() => UpdateSignature.FromPublicKey(Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo())));
        Assert.Throws<FormatException>(() => UpdateSignature.FromPublicKey(rsa.ExportSubjectPublicKeyInfoPem()));
        Assert.Throws<FormatException>(() => UpdateSignature.FromPublicKey("not base64!"));
        Assert.Throws<FormatException>(() => UpdateSignature.FromPublicKey(Convert.ToBase64String([1, 2, 3])));
    }
}
