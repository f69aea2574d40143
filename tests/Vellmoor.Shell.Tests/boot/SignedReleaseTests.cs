/*
 * Checks that a client built with a publisher key installs a release only when its signature file
 * vouches for both the version record and the patch list. That file lies beside the version file,
 * under the same name plus a suffix, with one line for the record and one for the list. The
 * constructor prepares a signed v2 release but does not publish it. Tests using it publish it, may
 * alter what the server holds, and then start the app, reading the outcome from the dialog, the
 * log, the requests and the data folder.
 */
using System.Security.Cryptography;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

/// <summary>
/// A build that carries the publisher's key runs only releases the publisher signed: whatever a party on the path
/// changes, however consistently, ends in the patch-list dialog with nothing of that release fetched or kept.
/// </summary>
public sealed class SignedReleaseTests : IAsyncLifetime
{
    private const string ListFail = "获取补丁列表文件失败，请检查网络后重试~";
    /// <summary>
    /// Shared by the cases of this class: the fixture builds the client with this key, and releases
    /// meant to be accepted are signed with it.
    /// </summary>
    private static readonly ECDsa Publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// Uses the same curve as the publisher's key, so a release signed with it differs in the key
    /// alone and not in the kind of signature.
    /// </summary>
    private static readonly ECDsa Stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private readonly BootFixture _app = new(contentKey: Publisher);
    private readonly ContentSet _next;

