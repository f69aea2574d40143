using System.Security.Cryptography;
using Vento_Framework;

namespace Vellmoor.Content;

/// <summary>
/// The publisher's release signing key: an ECDSA P-256 private key in a PEM file that only its owner may read, and the
/// public half that builds of the shell carry. The private key is never printed or logged.
/// </summary>
internal static class SigningKey
{
    public const string PublicSuffix = ".pub";

    /// <summary>Makes a key pair: the private key at <paramref name="path"/> (owner-only from the moment it exists) and the public one beside it.</summary>
    /// <exception cref="IOException">A file of either name exists already.</exception>
    public static ECDsa Create(string path)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicPath = path + PublicSuffix;
        if (File.Exists(publicPath)) throw new IOException($"{publicPath} exists already; a new key pair needs new file names");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(new FileStream(path, options))) file.Write(key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem() + "\n");
        return key;
    }

    /// <summary>Reads the private key; <paramref name="warning"/> says when others may read the file.</summary>
    /// <exception cref="IOException">The file is missing, unreadable or not a P-256 private key.</exception>
    public static ECDsa Load(string path, out string? warning)
    {
        warning = null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new IOException($"the signing key {path} cannot be read: {e.Message}", e); }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            warning = $"the signing key {path} can be read by other users; chmod 600 it";
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(text);
            if (key.KeySize != 256) throw new CryptographicException($"a {key.KeySize}-bit key, not P-256");
            // A public key alone cannot sign; say so rather than fail at the first signature.
            key.ExportECPrivateKey();
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            // The message names the file only: the key's text stays out of every output.
            throw new IOException($"the signing key {path} is not an ECDSA P-256 private key in PEM form");
        }
    }

    /// <summary>The public key as the deployment settings take it: base64 of its SubjectPublicKeyInfo.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    public static string KeyId(ECDsa key) => ReleaseSignature.KeyId(key);
}
