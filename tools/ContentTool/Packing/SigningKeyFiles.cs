using System.Text;
using Shell.Update;

namespace ContentTool.Packing;

/// <summary>A signing key pair on disk: the private key (owner-only, encrypted with a password) and the public key.</summary>
public static class SigningKeyFiles
{
    /// <summary>The private key's file name.</summary>
    public const string PrivateFileName = "update_signing_private.pem";

    /// <summary>The public key's file name.</summary>
    public const string PublicFileName = "update_signing_public.pem";

    /// <summary>Writes a new key pair into <paramref name="folder"/>; an existing private key is never replaced.</summary>
    /// <exception cref="IOException">The folder holds a private key already.</exception>
    public static string Write(string folder, UpdateSignature key, string? password)
    {
        ArgumentNullException.ThrowIfNull(key);
        Directory.CreateDirectory(folder);
        var privatePath = Path.Combine(folder, PrivateFileName);
        if (File.Exists(privatePath))
        {
            throw new IOException(privatePath + " exists; a new key would lock out every shell that trusts the old one");
        }

        var createOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            createOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(privatePath, Encoding.ASCII, createOptions))
        {
            writer.Write(key.ExportPrivateKeyPem(password));
        }

        File.WriteAllText(Path.Combine(folder, PublicFileName), key.ExportPublicKeyPem());
        return privatePath;
    }

    /// <summary>
    /// The unencrypted key pair of <paramref name="folder"/>, made there on first use: the development
    /// key that signs the sample content. <paramref name="made"/> tells whether it was made now.
    /// </summary>
    public static UpdateSignature LoadOrCreate(string folder, out bool made)
    {
        var privatePath = Path.Combine(folder, PrivateFileName);
        made = !File.Exists(privatePath);
        if (!made)
        {
            return UpdateSignature.FromPrivateKeyPem(File.ReadAllText(privatePath));
        }

        var key = UpdateSignature.Generate();
        Write(folder, key, null);
        return key;
    }
}
