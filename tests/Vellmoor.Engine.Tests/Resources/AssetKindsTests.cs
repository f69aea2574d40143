/*
 * Exercises custom asset kinds end to end: importers marked with the attribute are looked up by
 * extension or kind, and their assets are loaded from a temporary resource folder and from bundles
 * built in memory. The two marked importers store the managed thread id of their latest import in
 * static fields, which the asynchronous tests compare with their own thread. HeldImporter adds a
 * handshake of two semaphores: an import signals that it has begun, then waits for the test to
 * release it, so a test owes one release for each held import it starts.
 */
using System.Text;

namespace Vellmoor.Engine.Tests.Resources;

/// <summary>A new asset kind is one importer: registered, it loads from the built-in resources and bundles alike.</summary>
public sealed class AssetKindsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so files written by one case can't be picked
    /// up by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-kinds").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declaration has already disposed the
    /// host that reads from this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A particle preset: one number of particles a second, as text.</summary>
    public sealed class Preset(float rate) : Asset
    {
        public float Rate { get; } = rate;
    }

    [AssetImporter]
    public sealed class PresetImporter : IAssetImporter
    {
        /// <summary>
        /// A number cast to the enum, so a kind needs no named member there. It must not clash with
        /// the other numbers used here, 201 and 202.
        /// </summary>
        public const AssetKind Kind = (AssetKind)200;
        /// <summary>
        /// Implemented explicitly because the constant above already takes the name Kind in this
        /// class.
        /// </summary>
        AssetKind IAssetImporter.Kind => Kind;
        public IReadOnlyList<string> Extensions { get; } = [".preset"];
        public Type AssetType => typeof(Preset);
        public static int ImportThread;

        public Asset Import(AssetImport file)
        {
            ImportThread = Environment.CurrentManagedThreadId;
            var text = Encoding.UTF8.GetString(file.Bytes);
            // The invariant culture reads "12.5" as 12.5 even where the decimal separator is a
            // comma. "lots" fails to parse, "-1" fails the range check, and "NaN" parses but
            // compares false with 0, so all three end in the exception.
            return float.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var rate) && rate >= 0
                ? new Preset(rate)
                : throw new InvalidDataException($"{file.PackagePath}: \"{text}\" is no rate");
        }
    }

    /// <summary>A kind that decodes on any thread, held at a gate until the test lets it finish.</summary>
    [AssetImporter]
    public sealed class HeldImporter : IAssetImporter
    {
        public const AssetKind Kind = (AssetKind)202;
        AssetKind IAssetImporter.Kind => Kind;
        public IReadOnlyList<string> Extensions { get; } = [".held"];
        public Type AssetType => typeof(TextAsset);
        /// <summary>
        /// This is what lets a load leave the main thread; PresetImporter doesn't declare it, and
        /// its asynchronous load is expected to decode on the main thread.
        /// </summary>
        public bool ImportsOnAnyThread => true;
        public static readonly SemaphoreSlim Started = new(0);
        public static readonly SemaphoreSlim Gate = new(0);
        public static int ImportThread;

        public Asset Import(AssetImport file)
        {
            ImportThread = Environment.CurrentManagedThreadId;
            // The thread id is stored before this signal, so a test that has seen the signal reads
            // the id of this import.
            Started.Release();
            // Bounded, so that an import held on the main thread shows as a failure rather than a hang.
            Gate.Wait(TimeSpan.FromSeconds(3));
            return new TextAsset(file.Bytes);
        }
    }

    /// <summary>
    /// Carries no attribute, so that the extension and kind under test reach AssetKinds only
    /// through the explicit Register call.
    /// </summary>
    private sealed class Claims(string extension, AssetKind kind) : IAssetImporter
    {
        public AssetKind Kind => kind;
        public IReadOnlyList<string> Extensions { get; } = [extension];
        public Type AssetType => typeof(TextAsset);
        public Asset Import(AssetImport file) => new TextAsset(file.Bytes);
    }

    [Fact]
    public void A_marked_importer_is_known_by_its_extension_and_its_assets_load_from_bundles_and_resources()
    {
        using var host = new HeadlessHost(resourcesPath: _folder);
        File.WriteAllText(Path.Combine(_folder, "sparks.preset"), "12.5");
        var writer = new BundleWriter("effects.assetbundle");
        // The kind is derived from the extension alone, so the file name "x" is arbitrary.
        writer.Add("Assets/Resources/Effects/sparks.preset", AssetKinds.KindOf("x.preset"), Encoding.UTF8.GetBytes("40"));
        var bundle = ResourceBundle.LoadFromMemory(writer.ToBytes());

        Assert.Equal(PresetImporter.Kind, AssetKinds.KindOf("Effects/sparks.preset"));
        Assert.Equal(12.5f, host.Runtime.Builtin.Load<Preset>("sparks")!.Rate);
        Assert.Equal(40f, bundle!.LoadAsset<Preset>("Assets/Resources/Effects/sparks.preset")!.Rate);
        // Validate is called on the importer itself, with no loader in between, so its own
        // exception arrives here.
        var fault = Assert.Throws<InvalidDataException>(() => AssetKinds.ImporterOf(PresetImporter.Kind).Validate(new AssetImport("Effects/bad.preset", Encoding.UTF8.GetBytes("lots"), host.Runtime.Builtin)));
        Assert.Contains("Effects/bad.preset", fault.Message);
    }

    [Theory]
    [InlineData(".json", (AssetKind)201, "the extension .json of Claims is already taken by TextImporter (Text)")]
    [InlineData(".other", AssetKind.Mesh, "asset kind 8 of Claims is already taken by MeshImporter (Mesh)")]
    [InlineData(".other", AssetKind.Manifest, "asset kind 5 is the bundle manifest's")]
    public void Registering_a_taken_extension_or_kind_is_refused_naming_who_holds_it(string extension, AssetKind kind, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => AssetKinds.Register(new Claims(extension, kind)));

        Assert.Equal(message, error.Message);
        // In the .json case kind 201 was free and only the extension clashed, so this shows that a
        // refusal leaves nothing half registered.
        Assert.False(AssetKinds.IsRegistered((AssetKind)201));
    }

    [Fact]
    public void An_asynchronous_load_decodes_on_the_main_thread()
    {
        using var host = new HeadlessHost(resourcesPath: _folder);
        File.WriteAllText(Path.Combine(_folder, "late.preset"), "3");
        // The test's thread steps the host, which makes it the main thread that the import is
        // compared with.
        var main = Environment.CurrentManagedThreadId;

        var request = host.Runtime.Builtin.LoadAsync<Preset>("late");
        Assert.True(host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Equal(3f, ((Preset)request.Asset!).Rate);
        Assert.Equal(main, PresetImporter.ImportThread);
    }

    [Theory]
    [InlineData("bundle")]
    [InlineData("built-in")]
    public void A_kind_that_decodes_on_any_thread_decodes_off_the_main_thread_while_frames_go_on(string source)
    {
        using var host = new HeadlessHost(resourcesPath: _folder);
        File.WriteAllText(Path.Combine(_folder, "slow.held"), "held");
        var writer = new BundleWriter("held.assetbundle");
        writer.Add("Assets/Resources/slow.held", HeldImporter.Kind, Encoding.UTF8.GetBytes("held"));
        var bundle = ResourceBundle.LoadFromMemory(writer.ToBytes())!;
        var main = Environment.CurrentManagedThreadId;

        var request = source == "bundle" ? bundle.LoadAssetAsync<TextAsset>("slow") : host.Runtime.Builtin.LoadAsync<TextAsset>("slow");
        // Wait(0) polls without blocking the frames, and a successful poll uses up the signal, so
        // the next case starts again from a count of zero.
        Assert.True(host.StepUntilReal(() => HeldImporter.Started.Wait(0), TimeSpan.FromSeconds(10)));
        host.Step(5);
        // Read while the import is still held, but asserted only after the release, so that a
        // failure doesn't leave the import waiting at the gate.
        var pendingAfterFrames = request.KeepWaiting;
        HeldImporter.Gate.Release();
        Assert.True(host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));

        Assert.True(pendingAfterFrames);
        Assert.NotEqual(main, HeldImporter.ImportThread);
        Assert.Equal("held", ((TextAsset)request.Asset!).Text);
    }
}
