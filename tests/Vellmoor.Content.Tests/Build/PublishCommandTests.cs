/*
 * Publishes the sample content into a served folder and checks it both on disk and through a
 * running content server. Without --res-download-url, publish takes the address from the server
 * that is serving the folder, so those tests start the server first. A version is followed as a
 * client would: the current name leads to the version file, that to the patch list, and the list
 * to the files. Publishing again adds files beside the old ones, and a failed publish changes
 * nothing.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Vellmoor.Content.Tests.Build;

public sealed class PublishCommandTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly ContentServer _server = new();
    private readonly HttpClient _client = new();
    private readonly string _served;

    /// <summary>
    /// Only the path is set here. Tests that start a server create the folder themselves, and one
    /// test checks that a refused publish does not.
    /// </summary>
    public PublishCommandTests() => _served = Path.Combine(_content.Root, "served");

    public void Dispose()
    {
        // The client and the server are closed before the folder they work on is deleted.
        _client.Dispose();
        _server.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The platform folder that publish uses when no --platform is given; the names in current.txt
    /// and the version file are relative to it.
    /// </summary>
    private string Platform => Path.Combine(_served, "tavo", "AssetsBundle", "Windows");

    private string Publish(params string[] options)
    {
        var (code, output, errors) = _content.Run(["publish", _content.Content, _served, .. options]);
        Assert.True(code == 0, errors);
        return output;
    }

    /// <summary>
    /// Asks the server over HTTP and does not read current.txt, so the answer shows what the
    /// running server has noticed.
    /// </summary>
    private async Task<string> CurrentVersionName(string address)
    {
        using var response = await _client.PostAsync(address + "/php.action",
            new StringContent("{\"cmd\":\"version\",\"args\":{\"platform\":\"windows\",\"gameid\":\"tavo_online\"}}", Encoding.UTF8));
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return answer.RootElement.GetProperty("version").GetString()!;
    }

    private async Task<HttpStatusCode> Fetch(string address, string serverName)
    {
        using var response = await _client.GetAsync($"{address}/tavo/AssetsBundle/Windows/{serverName}");
        return response.StatusCode;
    }

    [Fact]
    public async Task ARunningServerNamesTheNewVersionOnceItIsPublishedAndKeepsTheOldFiles()
    {
        Directory.CreateDirectory(_served);
        var address = _server.Start(new ContentServerOptions { Folder = _served });
        // No address option is passed: publish has to find the one the server is running at, which
        // the check on res_download_url confirms.
        Publish();
        var first = await CurrentVersionName(address);
        Assert.Equal(address, ResDownloadUrlOf(first));
        // Taken before the second publish, so that the old names can still be fetched and checked
        // afterwards.
        var firstRows = PatchListOf(first);

        _content.Write("UI/Login/notes.txt", "changed");
        var output = Publish();
        var second = await CurrentVersionName(address);

        Assert.NotEqual(first, second);
        Assert.Equal(second, File.ReadAllText(Path.Combine(Platform, "current.txt")));
        Assert.Equal(HttpStatusCode.OK, await Fetch(address, first));
        // Clients may still be downloading the first version, so the files of both lists must be
        // served. Names that the two versions share are simply fetched twice.
        foreach (var row in firstRows.Concat(PatchListOf(second)))
            Assert.Equal(HttpStatusCode.OK, await Fetch(address, row));
        // The changed bundle, the manifest that hashes it, the patch list and the version file.
        Assert.Contains("4 new files", output);
        // The published folder must hold no leftover directory whose name starts with ".vellmoor"
        // once the command is done.
        Assert.DoesNotContain(Directory.EnumerateDirectories(_served), d => Path.GetFileName(d).StartsWith(".vellmoor"));
    }

    [Fact]
    public void WithoutARunningServerOrAnAddressNothingIsPublished()
    {
        var (code, _, errors) = _content.Run("publish", _content.Content, _served);

        Assert.Equal(2, code);
        Assert.Contains($"no content server is serving {_served}", errors);
        Assert.Contains("--res-download-url", errors);
        // The refusal comes before anything is created, so not even the target folder exists.
        Assert.False(Directory.Exists(_served));
    }

    [Fact]
    public void AStoppedServerLeavesNoAddressToPublishFor()
    {
        Directory.CreateDirectory(_served);
        // The public address takes the place of the one listened on, and its last slash is dropped
        // in the version file.
        _server.Start(new ContentServerOptions { Folder = _served, PublicAddress = "http://content.example:9000/" });
        Publish();
        Assert.Equal("http://content.example:9000", ResDownloadUrlOf(File.ReadAllText(Path.Combine(Platform, "current.txt"))));
        _server.Stop();

        // Stopping the server withdraws its address, so the same command is now a usage error with
        // code 2. An explicit address makes it work again.
        Assert.Equal(2, _content.Run("publish", _content.Content, _served).Code);
        Publish("--res-download-url", "http://10.0.0.5:8080");
        Assert.Equal("http://10.0.0.5:8080", ResDownloadUrlOf(File.ReadAllText(Path.Combine(Platform, "current.txt"))));
    }

    [Fact]
    public void PublishingTheSameContentAgainAddsNothing()
    {
        Publish("--res-download-url", "http://127.0.0.1:8080");
        var before = ContentFolder.Snapshot(_served);

        var output = Publish("--res-download-url", "http://127.0.0.1:8080");

        // Files are named by their MD5, so the same content and address lead to names that are
        // already there.
        Assert.Contains("0 new files", output);
        Assert.Equal(before.Keys, ContentFolder.Snapshot(_served).Keys);
    }

    [Fact]
    public void ABadFileLeavesTheServedFolderAsItWas()
    {
        // A good version is published first, so the comparison below has files that a failed
        // publish could harm.
        Publish("--res-download-url", "http://127.0.0.1:8080");
        var before = ContentFolder.Snapshot(_served);
        _content.Write("LuaScripts/Bad.lua.txt", "return )");

        var (code, _, errors) = _content.Run("publish", _content.Content, _served, "--res-download-url", "http://127.0.0.1:8080");

        Assert.Equal(1, code);
        Assert.Contains("LuaScripts/Bad.lua.txt:1:", errors);
        var after = ContentFolder.Snapshot(_served);
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, p => Assert.Equal(p.Value, after[p.Key]));
    }

    /// <summary>
    /// Takes a name as current.txt gives it, so it reads any version still in the folder and not
    /// just the newest.
    /// </summary>
    private string? ResDownloadUrlOf(string versionName) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Platform, versionName))).RootElement.GetProperty("res_download_url").GetString();

    /// <summary>The server names of the files a published version lists.</summary>
    private List<string> PatchListOf(string versionName)
    {
        var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(Platform, versionName))).RootElement;
        var list = record.GetProperty("md5file").GetString()!;
        // The list's own server name comes first, since it has no row in itself. A row is
        // path|MD5|size, so f[0] and f[1] are the path and the hash that make up the server name.
        return [list, .. File.ReadAllLines(Path.Combine(Platform, list)).Select(r => r.Split('|')).Select(f => BuiltFile.ServerNameOf(f[0], f[1]))];
    }
}
