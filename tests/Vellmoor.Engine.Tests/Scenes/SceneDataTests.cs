/*
 * Checks how JSON scene data becomes live objects, and how loading a scene replaces the current
 * ones. Each test gets its own temporary resources folder, which the host reads assets and scenes
 * from, so files must be written there before the data that names them is used. Data turns a JSON
 * string into a SceneData under a fixed file name, and Probe is the component whose fields the
 * JSON fills. Probe also copies two of its fields in Awake, which lets a test see what was set by
 * then.
 */
using System.Numerics;
using System.Text;
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.Scenes;

/// <summary>
/// Written by name in the data: "Circle" is accepted, while "Wind", which is no member, is refused.
/// </summary>
public enum Suit { Bamboo, Circle, Character }

/// <summary>
/// A plain nested object for Probe.Rule. Public fields can be set from data, and so can a private
/// one that carries SceneField; the two getters let tests read the private values.
/// </summary>
[Serializable]
public sealed class TileRule
{
    public string Label = "";
    public int Count;
    [SceneField] private int weight = 0;
    /// <summary>
    /// Without the SceneField attribute this stays out of reach: data that names it is refused at
    /// "fields.Rule.hidden".
    /// </summary>
    private int hidden = 0;

    public int Weight => weight;
    public int Hidden => hidden;
}

/// <summary>
/// Has one field for each kind of value the data can hold: numbers, text, an enum, a colour, a
/// vector, lists, a nested object, references and an asset.
/// </summary>
public sealed class Probe : Behaviour
{
    public int Number;
    public float Ratio;
    public bool Flag;
    public string? Title;
    public Suit Suit;
    public Color Tint;
    public Vector3 Offset;
    public List<int> Values = [];
    public TileRule? Rule;
    public SceneObject? Target;
    public Probe? Partner;
    public TextAsset? Notes;
    /// <summary>
    /// Stays null until Awake runs, so it shows both whether Awake ran and whether Title was set
    /// before it.
    /// </summary>
    public string? SeenInAwake;
    public Probe? PartnerInAwake;
    /// <summary>
    /// The element type gives no hint of what to build, so each entry's own form, "ref", "asset" or
    /// null, has to decide.
    /// </summary>
    public List<object?> Things = [];

    protected internal override void Awake()
    {
        SeenInAwake = Title;
        PartnerInAwake = Partner;
    }
}

