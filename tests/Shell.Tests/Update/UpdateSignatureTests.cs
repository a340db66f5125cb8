/*
 * Pins down the text form of a release statement and the signature over it. A statement is written
 * to one canonical text, the key signs that text, and a client verifies the bytes with the public
 * key before reading them back. The tests therefore cover both directions: a changed statement
 * must fail verification, and text that differs from the canonical form must not parse. They share
 * one immutable statement and generate fresh keys for each test.
 */
using System.Security.Cryptography;
using System.Text;
using Shell.Update;

namespace Shell.Tests.Update;

public sealed class UpdateSignatureTests
{
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";
    private static readonly string ShaA = new('a', 64);
    private static readonly string ShaB = new('b', 64);

    /// <summary>
    /// The second archive is chosen for its edge cases: sizes above the 32-bit range, a folder and
    /// a blank in its name, and a gap from version 2 to 5. InReview is left at its default.
    /// </summary>
    private static readonly ReleaseStatement Statement = new()
    {
        Stage = "flist_download.txt",
        Builds = ["1", "999"],
        Release = 17,
        Expires = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000),
        Host = "https://cdn.invalid/kq/first/",
        UpdateUrl = "https://store.invalid/app",
        ShowPrompt = 1,
        Archives =
        [
            new(2, 1234, 4000, Md5A, ShaA, "first_2.zip"),
            new(5, 5_000_000_000, 6_000_000_000, Md5B, ShaB, "sub/first 5.zip"),
        ],
    };

    [Fact]
    public void The_signed_text_is_the_documented_canonical_form_and_reads_back_the_same()
    {
        var text = Statement.ToText();

        // The resversion line is derived: 5 is the version of the last archive. Each archive line
        // holds version, size, unpacked size, MD5, SHA-256 and name; the name comes last, so its
        // blanks cannot be taken for separators.
        Assert.Equal(
            "kq-release/1\nstage:flist_download.txt\nbuilds:1,999\nrelease:17\nexpires:1800000000\nresversion:5\n"
            + "host:https://cdn.invalid/kq/first/\nupdateurl:https://store.invalid/app\nshowprompt:1\nisinreview:0\narchives:2\n"
            + "2 1234 4000 " + Md5A + " " + ShaA + " first_2.zip\n5 5000000000 6000000000 " + Md5B + " " + ShaB + " sub/first 5.zip\n",
            text);
        // Goes the full way round: encode, decode to bytes, parse and write again.
        Assert.Equal(text, ReleaseStatement.Parse(ReleaseStatement.DecodeBytes(Statement.Encode())!).ToText());
        // None of these characters may occur, so the encoded statement passes through a URL or
        // form field without escaping.
        Assert.DoesNotMatch("[+/=%]", Statement.Encode());
    }

    [Fact]
    public void A_signature_verifies_with_the_public_key_alone_in_both_key_forms()
    {
        using var key = UpdateSignature.Generate();
        var signature = key.Sign(Statement);
        using var fromBase64 = UpdateSignature.FromPublicKey(key.ExportPublicKey());
        using var fromPem = UpdateSignature.FromPublicKey(key.ExportPublicKeyPem());

        // 128 hexadecimal digits are 64 bytes, the two 32-byte numbers of a P-256 signature in
        // fixed-length form.
        Assert.Matches("^[0-9a-f]{128}$", signature);
        Assert.True(fromBase64.Verify(Statement.ToBytes(), signature));
        Assert.True(fromPem.Verify(Statement.ToBytes(), signature));
        Assert.False(fromBase64.CanSign);
        Assert.Throws<InvalidOperationException>(() => fromBase64.Sign(Statement));
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "digest" has no arm of its own and
    /// takes the default one, as would a misspelt name.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "stage", "build", "release", "expiry", "host", "update address", "prompt", "review", "archive dropped", "archives swapped", "digest",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_the_statement_fails_verification(string change)
    {
        using var key = UpdateSignature.Generate();
        var signature = key.Sign(Statement);
        // Each arm copies the statement with one difference and leaves the shared one untouched.
        // The swap exchanges only the file names, so the versions stay in ascending order and the
        // signature is the only thing that can object.
        var changed = change switch
        {
            "stage" => Statement with { Stage = "second_flist_download.txt" },
            "build" => Statement with { Builds = ["1"] },
            "release" => Statement with { Release = 18 },
            "expiry" => Statement with { Expires = Statement.Expires.AddDays(1) },
            "host" => Statement with { Host = "https://evil.invalid/" },
            "update address" => Statement with { UpdateUrl = "" },
            "prompt" => Statement with { ShowPrompt = 0 },
            "review" => Statement with { InReview = 1 },
            "archive dropped" => Statement with { Archives = [Statement.Archives[1]] },
            "archives swapped" => Statement with { Archives = [Statement.Archives[0] with { File = "sub/first 5.zip" }, Statement.Archives[1] with { File = "first_2.zip" }] },
            _ => Statement with { Archives = [Statement.Archives[0] with { Sha256 = ShaB }, Statement.Archives[1]] },
        };

        Assert.False(key.Verify(changed.ToBytes(), signature));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("abcd")]
    [InlineData("zz")]
    public void A_missing_or_malformed_signature_fails_without_throwing(string? signature)
    {
        using var key = UpdateSignature.Generate();
        var good = key.Sign(Statement);
        // The "zz" case keeps the full length of 128 and spoils only the first two digits, so it
        // tests the digits and not the length.
        var malformed = signature == "zz" ? "zz" + good[2..] : signature;

        Assert.False(key.Verify(Statement.ToBytes(), malformed));
        // The same valid 64 bytes in base64 are refused too: only the hexadecimal form counts.
        Assert.False(key.Verify(Statement.ToBytes(), Convert.ToBase64String(Convert.FromHexString(good))));
    }

    [Fact]
    public void Another_publishers_key_fails_verification()
    {
        using var publisher = UpdateSignature.Generate();
        using var other = UpdateSignature.Generate();

        Assert.False(other.Verify(Statement.ToBytes(), publisher.Sign(Statement)));
    }

    [Theory]
    [InlineData("kq-release/2\n", "kq-release/1\n")]
    [InlineData("release:17\n", "release:017\n")]
    [InlineData("release:17\n", "release:+17\n")]
    [InlineData("archives:2\n", "archives:3\n")]
    [InlineData("showprompt:1\n", "showprompt:2\n")]
    [InlineData("isinreview:0\n", "isinreview:0\nextra:1\n")]
    [InlineData("first_2.zip\n", "first_2.zip\r\n")]
    [InlineData("2 1234", "6 1234")]
    [InlineData(" " + Md5A, " " + "0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("sub/first 5.zip\n", "sub/first 5.zip")]
    public void Only_the_canonical_text_reads(string part, string replacement)
    {
        var text = Statement.ToText();
        // The first row is given the other way round, since the text holds "kq-release/1" and has
        // to become 2. The "6 1234" row puts version 6 before version 5 and so breaks the
        // ascending order.
        var bent = part.StartsWith("kq-release/2", StringComparison.Ordinal) ? text.Replace(replacement, part, StringComparison.Ordinal) : text.Replace(part, replacement, StringComparison.Ordinal);

        // Guards the test data: a pair that matched nothing would leave the text valid.
        Assert.NotEqual(text, bent);
        Assert.Throws<FormatException>(() => ReleaseStatement.Parse(Encoding.UTF8.GetBytes(bent)));
        // Text that is not base64url gives null, whereas decoded bytes that are not canonical
        // throw.
        Assert.Null(ReleaseStatement.DecodeBytes("not base64url!"));
    }

    [Theory]
    [InlineData("stage")]
    [InlineData("build")]
    [InlineData("host")]
    [InlineData("version")]
    [InlineData("name")]
    [InlineData("digest")]
    public void Fields_that_cannot_be_written_unambiguously_are_refused(string field)
    {
        // Each value would blur the text: a line break starts a new line, and the build "1,2"
        // would read back as two builds. The version case lists 5 before 2.
        var bad = field switch
        {
            "stage" => Statement with { Stage = "list\n" },
            "build" => Statement with { Builds = ["1,2"] },
            "host" => Statement with { Host = "" },
            "version" => Statement with { Archives = [Statement.Archives[1], Statement.Archives[0]] },
            "name" => Statement with { Archives = [Statement.Archives[0] with { File = "a\nb.zip" }] },
            _ => Statement with { Archives = [Statement.Archives[0] with { Md5 = Md5A.ToUpperInvariant() }] },
        };
        using var key = UpdateSignature.Generate();

        // Signing itself refuses, so no signature ever exists for an ambiguous statement.
        Assert.Throws<ArgumentException>(() => key.Sign(bad));
    }

    [Fact]
    public void A_private_key_survives_its_pem_forms_and_a_wrong_password_is_refused()
    {
        using var key = UpdateSignature.Generate();
        using var plain = UpdateSignature.FromPrivateKeyPem(key.ExportPrivateKeyPem());
        var encryptedPem = key.ExportPrivateKeyPem("correct horse");
        using var encrypted = UpdateSignature.FromPrivateKeyPem(encryptedPem, "correct horse");

        Assert.Contains("ENCRYPTED PRIVATE KEY", encryptedPem, StringComparison.Ordinal);
        // Verifying with the first key proves that the restored one is the same. Comparing
        // signatures would not do, as ECDSA may give a different one each time.
        Assert.True(key.Verify(Statement.ToBytes(), plain.Sign(Statement)));
        Assert.True(key.Verify(Statement.ToBytes(), encrypted.Sign(Statement)));
        // A wrong password and a public key in place of a private one end in the same exception
        // type, so a caller handles one kind of failure.
        Assert.Throws<FormatException>(() => UpdateSignature.FromPrivateKeyPem(encryptedPem, "wrong"));
        Assert.Throws<FormatException>(() => UpdateSignature.FromPrivateKeyPem(key.ExportPublicKeyPem()));
    }

    [Fact]
    public void Keys_that_are_not_p256_public_keys_are_refused()
    {
        // A well-formed elliptic key, so only its curve can be the reason for refusal.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);

        Assert.Throws<FormatException>(() => UpdateSignature.FromPublicKey(Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo())));
        Assert.Throws<FormatException>(() => UpdateSignature.FromPublicKey(rsa.ExportSubjectPublicKeyInfoPem()));
        Assert.Throws<FormatException>(() => UpdateSignature.FromPublicKey("not base64!"));
        // Valid base64 whose three bytes are no key, unlike the line above, which fails at
        // decoding.
        Assert.Throws<FormatException>(() => UpdateSignature.FromPublicKey(Convert.ToBase64String([1, 2, 3])));
    }
}
