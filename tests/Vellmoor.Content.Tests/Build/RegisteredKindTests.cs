using System.Text;
using Vellmoor.Engine;

namespace Vellmoor.Content.Tests.Build;

/// <summary>The content tool checks and builds a kind that an importer registered by itself, with no edit to the tool.</summary>
public sealed class RegisteredKindTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public RegisteredKindTests() => Log.EchoToConsole = false;

    public void Dispose() => _content.Dispose();

    public sealed class Deck(string[] cards) : Asset
    {
        public string[] Cards { get; } = cards;
    }

    /// <summary>A deck of cards, one name a line; an empty line is a fault.</summary>
    [AssetImporter]
    public sealed class DeckImporter : IAssetImporter
    {
        public AssetKind Kind => (AssetKind)210;
        public IReadOnlyList<string> Extensions { get; } = [".deck"];
        public Type AssetType => typeof(Deck);

        public Asset Import(AssetImport file)
        {
            var lines = Encoding.UTF8.GetString(file.Bytes).Split('\n');
            for (var i = 0; i < lines.Length; i++)
                if (lines[i].Trim().Length == 0) throw new InvalidDataException($"{file.PackagePath}:{i + 1}: an empty card");
            return new Deck(lines);
        }
    }

    [Fact]
    public void A_registered_kind_is_built_into_its_bundle_and_loads_back_as_its_asset()
    {
        _content.Write("Decks/basic.deck", "east\nsouth\nwest");

        var (code, _, errors) = _content.Run("build", _content.Content, _content.Out());

        Assert.True(code == 0, errors);
        using var host = new HeadlessHost();
        var bundle = ResourceBundle.LoadFromFile(Path.Combine(_content.Out(), "package", "AssetBundles", "decks.assetbundle"));
        var deck = bundle!.LoadAsset<Deck>("Assets/Resources/Decks/basic.deck");
        Assert.Equal(["east", "south", "west"], deck!.Cards);
        bundle.Unload(true);
    }

    [Fact]
    public void A_broken_file_of_a_registered_kind_fails_the_build_naming_its_place()
    {
        _content.Write("Decks/basic.deck", "east\n\nwest");

        var (code, _, errors) = _content.Run("build", _content.Content, _content.Out());

        Assert.Equal(1, code);
        Assert.Contains("Decks/basic.deck:2: an empty card", errors);
    }
}
