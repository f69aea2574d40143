/*
 * Posts pictures to the server's /UploadPlayerZZImg address and checks both the answer and what
 * lies in the uploads folder afterwards. Each test starts the loopback server with the limits it
 * needs, sends forms built by Pictures through Post, or bare bytes through Raw, and then reads the
 * folder with Stored. The accepted cases pin how a user id becomes a file name; the refused ones
 * cover bad ids, contents, forms, sizes and rates, and nearly all of them also check that nothing
 * was stored.
 */
using System.Net;
using System.Text;
using Vellmoor.Engine;

namespace Vellmoor.Content.Tests.Server;

public sealed class PictureUploadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so stored pictures
    /// and spent rate limits do not carry over. The server is not running until the test calls
    /// Start.
    /// </summary>
    private readonly LoopbackServer _loopback = new();

    public void Dispose() => _loopback.Dispose();

    private ServedFolder Folder => _loopback.Fixture.Folder;

    private static async Task<(HttpStatusCode Status, string Text)> Post(HttpClient client, HttpContent form)
    {
        using var response = await client.PostAsync("/UploadPlayerZZImg", form);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A missing uploads folder counts as no pictures, since the server creates it with the first
    /// stored one. Ordinal order makes the result comparable with a literal list on every system.
    /// </summary>
    private string[] Stored() =>
        Directory.Exists(Folder.UploadsDirectory) ? Directory.GetFiles(Folder.UploadsDirectory).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    [Fact]
    public void A_picture_posted_by_the_engine_loader_is_stored_as_the_users_picture()
    {
        _loopback.Start();
        var form = new WebForm();
        form.AddBinaryData("user_zzimg", Pictures.Jpeg, "u42.jpg");
        using var host = new HeadlessHost();
        using var loader = new WebLoader(_loopback.Base + "/UploadPlayerZZImg", form);

        // The loader is awaited by stepping the host. Asserting the result makes a load that is
        // not done in 20 seconds fail here, before Error and Text are read.
        Assert.True(host.StepUntilReal(() => loader.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Null(loader.Error);
        Assert.Equal("ok", loader.Text);
        Assert.Equal(["u42.jpg"], Stored());
        Assert.Equal(Pictures.Jpeg, File.ReadAllBytes(Path.Combine(Folder.UploadsDirectory, "u42.jpg")));
    }

    [Fact]
    public async Task Each_user_has_one_picture_replaced_by_the_next_upload()
    {
        var client = _loopback.Start().ClientFrom();
        var small = Pictures.Png(4);
        var large = Pictures.Png(16);

        // The form says .jpg but the bytes are PNG, and the stored name is u42.png: the extension
        // follows the content, not the name sent.
        Assert.Equal(HttpStatusCode.OK, (await Post(client, Pictures.Form("u42.jpg", small))).Status);
        Assert.Equal(["u42.png"], Stored());
        // A JPEG now takes the place of the PNG. The old file has to go although its name differs,
        // or the user would have two pictures.
        Assert.Equal(HttpStatusCode.OK, (await Post(client, Pictures.Form("u42.jpg", Pictures.Jpeg))).Status);
        Assert.Equal(["u42.jpg"], Stored());
        // Repeated uploads of the same kind overwrite one file, and another user's upload leaves
        // it alone.
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await Post(client, Pictures.Form("u42.jpg", large))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post(client, Pictures.Form("u7.jpg", small))).Status);

        Assert.Equal(["u42.png", "u7.png"], Stored());
        Assert.Equal(large, File.ReadAllBytes(Path.Combine(Folder.UploadsDirectory, "u42.png")));
    }

    /// <summary>
    /// One ".jpg" is taken off the end in any letter case, the rest is the user id, and its special
    /// characters are written as percent-encoded UTF-8 bytes. So "...jpg" leaves the id ".." and
    /// becomes "%2E%2E.jpg", while "a%2Fb.jpg" has its percent sign encoded as %25 and becomes
    /// "a%252Fb.jpg". A name without the extension, such as "u42", is taken as the id whole.
    /// </summary>
    [Theory]
    [InlineData("../../evil.jpg", "%2E%2E%2F%2E%2E%2Fevil.jpg")]
    [InlineData("/etc/cron.d/x.jpg", "%2Fetc%2Fcron%2Ed%2Fx.jpg")]
    [InlineData("..\\..\\evil.jpg", "%2E%2E%5C%2E%2E%5Cevil.jpg")]
    [InlineData("...jpg", "%2E%2E.jpg")]
    [InlineData(".jpg.jpg", "%2Ejpg.jpg")]
    [InlineData("a%2Fb.jpg", "a%252Fb.jpg")]
    [InlineData("玩家.jpg", "%E7%8E%A9%E5%AE%B6.jpg")]
    [InlineData("u42.JPG", "u42.jpg")]
    [InlineData("u42", "u42.jpg")]
    public async Task The_stored_name_is_made_from_the_user_id_and_never_leaves_the_folder(string sent, string stored)
    {
        var client = _loopback.Start().ClientFrom();
        // The snapshot takes in everything below the root, not just the uploads folder, so a file
        // written elsewhere in the served tree shows up as added.
        var before = Directory.GetFileSystemEntries(_loopback.Fixture.Root, "*", SearchOption.AllDirectories).Order().ToArray();

        var (status, text) = await Post(client, Pictures.Form(sent, Pictures.Jpeg));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ok", text);
        Assert.Equal([stored], Stored());
        var added = Directory.GetFileSystemEntries(_loopback.Fixture.Root, "*", SearchOption.AllDirectories).Except(before).Order().ToArray();
        // Exactly two entries may be new, the uploads folder and the picture, which also rules out
        // a leftover temporary file.
        Assert.Equal([Folder.UploadsDirectory, Path.Combine(Folder.UploadsDirectory, stored)], added);
    }

    /// <summary>
    /// The three rows are an id that is empty once ".jpg" is gone, an empty file name, which counts
    /// as no file part, and an id that is too long. Attribute arguments must be constants, so
    /// {long} stands for 70 characters filled in by the test: 210 bytes in UTF-8, or 630 characters
    /// once percent-encoded.
    /// </summary>
    [Theory]
    [InlineData(".jpg", "the file name of user_zzimg must be the user id followed by \".jpg\"")]
    [InlineData("", "missing the file part user_zzimg")]
    [InlineData("{long}.jpg", "the user id is too long")]
    public async Task An_upload_naming_no_usable_user_id_gets_400(string sent, string reason)
    {
        var client = _loopback.Start().ClientFrom();

        var (status, text) = await Post(client, Pictures.Form(sent.Replace("{long}", new string('玩', 70)), Pictures.Jpeg));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(reason, text);
        Assert.Empty(Stored());
    }

    /// <summary>
    /// The ids are chosen to collide under a careless encoding: "a/b" is stored as a%2Fb, so the id
    /// "a%2Fb" must become something else. Two ids sharing a file would leave fewer than eight
    /// files.
    /// </summary>
    [Fact]
    public async Task Different_user_ids_never_share_a_picture()
    {
        var client = _loopback.Start().ClientFrom();
        string[] users = ["ab", "a/b", "a\\b", "a.b", "a%2Fb", "a%2fb", "a b", "A B"];

        foreach (var user in users) Assert.Equal(HttpStatusCode.OK, (await Post(client, Pictures.Form(user + ".jpg", Pictures.Jpeg))).Status);

        Assert.Equal(users.Length, Stored().Length);
    }

    [Theory]
    [InlineData("shell script", "#!/bin/sh\nrm -rf ~\n")]
    [InlineData("GIF", "GIF89a\u0001\0\u0001\0\0\0\0")]
    [InlineData("JPEG start, then junk", "\u00FF\u00D8\u00FF\u00E0junk junk junk junk")]
    [InlineData("PNG signature, then junk", "\u0089PNG\r\n\u001a\njunk junk junk junk")]
    [InlineData("empty", "")]
    public async Task Only_jpeg_and_png_pictures_are_accepted_by_their_content(string what, string latin1)
    {
        var client = _loopback.Start().ClientFrom();

        var (status, text) = await Post(client, Pictures.Form("u42.jpg", Encoding.Latin1.GetBytes(latin1)));

        // Assert.True takes a message, so a failure names the row.
        Assert.True(status == HttpStatusCode.UnsupportedMediaType, what);
        Assert.Equal("only JPEG and PNG pictures are accepted", text);
        Assert.Empty(Stored());
    }

    [Fact]
    public async Task A_truncated_picture_or_one_of_enormous_size_is_refused()
    {
        var client = _loopback.Start().ClientFrom();
        var png = Pictures.Png(64);
        var huge = Pictures.Png(1);
        // IHDR width and height (offsets 16 and 20) set to 100000, a picture of 40 GB once decoded.
        huge[16] = huge[20] = 0; huge[17] = huge[21] = 0x01; huge[18] = huge[22] = 0x86; huge[19] = huge[23] = 0xA0;

        // The signature and the IHDR chunk take 33 bytes, so a cut at 40 leaves a readable size
        // but no pixels.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await Post(client, Pictures.Form("u1.jpg", png[..40]))).Status);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await Post(client, Pictures.Form("u2.jpg", Pictures.Jpeg[..200]))).Status);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await Post(client, Pictures.Form("u3.jpg", huge))).Status);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await Post(client, Pictures.Form("u4.jpg", RepeatedScans(Pictures.Jpeg, 1000)))).Status);
        Assert.Empty(Stored());
    }

    // The picture's scan repeated before its end marker: costly to decode, and refused by the clients' decoders.
    private static byte[] RepeatedScans(byte[] jpeg, int times)
    {
        // The search starts after the two bytes of the start marker and ends where i + 1 is the
        // last index. FF DA opens the scan; First throws if the picture has none.
        var scan = Enumerable.Range(2, jpeg.Length - 3).First(i => jpeg[i] == 0xFF && jpeg[i + 1] == 0xDA);
        var stream = new MemoryStream();
        stream.Write(jpeg, 0, jpeg.Length - 2);
        // Each round appends the bytes from the scan marker up to the end marker, so 1000 rounds
        // give 1001 scans. The end marker left out above is written once, after them.
        for (var i = 0; i < times; i++) stream.Write(jpeg, scan, jpeg.Length - 2 - scan);
        stream.Write([0xFF, 0xD9]);
        return stream.ToArray();
    }

    /// <summary>
    /// The rows run through a missing, an empty and an absent boundary, a part without its closing
    /// delimiter, a header line without a colon, an unclosed quote, a part of another name, and two
    /// content types that are not multipart. These are errors of the form, answered with 400, where
    /// a bad picture in a sound form gets 415.
    /// </summary>
    [Theory]
    [InlineData("multipart/form-data", "--x\r\n\r\n")]
    [InlineData("multipart/form-data; boundary=\"\"", "--\r\n")]
    [InlineData("multipart/form-data; boundary=b", "no boundary anywhere in here")]
    [InlineData("multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"user_zzimg\"; filename=\"u.jpg\"\r\n\r\n\u00FF\u00D8\u00FF cut short")]
    [InlineData("multipart/form-data; boundary=b", "--b\r\nthis is not a header\r\n\r\nx\r\n--b--\r\n")]
    [InlineData("multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"user_zzimg\"; filename=\"\r\n\r\nx\r\n--b--\r\n")]
    [InlineData("multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"other\"; filename=\"u.jpg\"\r\n\r\nx\r\n--b--\r\n")]
    [InlineData("application/x-www-form-urlencoded", "user_zzimg=abc")]
    [InlineData("text/plain", "hello")]
    public async Task A_malformed_upload_gets_400(string contentType, string body)
    {
        var client = _loopback.Start().ClientFrom();

        var (status, _) = await Post(client, Pictures.Body(Encoding.Latin1.GetBytes(body), contentType));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Empty(Stored());
    }

    [Fact]
    public async Task A_header_block_beyond_its_limit_gets_400()
    {
        var client = _loopback.Start().ClientFrom();
        // The padding comes before Content-Disposition within the same part, so the header block
        // passes its limit before the part's name is reached.
        var body = "--b\r\nX-Padding: " + new string('p', 20_000) + "\r\nContent-Disposition: form-data; name=\"user_zzimg\"; filename=\"u.jpg\"\r\n\r\nx\r\n--b--\r\n";

        Assert.Equal(HttpStatusCode.BadRequest, (await Post(client, Pictures.Body(Encoding.ASCII.GetBytes(body), "multipart/form-data; boundary=b"))).Status);
    }

    [Fact]
    public async Task An_upload_announcing_more_than_the_limit_is_refused_before_its_body_is_sent()
    {
        _loopback.Start(o => o with { MaxUploadBytes = 64 * 1024 });

        // Only the head is sent: the answer must come without the server waiting for the announced 100 MB.
        var (status, text) = await _loopback.Raw(Encoding.ASCII.GetBytes(
            "POST /UploadPlayerZZImg HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: 100000000\r\n\r\n--b\r\n"));

        Assert.Equal(413, status);
        // The announced body is still outstanding, so the connection cannot carry another request
        // and the answer has to say that it closes.
        Assert.Contains("Connection: close", text);
        Assert.Empty(Stored());
    }

    [Fact]
    public async Task A_flood_of_oversized_uploads_without_a_length_stores_nothing()
    {
        // UploadsPerMinute = 0 turns the rate limit off; otherwise some of the 20 uploads could
        // get 429 instead of the 413 expected here.
        var client = _loopback.Start(o => o with { MaxUploadBytes = 64 * 1024, UploadsPerMinute = 0 }).ClientFrom();
        // 96 KB against a limit of 64 KB, beginning with a real JPEG so that the first bytes give
        // no cause for refusal.
        var picture = new byte[96 * 1024];
        Pictures.Jpeg.CopyTo(picture, 0);

        for (var i = 0; i < 20; i++)
        {
            var body = await Pictures.Form($"u{i}.jpg", picture).ReadAsByteArrayAsync();
            // A stream of unknown length goes chunked, so only reading can find it too large.
            var content = new StreamContent(new MemoryStream(body));
            content.Headers.TryAddWithoutValidation("Content-Type", $"multipart/form-data; boundary={Pictures.Boundary}");
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(client, content)).Status);
        }
        Assert.Empty(Stored());
    }

    [Fact]
    public async Task Uploads_beyond_the_rate_limit_of_an_address_get_429()
    {
        _loopback.Start(o => o with { UploadsPerMinute = 3 });
        var flooder = _loopback.ClientFrom("127.0.0.1");

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 10; i++) statuses.Add((await Post(flooder, Pictures.Form($"u{i}.jpg", Pictures.Jpeg))).Status);

        // The uploads are sent one after another, so the order is fixed: the first three pass and
        // the other seven are refused.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 3), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 7)], statuses);
        // Another source address has its own allowance, even while the first one is used up.
        Assert.Equal(HttpStatusCode.OK, (await Post(_loopback.ClientFrom("127.0.0.3"), Pictures.Form("other.jpg", Pictures.Jpeg))).Status);
        Assert.Equal(["other.jpg", "u0.jpg", "u1.jpg", "u2.jpg"], Stored());
    }
}