    public SignedReleaseTests()
    {
        _next = Labelled(_app.Package.Clone(), "v2");
        // Publishing a set that has a signing key also writes its signature file, and clones of
        // the set take the key along.
        _next.SigningKey = Publisher;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    private static ContentSet Labelled(ContentSet content, string label) =>
        content.Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, ContentSet.Utf8(label)));

    public enum Attack
    {
        /// <summary>A proxy swaps the lobby bundle and rewrites list and record to match; it has no signature for them.</summary>
        SwappedWithoutSignature,
        /// <summary>The same, serving the genuine release's signature file under the new record's name.</summary>
        SwappedWithGenuineSignature,
        /// <summary>The genuine release with one character of its signature changed.</summary>
        DamagedSignature,
        /// <summary>The genuine release signed with a key the build does not carry.</summary>
        OtherKey,
        /// <summary>The genuine record's signature with the list signature of another release.</summary>
        ListSignatureOfAnotherRelease,
    }

    /// <summary>
    /// The second value is a part of the logged reason. It ties each case to its own check, since
    /// all of them end in the same dialog.
    /// </summary>
    [Theory]
    [InlineData(Attack.SwappedWithoutSignature, "no signature file")]
    [InlineData(Attack.SwappedWithGenuineSignature, "the record signature does not match")]
    [InlineData(Attack.DamagedSignature, "signature")]
    [InlineData(Attack.OtherKey, "not this build's key")]
    [InlineData(Attack.ListSignatureOfAnotherRelease, "the list signature does not match")]
    public async Task A_release_whose_signature_does_not_hold_is_refused_with_nothing_installed(Attack attack, string reason)
    {
        // Publish returns the version file's name on the server. It is kept because the service is
        // pointed back at it after the switch, whatever else was published meanwhile.
        var genuineName = _next.Publish(_app.ServerRoot, _app.Server.BaseAddress);
        var folder = Path.Combine(_app.ServerRoot, "tavo", "AssetsBundle", ContentSet.Platform);
        var genuineSignature = Path.Combine(folder, genuineName + ReleaseSignature.Suffix);
        // The proxy answers from its own folder and turns to the real server for what it does not
        // hold, so only the files placed there differ.
        await using var proxy = new UpdateServer(Directory.CreateDirectory(Path.Combine(_app.ServerRoot, "..", "proxy-" + attack)).FullName)
        {
            Upstream = _app.Server.BaseAddress,
        };
        var evil = Labelled(_next.Clone(), "evil");
        // The clone carries the publisher's key. Without clearing it, the altered release would be
        // published with a valid signature.
        evil.SigningKey = null;
        switch (attack)
        {
            case Attack.SwappedWithoutSignature:
                // The proxy's address is part of the record, so list, record and file names agree
                // with each other; only a signature for the new version name is lacking on both
                // servers.
                proxy.CurrentVersionName = evil.Publish(proxy.Root, proxy.BaseAddress);
                break;
            case Attack.SwappedWithGenuineSignature:
                proxy.CurrentVersionName = evil.Publish(proxy.Root, proxy.BaseAddress);
                File.Copy(genuineSignature, Path.Combine(proxy.Root, "tavo", "AssetsBundle", ContentSet.Platform, proxy.CurrentVersionName + ReleaseSignature.Suffix));
                break;
            case Attack.DamagedSignature:
                var text = File.ReadAllText(genuineSignature).ToCharArray();
                // Finds the line that starts with "record " and goes ten characters into its
                // value, so the label stays readable and only the signature is hurt.
                var at = new string(text).IndexOf("\nrecord ", StringComparison.Ordinal) + "\nrecord ".Length + 10;
                // Writing 'B' over an 'A' and 'A' over anything else makes sure that the character
                // really changes.
                text[at] = text[at] == 'A' ? 'B' : 'A';
                File.WriteAllText(genuineSignature, new string(text));
                break;
            case Attack.OtherKey:
                var signedByStranger = _next.Clone();
                signedByStranger.SigningKey = Stranger;
                // Content and address are the same as before, so the version file name is too, and
                // this publish replaces the genuine signature file with the stranger's.
                signedByStranger.Publish(_app.ServerRoot, _app.Server.BaseAddress);
                break;
            case Attack.ListSignatureOfAnotherRelease:
                // Another label gives the lobby another md5 and so the release another list, which
                // its list signature covers.
                var other = Labelled(_next.Clone(), "v3");
                var otherName = other.Publish(_app.ServerRoot, _app.Server.BaseAddress);
                var otherList = File.ReadAllLines(Path.Combine(folder, otherName + ReleaseSignature.Suffix)).Single(l => l.StartsWith("list "));
                // The record line is left as it was and still holds, so the refusal has to come
                // from the list line.
                File.WriteAllLines(genuineSignature, File.ReadAllLines(genuineSignature).Select(l => l.StartsWith("list ") ? otherList : l));
                break;
        }
        _app.Server.CurrentVersionName = genuineName;
        var viaProxy = attack is Attack.SwappedWithoutSignature or Attack.SwappedWithGenuineSignature;
        // The two swap cases reach the client through the proxy; the others change files on the
        // real server and keep the fixture's port. The address has to be set before the start.
        if (viaProxy) BootFixture.Configure(1, proxy.Port, contentKey: Publisher);
        _app.Start();

        _app.RunUntilDialog(ListFail);

        Assert.Contains(_app.Log!.Errors, e => e.StartsWith("refused release", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        // The logs of both servers are joined, since a bundle could have been asked for at either.
        var fetched = _app.Server.Requests.Concat(proxy.Requests);
        Assert.DoesNotContain(fetched, p => p.EndsWith(".assetbundle", StringComparison.Ordinal) || p.EndsWith("settings.bytes", StringComparison.Ordinal));
        // The install is the package's as seeded: its two state files and nothing else, no list of the refused release.
        var installed = Directory.EnumerateFiles(Path.Combine(_app.DataPath, "AssetBundles"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(_app.DataPath, "AssetBundles"), f)).Order().ToArray();
        Assert.Equal(["MD5File.bytes", "version.txt"], installed);
        Assert.Equal(_app.Package.PatchList(), _app.LocalText("MD5File.bytes"));
        // Downloads are staged in this folder before they move into place, so its absence shows
        // that the update did not get as far as staging.
        Assert.False(Directory.Exists(Path.Combine(_app.DataPath, "AssetBundles.incoming")));
    }

    [Fact]
    public void The_retry_after_a_refusal_installs_the_release_once_its_signature_holds()
    {
        var name = _next.Publish(_app.ServerRoot, _app.Server.BaseAddress);
        var signature = Path.Combine(_app.ServerRoot, "tavo", "AssetsBundle", ContentSet.Platform, name + ReleaseSignature.Suffix);
        var genuine = File.ReadAllBytes(signature);
        // Taking away the signature file alone leaves a release that is otherwise complete, so the
        // refusal has this one cause and putting the file back is enough.
        File.Delete(signature);
        _app.Server.CurrentVersionName = name;
        _app.Start();
        _app.RunUntilDialog(ListFail);

        File.WriteAllBytes(signature, genuine);
        // The button retries within the same start, so the client has to read the signature file
        // anew and not hold on to the earlier refusal.
        _app.Click("ButtonThree");
        _app.RunUntilLogin();

        Assert.Equal(_next.PatchList(), _app.LocalText("MD5File.bytes"));
        Assert.DoesNotContain(_app.Log!.Messages, m => m.Text.StartsWith("content is unsigned", StringComparison.Ordinal));
    }

    [Fact]
    public void The_signature_is_asked_for_together_with_the_version_file_and_the_list_only_after_both()
    {
        var name = _next.Publish(_app.ServerRoot, _app.Server.BaseAddress);
        _app.Server.CurrentVersionName = name;
        // The version file does not come: a signature asked for only after it would never be asked for.
        _app.Server.Fail(name, Fault.Stall);
        _app.Start();

        // The wait is bounded, because with the version file stalled the boot reaches neither the
        // login scene nor an end of its own.
        Assert.True(_app.RunUntil(() => _app.Server.CountRequests(name + ReleaseSignature.Suffix) > 0, 5), "no signature request; log:\n" + _app.LogText);
        Assert.Equal(0, _app.Server.CountRequests(_next.PatchListServerName()));
    }

    [Fact]
    public void An_older_signed_release_is_installed_as_a_rollback()
    {
        _app.PublishOnServer(_next);
        _app.Start();
        _app.RunUntilLogin();
        Assert.Equal(_next.PatchList(), _app.LocalText("MD5File.bytes"));

        // The operator points the service back at the first release, signed as well.
        var first = _app.Package.Clone();
        // The package set has no key of its own here, and without a signature this build would
        // refuse the release, however old or new it is.
        first.SigningKey = Publisher;
        first.VersionLabel = "rolled back";
        _app.PublishOnServer(first);
        _app.Start();
        _app.RunUntilLogin();

        Assert.Equal(first.PatchList(), _app.LocalText("MD5File.bytes"));
        var lobby = ResourceBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "lobby.assetbundle");
        // Reading the label from the loaded bundle shows that the old content is really in use,
        // not merely that the list was replaced.
        Assert.Equal("package content", lobby.LoadAsset<TextAsset>("Assets/Resources/Lobby/label.txt")?.Text);
    }

    [Fact]
    public async Task A_build_without_a_key_takes_any_release_and_says_once_that_content_is_unsigned()
    {
        // Needs a fixture of its own, as the one in the field is built with the publisher's key.
        await using var unsigned = new BootFixture();
        var next = Labelled(unsigned.Package.Clone(), "v2");
        unsigned.PublishOnServer(next);
        // The failed list forces a retry, so the boot goes through the release check twice in one
        // start; a notice written on each pass would be found twice below.
        unsigned.Server.Fail(next.PatchListServerName(), Fault.ServerError, 1);
        unsigned.Start();
        unsigned.RunUntilDialog(ListFail);
        unsigned.Click("ButtonThree");
        unsigned.RunUntilLogin();

        Assert.Single(unsigned.Log!.Messages, m => m.Text.StartsWith("content is unsigned", StringComparison.Ordinal));
        Assert.Equal(next.PatchList(), unsigned.LocalText("MD5File.bytes"));
    }
}
