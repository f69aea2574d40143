/*
 * Checks the digest, encryption and compression helpers against results obtained elsewhere or by a
 * round trip. MD5 values are compared with fixed digests, and AES output is compared with what the
 * openssl command line tool makes of the same bytes. The encryption tests therefore need openssl
 * on the path.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.util;

public sealed class GameUtilityDigestAndCipherTests
{
    // Reference digests from md5sum.
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("麻将", "697b38158afa896b48d8b605112771f6")]
    public void MD5FileByContent_is_the_md5_of_the_utf8_bytes_in_lower_case_hex(string content, string expected) =>
        Assert.Equal(expected, GameUtility.MD5FileByContent(content));

    [Fact]
    public void MD5FileByPath_digests_the_file_and_names_a_missing_file_in_its_error()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameUtility.MD5FileByPath(file));
        File.Delete(file);

        // The temporary file was deleted above, so the same path now leads to the error case.
        var error = Assert.ThrowsAny<Exception>(() => GameUtility.MD5FileByPath(file));
        Assert.StartsWith("md5file() fail, error:", error.Message);
    }

    /// <summary>
    /// The keys are 16, 32 and 24 bytes long and so cover the three AES key sizes. The empty text
    /// and the one of exactly 16 bytes are the padding edge cases: PKCS#7 adds a full block there,
    /// giving 16 and 32 bytes of cipher.
    /// </summary>
    [Theory]
    [InlineData("hello", "0123456789abcdef")]
    [InlineData("", "0123456789abcdef")]
    [InlineData("exactly sixteen!", "0123456789abcdef0123456789abcdef")]
    [InlineData("牌局 card table mahjong", "012345678901234567890123")]
    public void ConductEncryption_matches_openssl_aes_ecb_with_pkcs7(string input, string key)
    {
        var cipher = GameUtility.ConductEncryption(input, key);

        Assert.Equal(OpenSslEncrypt(Encoding.UTF8.GetBytes(input), Encoding.UTF8.GetBytes(key)), Convert.FromBase64String(cipher));
        // ConductEncryption returns base64 text, but ConductDecrypt returns raw bytes, so the
        // caller decodes the UTF-8 itself.
        Assert.Equal(Encoding.UTF8.GetBytes(input), GameUtility.ConductDecrypt(cipher, key));
    }

    /// <summary>
    /// Five bytes are padded to 16, and base64 writes four characters for every three bytes begun:
    /// six groups, 24 characters.
    /// </summary>
    [Fact]
    public void A_five_byte_input_under_a_sixteen_byte_key_is_one_block_of_24_base64_characters() =>
        Assert.Equal(24, GameUtility.ConductEncryption("12345", "0123456789abcdef").Length);

    [Fact]
    public void A_key_that_is_not_16_24_or_32_bytes_is_refused()
    {
        // This key is one byte short of 16; it is refused, not padded.
        Assert.Throws<CryptographicException>(() => GameUtility.ConductEncryption("x", "0123456789abcde"));
        Assert.Throws<CryptographicException>(() => GameUtility.ConductDecrypt("AAAAAAAAAAAAAAAAAAAAAA==", "short"));
    }

    [Fact]
    public void ConductDecrypt_refuses_bad_base64_and_bad_padding()
    {
        Assert.Throws<FormatException>(() => GameUtility.ConductDecrypt("not base64!", "0123456789abcdef"));
        // ECB carries no integrity check, so a wrong key shows only through broken padding. Some
        // key pairs would happen to yield valid padding, so this fixed pair should not be swapped
        // without checking the outcome.
        var wrongKey = GameUtility.ConductEncryption("hello", "fedcba9876543210");
        Assert.Throws<CryptographicException>(() => GameUtility.ConductDecrypt(wrongKey, "0123456789abcdef"));
    }

    [Fact]
    public void ZipStram_compresses_into_a_stream_and_reads_it_back()
    {
        var packed = new MemoryStream();
        // The zip stream has to be disposed before the bytes are taken, since closing it writes
        // the end of the compressed data. ToArray still works on a closed MemoryStream.
        using (var zip = ZipStram.GetZip(packed, CompressionMode.Compress)) zip.Write("tile tile tile"u8);

        using var unzip = ZipStram.GetZip(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        using var reader = new StreamReader(unzip);
        Assert.Equal("tile tile tile", reader.ReadToEnd());
        Assert.Equal(0x1f, packed.ToArray()[0]);
    }

    /// <summary>
    /// Encrypts with the openssl tool and returns the raw cipher bytes. The key length selects the
    /// cipher, for example 16 bytes × 8 gives `-aes-128-ecb`, and the key is passed as hex. Padding
    /// is left at the tool's default, PKCS#7.
    /// </summary>
    private static byte[] OpenSslEncrypt(byte[] plain, byte[] key)
    {
        var start = new ProcessStartInfo("openssl")
        {
            ArgumentList = { "enc", $"-aes-{key.Length * 8}-ecb", "-K", Convert.ToHexString(key), "-nosalt" },
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var openssl = Process.Start(start)!;
        openssl.StandardInput.BaseStream.Write(plain);
        // Closing the input tells openssl that the text is complete; without it the tool would
        // keep waiting and the copy below would not end.
        openssl.StandardInput.Close();
        var output = new MemoryStream();
        openssl.StandardOutput.BaseStream.CopyTo(output);
        openssl.WaitForExit();
        Assert.True(openssl.ExitCode == 0, openssl.StandardError.ReadToEnd());
        return output.ToArray();
    }
}