public sealed class SceneDataTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string _resources;

    public SceneDataTests()
    {
        Log.EchoToConsole = false;
        _resources = Directory.CreateTempSubdirectory("vellmoor-res").FullName;
        _host = new HeadlessHost(resourcesPath: _resources);
    }

    /// <summary>
    /// The folder is deleted after the host is disposed, together with the files the test wrote
    /// into it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_resources, true);
    }

    /// <summary>
    /// Root's fields refer to ids 3 and 4, which are defined further down in its children, so a
    /// reference must work before its target has been read.
    /// </summary>
    private const string Good = """
        { "format": "vellmoor-scene/1",
          "objects": [ { "id": 1, "name": "Root", "transform": { "position": [1, 2, 3] },
            "components": [ { "id": 2, "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": {
                "Number": 7, "Ratio": 0.5, "Flag": true, "Title": "标题", "Suit": "Circle", "Tint": "#FF000080",
                "Offset": [1, 2, 3], "Values": [1, 2, 3], "Rule": { "Label": "pung", "Count": 3, "weight": 5 },
                "Target": { "ref": 3 }, "Partner": { "ref": 4 }, "Notes": { "asset": "Docs/notes.txt" } } } ],
            "children": [ { "id": 3, "name": "Child", "active": false,
              "components": [ { "id": 4, "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": { "Title": "child" } } ] } ] } ] }
        """;

    private SceneData Data(string json) => new("Test.prefab", Encoding.UTF8.GetBytes(json), _host.Runtime.Builtin);

    [Fact]
    public void Builds_the_tree_with_every_kind_of_field_set_before_awake()
    {
        // The data names this asset, and a missing asset is refused, so the file has to exist
        // before Instantiate.
        Directory.CreateDirectory(Path.Combine(_resources, "Docs"));
        File.WriteAllText(Path.Combine(_resources, "Docs/notes.txt"), "hello");

        var root = SceneObject.Instantiate(Data(Good));

        var probe = root.GetComponent<Probe>()!;
        var child = root.Find("Child")!;
        Assert.Equal((7, 0.5f, true, "标题", Suit.Circle), (probe.Number, probe.Ratio, probe.Flag, probe.Title, probe.Suit));
        // The last two hex digits are alpha: 80 is 128, so the colour is red at 128/255, about
        // 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.Tint);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal([1, 2, 3], probe.Values);
        Assert.Equal(("pung", 3, 5), (probe.Rule!.Label, probe.Rule.Count, probe.Rule.Weight));
        Assert.Same(child, probe.Target);
        Assert.Same(child.GetComponent<Probe>(), probe.Partner);
        Assert.Equal("hello", probe.Notes!.Text);
        Assert.Equal("标题", probe.SeenInAwake);
        // The partner sits on a child listed later, yet Root's Awake already saw it: references
        // are filled in before Awake runs.
        Assert.Same(probe.Partner, probe.PartnerInAwake);
        Assert.False(child.ActiveSelf);
        // The child is inactive, so its Awake has not run, although its Title was given in the
        // data.
        Assert.Null(child.GetComponent<Probe>()!.SeenInAwake);
    }

    [Fact]
    public void A_field_of_type_object_takes_an_object_a_component_or_an_asset()
    {
        Directory.CreateDirectory(Path.Combine(_resources, "Docs"));
        File.WriteAllText(Path.Combine(_resources, "Docs/notes.txt"), "hello");

        var root = SceneObject.Instantiate(Data("""
            { "format": "vellmoor-scene/1", "objects": [ { "id": 1, "name": "Root",
              "components": [ { "id": 2, "type": "Vellmoor.Engine.Tests.Scenes.Probe",
                "fields": { "Things": [ { "ref": 1 }, { "ref": 2 }, { "asset": "Docs/notes.txt" }, null ] } } ] } ] }
            """));

        var probe = root.GetComponent<Probe>()!;
        Assert.Same(root, probe.Things[0]);
        Assert.Same(probe, probe.Things[1]);
        // The asset's type comes from the resource itself here, as the field only says object.
        Assert.Equal("hello", Assert.IsType<TextAsset>(probe.Things[2]).Text);
        Assert.Null(probe.Things[3]);
    }

    /// <summary>
    /// Each row pairs bad data with the start of the place the error must name. The truncated text
    /// has no path to give, so it reports a line instead. In the second Partner row id 1 exists but
    /// is a scene object, not a Probe. The lone surrogate in "name" is a legal JSON escape but not
    /// valid text.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "components": [ { "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": { "Things": [ { "ref": 99 } ] } } ] } ] }""", "objects[0].components[0].fields.Things[0]")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "components": [ { "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": { "Things": [ 5 ] } } ] } ] }""", "objects[0].components[0].fields.Things[0]")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "name": "A", """, "line")]
    [InlineData("""{ "format": "other", "objects": [] }""", "format")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "components": [ { "type": "No.Such.Type" } ] } ] }""", "objects[0].components[0].type")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "components": [ { "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": { "Missing": 1 } } ] } ] }""", "objects[0].components[0].fields.Missing")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "components": [ { "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": { "Number": "seven" } } ] } ] }""", "objects[0].components[0].fields.Number")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "components": [ { "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": { "Suit": "Wind" } } ] } ] }""", "objects[0].components[0].fields.Suit")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "components": [ { "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": { "Partner": { "ref": 99 } } } ] } ] }""", "objects[0].components[0].fields.Partner")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "id": 1, "components": [ { "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": { "Partner": { "ref": 1 } } } ] } ] }""", "objects[0].components[0].fields.Partner")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "components": [ { "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": { "Notes": { "asset": "missing.txt" } } } ] } ] }""", "objects[0].components[0].fields.Notes")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "components": [ { "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": { "Rule": { "hidden": 1 } } } ] } ] }""", "objects[0].components[0].fields.Rule.hidden")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "name": "\ud800" } ] }""", "objects[0].name")]
    [InlineData("""{ "format": "vellmoor-scene/1", "objects": [ { "components": [ { "type": "Vellmoor.Engine.Tests.Scenes.Probe", "fields": { "Label": "a\udc00b" } } ] } ] }""", "objects[0].components[0].fields.Label")]
    public void Refuses_a_bad_file_naming_the_place_and_builds_nothing(string json, string place)
    {
        var before = _host.Runtime.Roots.Count;
        // Parsing and building share one lambda, so the refusal may come from either.
        var error = Assert.Throws<SceneDataException>(() => Data(json).Instantiate(null));
        Assert.Equal("Test.prefab", error.File);
        Assert.StartsWith(place, error.Place);
        // An unchanged root count shows that a failure partway leaves no half-built tree behind.
        Assert.Equal(before, _host.Runtime.Roots.Count);
    }

    [Fact]
    public void Loading_a_scene_keeps_only_objects_marked_to_survive()
    {
        File.WriteAllText(Path.Combine(_resources, "Next.scene"), """
            { "format": "vellmoor-scene/1", "objects": [ { "name": "FromScene" } ] }
            """);
        var survivor = new SceneObject("Survivor");
        survivor.KeepAcrossScenes();
        var doomed = new SceneObject("Doomed");

        Assert.True(_host.Runtime.Scenes.Load("Next"));

        // Checked without a step in between: the old objects already count as destroyed when Load
        // returns.
        Assert.True(doomed.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        // The kept root comes first, followed by the roots of the new scene.
        Assert.Equal(["Survivor", "FromScene"], _host.Runtime.Roots.Select(r => r.Name));
        Assert.Equal("Next", _host.Runtime.Scenes.Active!.Name);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_and_keeps_the_current_objects()
    {
        var kept = new SceneObject("Kept");
        // A missing scene gives false, not an exception, and the existing objects must not be
        // destroyed before that is known.
        Assert.False(_host.Runtime.Scenes.Load("Nowhere"));
        Assert.False(kept.IsDestroyed);
    }
}
