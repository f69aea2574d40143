using System.Security.Cryptography;
using System.Text;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// The publisher's signature over a release: the version record (in the compact form the tool serves and the client
/// writes back) and the patch list's exact bytes, made offline with an ECDSA P-256 key and checked by the client with
/// the public key its build carries. The file lies beside the version file under that file's server name plus
/// ".sig", a name clients without a key never ask for.
/// </summary>
public static class ReleaseSignature
{
    public const string Suffix = ".sig";
    private const string Header = "vellmoor-release-signature 1";
    // Each signed message starts with what it is, so a record's signature can never pass as a list's.
    private const string RecordDomain = "vellmoor release record\n";
    private const string ListDomain = "vellmoor release list\n";

    /// <summary>The signature file's server name for a version record.</summary>
    public static string FileNameFor(AppVersion record) => VersionServerName(record) + Suffix;

    /// <summary>The record's server name: the MD5 of its compact form, "!" and "version.txt".</summary>
    public static string VersionServerName(AppVersion record) =>
        GameUtility.MD5FileByContent(JsonRecord.ToJson(record)) + GameConfig.SeparatorPattern + GameConfig.VersionName;

    /// <summary>The signature file's text for a record and its list.</summary>
    public static string Sign(ECDsa key, AppVersion record, byte[] list)
    {
        var recordBytes = RecordBytes(record);
        return string.Join('\n',
            Header,
            "key " + KeyId(key),
            "record " + Convert.ToBase64String(key.SignData(Message(RecordDomain, recordBytes), HashAlgorithmName.SHA256)),
            "list " + Convert.ToBase64String(key.SignData(ListMessage(recordBytes, list), HashAlgorithmName.SHA256))) + "\n";
    }

    /// <summary>Why the record's signature does not hold, or none when it does.</summary>
    public static string? RecordProblem(string? signature, ECDsa key, AppVersion record) =>
        Check(signature, key, "record", Message(RecordDomain, RecordBytes(record)));

    /// <summary>Why the list's signature does not hold for this record, or none when it does.</summary>
    public static string? ListProblem(string? signature, ECDsa key, AppVersion record, byte[] list) =>
        Check(signature, key, "list", ListMessage(RecordBytes(record), list));

    /// <summary>A public key from its PEM text or the base64 of its SubjectPublicKeyInfo; none for an empty text.</summary>
    /// <exception cref="ArgumentException">A text that is not a P-256 public key.</exception>
    public static ECDsa? ReadPublicKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (key.KeySize != 256) throw new ArgumentException($"the content signing key is a {key.KeySize}-bit key, not P-256");
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            key.Dispose();
            throw new ArgumentException("the content signing key is not an ECDSA P-256 public key: " + e.Message);
        }
    }

    /// <summary>A short name for a key: the first 16 hex digits of the SHA-256 of its public part.</summary>
    public static string KeyId(ECDsa key) =>
        KeyIds.GetValue(key, k => Convert.ToHexStringLower(SHA256.HashData(k.ExportSubjectPublicKeyInfo()))[..16]);

    // Each update names the key three times; exporting it each time would cost more than a check.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ECDsa, string> KeyIds = [];

    private static byte[] RecordBytes(AppVersion record) => Encoding.UTF8.GetBytes(JsonRecord.ToJson(record));

    private static byte[] Message(string domain, byte[] bytes) => [.. Encoding.UTF8.GetBytes(domain), .. bytes];

    // The list's signature names the record it belongs to, so a list cannot travel with another release's record.
    private static byte[] ListMessage(byte[] record, byte[] list) =>
        Message(ListDomain + Convert.ToHexStringLower(SHA256.HashData(record)) + "\n", list);

    private static string? Check(string? signature, ECDsa key, string part, byte[] message)
    {
        if (string.IsNullOrEmpty(signature)) return "no signature file";
        var lines = signature.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0] != Header) return "the signature file is not one this client reads";
        var fields = lines.Skip(1).Select(l => l.Split(' ', 2)).Where(f => f.Length == 2).GroupBy(f => f[0]).ToDictionary(g => g.Key, g => g.First()[1]);
        if (fields.GetValueOrDefault("key") is { } id && id != KeyId(key)) return $"signed with key {Shorten(id)}, not this build's key {KeyId(key)}";
        if (!fields.TryGetValue(part, out var text)) return $"the signature file has no {part} signature";
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { return $"the {part} signature is not base64"; }
        try { return key.VerifyData(message, bytes, HashAlgorithmName.SHA256) ? null : $"the {part} signature does not match"; }
        catch (CryptographicException) { return $"the {part} signature does not match"; }
    }

    private static string Shorten(string text) => text.Length <= 32 ? text : text[..32] + "…";
}
