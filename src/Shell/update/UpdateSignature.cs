using System.Security.Cryptography;

namespace Shell.Update;

/// <summary>
/// Signs and verifies a stage's release statement (<see cref="ReleaseStatement"/>) with ECDSA on the P-256
/// curve and SHA-256. The content tool signs with the publisher's private key when it packs a stage; the
/// shell verifies with the public key from its deployment settings before it downloads anything, so that
/// scripts from a server it does not trust never run. The signature travels as 128 lower-case hexadecimal
/// digits, r then s (IEEE P1363), in the answer member "signature", beside the statement it covers.
/// </summary>
public sealed class UpdateSignature : IDisposable
{
    /// <summary>The member of the check answer that carries the signature.</summary>
    public const string AnswerMember = "signature";

    private const int SignatureBytes = 64;
    private const string P256Oid = "1.2.840.10045.3.1.7";

    // The platforms' crypto libraries report the curve by OID or by one of these names.
    private static readonly string[] P256Names = ["nistP256", "ECDSA_P256", "prime256v1", "secp256r1"];
    private readonly ECDsa _key;
    private readonly bool _hasPrivateKey;

    private UpdateSignature(ECDsa key, bool hasPrivateKey)
    {
        _key = key;
        _hasPrivateKey = hasPrivateKey;
    }

    /// <summary>Whether this instance holds a private key and can sign.</summary>
    public bool CanSign => _hasPrivateKey;

    /// <summary>Makes a new key pair.</summary>
    public static UpdateSignature Generate() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256), true);

    /// <summary>
    /// Reads a public key: a PEM "PUBLIC KEY" block, or the Base64 text of its SubjectPublicKeyInfo on one
    /// line (the form kept in settings). Throws <see cref="FormatException"/> for anything else, including
    /// a key on another curve.
    /// </summary>
    public static UpdateSignature FromPublicKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = ECDsa.Create();
        try
        {
            var trimmed = text.Trim();
            if (trimmed.StartsWith("-----", StringComparison.Ordinal))
            {
                key.ImportFromPem(trimmed);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(trimmed), out _);
            }

            RequireP256(key);
            return new UpdateSignature(key, false);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            key.Dispose();
            throw new FormatException("not an ECDSA P-256 public key: " + e.Message, e);
        }
    }

    /// <summary>
    /// Reads a private key from a PEM block ("PRIVATE KEY", "EC PRIVATE KEY", or "ENCRYPTED PRIVATE KEY"
    /// with <paramref name="password"/>). Throws <see cref="FormatException"/> when it cannot.
    /// </summary>
    public static UpdateSignature FromPrivateKeyPem(string pem, string? password = null)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var key = ECDsa.Create();
        try
        {
            if (pem.Contains("ENCRYPTED PRIVATE KEY", StringComparison.Ordinal))
            {
                key.ImportFromEncryptedPem(pem, password ?? string.Empty);
            }
            else
            {
                key.ImportFromPem(pem);
            }

            RequireP256(key);
            key.ExportParameters(true);
            return new UpdateSignature(key, true);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            key.Dispose();
            throw new FormatException("not an ECDSA P-256 private key: " + e.Message, e);
        }
    }

    /// <summary>The public key as one line of Base64 (SubjectPublicKeyInfo), the form for settings.</summary>
    public string ExportPublicKey() => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    /// <summary>The public key as a PEM block.</summary>
    public string ExportPublicKeyPem() => _key.ExportSubjectPublicKeyInfoPem();

    /// <summary>The private key as a PEM block (PKCS#8), encrypted with AES-256 when a password is given.</summary>
    public string ExportPrivateKeyPem(string? password = null)
    {
        RequirePrivateKey();
        if (string.IsNullOrEmpty(password))
        {
            return _key.ExportPkcs8PrivateKeyPem();
        }

        var encryption = new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 600_000);
        return _key.ExportEncryptedPkcs8PrivateKeyPem(password, encryption);
    }

    /// <summary>Signs a release statement; the result goes into the answer's "signature" member.</summary>
    public string Sign(ReleaseStatement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        RequirePrivateKey();
        var signature = _key.SignData(statement.ToBytes(), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Convert.ToHexStringLower(signature);
    }

    /// <summary>
    /// Whether <paramref name="signature"/> is this key's signature of <paramref name="signed"/>. A missing or
    /// malformed signature gives false; nothing throws.
    /// </summary>
    public bool Verify(byte[] signed, string? signature)
    {
        ArgumentNullException.ThrowIfNull(signed);
        if (signature == null || signature.Length != SignatureBytes * 2 || !signature.All(char.IsAsciiHexDigit))
        {
            return false;
        }

        return _key.VerifyData(signed, Convert.FromHexString(signature), HashAlgorithmName.SHA256,
            DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <inheritdoc />
    public void Dispose() => _key.Dispose();

    private static void RequireP256(ECDsa key)
    {
        var curve = key.ExportParameters(false).Curve;
        var named = curve.IsNamed && (curve.Oid.Value == P256Oid || P256Names.Contains(curve.Oid.FriendlyName ?? string.Empty));
        if (!named || key.KeySize != 256)
        {
            throw new CryptographicException("the key is not on the P-256 curve");
        }
    }

    private void RequirePrivateKey()
    {
        if (!_hasPrivateKey)
        {
            throw new InvalidOperationException("this key is public only and cannot sign");
        }
    }
}
