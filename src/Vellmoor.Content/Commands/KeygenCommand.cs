/*
 * Takes one file path, has SigningKey.Create write the key pair there, and prints where both
 * halves lie, the key id and the public key text. Arguments are checked first, so a usage mistake
 * returns 2 with nothing written. A path already taken or a failure while writing returns 1, and
 * success or help returns 0.
 */
namespace Vellmoor.Content;

/// <summary>"keygen": makes a release signing key pair.</summary>
internal static class KeygenCommand
{
    public const string Usage = """
        usage: vellmoor-content keygen <private-key-file>
        Makes an ECDSA P-256 key pair for signing releases: the private key in <private-key-file> (PEM, readable by
        its owner only; keep it offline, "publish --signing-key" uses it) and the public key in <private-key-file>.pub.
        Prints the public key in the form the deployment settings take ("contentPublicKey").
          --help                   show this text
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            // Names the first argument starting with "--", or else the second one: "a b" reports
            // 'b', and a lone "--x" reports '--x' without reaching args[1].
            errors.WriteLine(args.Length == 0 ? "vellmoor-content keygen: the key file is missing" : $"vellmoor-content keygen: unexpected argument '{args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal)) ?? args[1]}'");
            errors.WriteLine("see vellmoor-content keygen --help");
            return 2;
        }
        var path = Path.GetFullPath(args[0]);
        // Create refuses an existing file too, and an existing ".pub", by an IOException caught
        // below; checking here also covers a folder of that name.
        if (File.Exists(path) || Directory.Exists(path))
        {
            errors.WriteLine($"vellmoor-content keygen: {path} exists already; it is never overwritten");
            return 1;
        }
        try
        {
            using var key = SigningKey.Create(path);
            output.WriteLine($"private key: {path} (owner-only; keep it offline)");
            output.WriteLine($"public key:  {path}{SigningKey.PublicSuffix}, key id {SigningKey.KeyId(key)}");
            output.WriteLine($"for the deployment defaults: \"contentPublicKey\": \"{SigningKey.PublicKeyText(key)}\"");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"vellmoor-content keygen: {e.Message}");
            return 1;
        }
    }
}
