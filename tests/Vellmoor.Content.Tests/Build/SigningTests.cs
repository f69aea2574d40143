using System.Security.Cryptography;
using System.Text;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Content.Tests.Build;

public sealed class SigningTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    private string Platform(string served) => Path.Combine(served, "tavo", "AssetsBundle", "Windows");

    [Fact]
    public void Keygen_writes_an_owner_only_private_key_prints_only_the_public_one_and_never_overwrites()
    {
        var path = Path.Combine(_content.Root, "keys", "release.pem");

        var (code, output, errors) = _content.Run("keygen", path);

        Assert.True(code == 0, errors);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var privateText = File.ReadAllText(path);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", privateText);
        var body = privateText.Split('\n')[1];
        Assert.DoesNotContain(body, output + errors);
        using var key = ReleaseSignature.ReadPublicKey(File.ReadAllText(path + ".pub"))!;
        Assert.Contains($"\"contentPublicKey\": \"{Convert.ToBase64String(key.ExportSubjectPublicKeyInfo())}\"", output);

        var again = _content.Run("keygen", path);
        Assert.Equal(1, again.Code);
        Assert.Equal(privateText, File.ReadAllText(path));
    }

    [Fact]
    public void A_signed_publish_puts_a_signature_beside_the_version_file_that_the_public_key_checks()
    {
        var keyPath = Path.Combine(_content.Root, "release.pem");
        Assert.Equal(0, _content.Run("keygen", keyPath).Code);
        var served = Path.Combine(_content.Root, "served");

        var (code, output, errors) = _content.Run("publish", _content.Content, served, "--res-download-url", "http://127.0.0.1:9", "--signing-key", keyPath);

        Assert.True(code == 0, errors);
        var versionName = File.ReadAllText(Path.Combine(Platform(served), "current.txt")).Trim();
        var record = JsonRecord.FromJson<AppVersion>(File.ReadAllText(Path.Combine(Platform(served), versionName)))!;
        var signature = File.ReadAllText(Path.Combine(Platform(served), versionName + ReleaseSignature.Suffix));
        var list = File.ReadAllBytes(Path.Combine(Platform(served), record.md5file));
        using var key = ReleaseSignature.ReadPublicKey(File.ReadAllText(keyPath + ".pub"))!;
        Assert.Null(ReleaseSignature.RecordProblem(signature, key, record));
        Assert.Null(ReleaseSignature.ListProblem(signature, key, record, list));
        Assert.NotNull(ReleaseSignature.ListProblem(signature, key, record, [.. list, (byte)'\n']));
        Assert.DoesNotContain(File.ReadAllText(keyPath).Split('\n')[1], output + errors);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("public")]
    [InlineData("garbage")]
    public void A_key_that_cannot_sign_refuses_the_publish_and_leaves_the_folder_as_it_was(string kind)
    {
        var keyPath = Path.Combine(_content.Root, "release.pem");
        Assert.Equal(0, _content.Run("keygen", keyPath).Code);
        var bad = kind switch
        {
            "missing" => Path.Combine(_content.Root, "nowhere.pem"),
            "public" => keyPath + ".pub",
            _ => Path.Combine(_content.Root, "garbage.pem"),
        };
        if (kind == "garbage") File.WriteAllText(bad, "-----BEGIN PRIVATE KEY-----\nnot a key\n-----END PRIVATE KEY-----\n");
        var served = Directory.CreateDirectory(Path.Combine(_content.Root, "served")).FullName;

        var (code, _, errors) = _content.Run("publish", _content.Content, served, "--res-download-url", "http://127.0.0.1:9", "--signing-key", bad);

        Assert.Equal(1, code);
        Assert.Contains(bad, errors);
        Assert.Empty(ContentFolder.Snapshot(served));
    }
}
