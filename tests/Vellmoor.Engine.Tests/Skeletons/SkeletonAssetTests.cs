/*
 * Loads skeletons through the resource system of a headless host instead of building them in
 * memory. The constructor writes a skeleton, its atlas and its page image below the host's
 * built-in root, and the tests then load them by path, read a bad file directly, or reach them
 * through a scene template.
 */
using Vellmoor.Engine.Skeletons;
using Vellmoor.Engine.Tests.Resources;

namespace Vellmoor.Engine.Tests.Skeletons;

/// <summary>Skeleton files in the built-in resources: loaded with their atlas and page, and named by templates.</summary>
public sealed class SkeletonAssetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SkeletonAssetTests()
    {
        // The names inside the texts are replaced to match the files written here, since the
        // skeleton finds its atlas, and the atlas its page, by name.
        Put("Chars/Arm.skeleton", SkeletonFixture.Json.Replace("arm.atlas", "ArmAtlas.atlas"));
        Put("Chars/ArmAtlas.atlas", SkeletonFixture.Atlas.Replace("arm.png", "ArmAtlas.png"));
        // The red channel rises by 4 per column and reaches 252 at x = 63, so it stays within a
        // byte across the 64 columns.
        Put("Chars/ArmAtlas.png", TestPng.Encode(64, 16, (x, _) => ((byte)(x * 4), 0, 0, 255)));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes a byte array or a string; content of another type fails at the cast. Missing folders
    /// are created first, because the File methods don't create them.
    /// </summary>
    private void Put(string path, object content)
    {
        var full = Path.Combine(_host.Runtime.Builtin.Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (content is byte[] bytes) File.WriteAllBytes(full, bytes);
        else File.WriteAllText(full, (string)content);
    }

    [Fact]
    public void A_skeleton_file_loads_as_a_data_asset_with_its_atlas_pages()
    {
        var asset = _host.Runtime.Builtin.Load<SkeletonDataAsset>("Chars/Arm")!;

        Assert.Equal("Arm", asset.Name);
        Assert.Equal(64, asset.Textures.Single().Width);
        var lower = (MeshAttachment)asset.SkeletonData.DefaultSkin!.GetAttachment(1, "lower")!;
        // The region starts at x = 32 on a page 64 wide, so its left edge is at U = 0.5.
        Assert.Equal(0.5f, lower.Region!.U);
    }

    [Fact]
    public void An_atlas_named_outside_the_resources_is_refused()
    {
        var json = SkeletonFixture.Json.Replace("arm.atlas", "../../../secrets.atlas");
        // The JSON is handed over as bytes, so no Bad.skeleton needs to exist on disk; the path
        // only names the file in the message.
        var file = new AssetImport("Chars/Bad.skeleton", System.Text.Encoding.UTF8.GetBytes(json), _host.Runtime.Builtin);

        var e = Assert.Throws<InvalidDataException>(() => SkeletonDataAsset.Read(file));

        Assert.Equal("Chars/Bad.skeleton: \"../../../secrets.atlas\" leads outside the resources", e.Message);
    }

    [Fact]
    public void A_template_places_a_skeleton_graphic_that_starts_its_animation()
    {
        Put("Chars/Arm.prefab", """
            { "format": "vellmoor-scene/1", "objects": [ { "name": "Arm", "components": [
                { "type": "Vellmoor.Engine.RectTransform" },
                { "type": "Vellmoor.Engine.Skeletons.SkeletonGraphic", "fields": {
                    "SkeletonDataAsset": { "asset": "Chars/Arm.skeleton" }, "StartingAnimation": "wave", "TimeScale": 2 } } ] } ] }
            """);

        // The same path without an extension loaded a skeleton in the first test; here the
        // requested type selects the prefab.
        var arm = SceneObject.Instantiate(_host.Runtime.Builtin.Load<SceneAsset>("Chars/Arm")!);
        _host.Step();

        var graphic = arm.GetComponent<SkeletonGraphic>()!;
        Assert.Equal("wave", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
        // One step advances the track by the frame length times the TimeScale of 2 from the
        // template.
        Assert.Equal(2 * _host.FrameDelta, graphic.AnimationState.GetCurrent(0)!.TrackTime, 4);
    }
}
