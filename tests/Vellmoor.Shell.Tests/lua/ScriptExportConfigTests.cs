/*
 * Pins down what Lua scripts and scene data can reach of the C# side.
 * ScriptExportConfig.CreateExposure supplies the list of types, and the tests compare it with what
 * a live environment answers to CS paths, component lookups, messages and scene JSON. Most probes
 * run inside pcall, so a refusal comes back as false instead of ending the test. HiddenReceiver, a
 * component left off the list, plays the part of an internal service.
 */
using System.Diagnostics;
using System.IO.Compression;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

public sealed class ScriptExportConfigTests : IDisposable
{
    private readonly LuaShellFixture _fixture = new();

    /// <summary>
    /// Runs after the field initializer, so the headless host already exists when Init creates the
    /// environment.
    /// </summary>
    public ScriptExportConfigTests() => LuaManager.Instance.Init();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Some classes sit directly under CS and others under Vento_Framework. The false rows swap the
    /// two, so a class must not answer under the wrong prefix.
    /// </summary>
    [Theory]
    [InlineData("CS.GameUtility", true)]
    [InlineData("CS.Patch", true)]
    [InlineData("CS.PlatformWrapper", true)]
    [InlineData("CS.LuaBehaviour", true)]
    [InlineData("CS.LuaBehaviourSimple", true)]
    [InlineData("CS.Vento_Framework.LuaManager", true)]
    [InlineData("CS.Vento_Framework.ResourceManager", true)]
    [InlineData("CS.Vento_Framework.WWWManager", true)]
    [InlineData("CS.Vento_Framework.GameConfig", true)]
    [InlineData("CS.Vento_Framework.AssetBundleUtility", true)]
    [InlineData("CS.Vento_Framework.DownloadVersionFile", true)]
    [InlineData("CS.Vento_Framework.Manifest", true)]
    [InlineData("CS.Vento_Framework.ErrUploader", true)]
    [InlineData("CS.Vento_Framework.ZipStram", true)]
    [InlineData("CS.Vento_Framework.GameUtility", false)]
    [InlineData("CS.Vento_Framework.Patch", false)]
    [InlineData("CS.Vento_Framework.LuaBehaviour", false)]
    [InlineData("CS.LuaManager", false)]
    public void A_class_is_found_under_its_own_name(string path, bool reachable)
    {
        Assert.Equal(reachable, Reaches(path));
    }

    [Fact]
    public void Scripts_reach_exactly_the_listed_and_marked_types()
    {
        var exposed = ScriptExportConfig.CreateExposure().Types.ToHashSet();
        // The types only stand for their assemblies, and those that share one are merged by
        // Distinct below.
        Type[] fromAssemblies = [typeof(LuaEnv), typeof(ScriptExportConfig), typeof(object), typeof(File), typeof(CompressionMode), typeof(Process), typeof(Uri)];
        // Listed types are added as well, so one from an assembly not named above is still
        // checked. Open generic definitions are left out.
        var candidates = fromAssemblies.Select(t => t.Assembly).Distinct().SelectMany(a => a.GetExportedTypes())
            .Where(t => !t.IsGenericTypeDefinition).Concat(exposed).Distinct();

        // Catches a mismatch in both directions: a listed type that no path reaches, and a
        // reachable type that is not listed.
        var wrong = candidates.Where(t => Reaches(PathOf(t)) != exposed.Contains(t))
            .Select(t => (exposed.Contains(t) ? "listed but unreachable: " : "reachable but not listed: ") + t.FullName).ToList();

        Assert.Empty(wrong);
        // Fixed points for the comparison above, which would also hold if the list were empty and
        // nothing could be reached.
        Assert.Contains(typeof(LuaManager), exposed);
        Assert.Contains(typeof(PlatformWrapper), exposed);
        Assert.DoesNotContain(typeof(Runtime), exposed);
    }

    // A hidden component showed its listed base type with its setters, so a script could switch the app's services off.
    [Fact]
    public void A_hidden_component_is_read_through_its_listed_base_type_but_not_changed()
    {
        var owner = new SceneObject("Service");
        var hidden = owner.AddComponent<HiddenReceiver>();
        _fixture.Env.Global["owner"] = owner;

        // The assignment runs in pcall, so the chunk goes on and returns three values: Enabled as
        // read afterwards, the failed status, and the error text.
        var results = _fixture.Env.DoString("""
            local b = owner:GetComponent(typeof(CS.Vellmoor.Engine.Behaviour))
            local ok, e = pcall(function() b.Enabled = false end)
            return b.Enabled, ok, e
            """);

        Assert.Equal(true, results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains("read-only", (string)results[2]!);
        Assert.True(hidden.Enabled);
    }

    [Fact]
    public void Scripts_find_components_in_children_by_type_and_read_enum_values_by_name()
    {
        // root is a global on purpose, because the next chunk needs it; the local SceneObject ends
        // with this one.
        _fixture.Env.DoString("""
            local SceneObject = CS.Vellmoor.Engine.SceneObject
            root = SceneObject('Root')
            SceneObject('Child').Transform:SetParent(root.Transform)
            """);

        var results = _fixture.Env.DoString("""
            local transforms = root:GetComponentsInChildren(typeof(CS.Vellmoor.Engine.Transform))
            return transforms.Length, root.Transform:GetComponentInChildren(typeof(CS.Vellmoor.Engine.Transform)).SceneObject.Name,
                tostring(CS.Vellmoor.Engine.App.Platform), CS.Vellmoor.Engine.App.Platform == CS.Vellmoor.Engine.App.Platform
            """);

        // The count is 2 because the search includes the starting object: Root and Child. For the
        // same reason the single lookup answers "Root". Lua integers arrive as long, hence 2L.
        Assert.Equal([2L, "Root", App.Platform.ToString(), true], results);
    }

    // A hand-made bundle built the app's own services (the location service, the error uploader) from scene data.
    [Theory]
    [InlineData("GPSManager", false)]
    [InlineData("Wss", false)]
    [InlineData("Vento_Framework.LogErrUploader", false)]
    [InlineData("Vellmoor.Engine.EventTrigger", false)]
    [InlineData("Vellmoor.Engine.Text", true)]
    [InlineData("LuaBehaviour", true)]
    [InlineData("Vento_Framework.UINoticeTip", true)]
    public void Scene_data_creates_only_exposed_types_and_the_engine_s_infrastructure(string type, bool created)
    {
        // The smallest scene that names a component: one object called "Made" with a single entry
        // of the given type.
        var json = System.Text.Encoding.UTF8.GetBytes(
            "{ \"format\": \"vellmoor-scene/1\", \"objects\": [ { \"name\": \"Made\", \"components\": [ {\"type\": \"" + type + "\"} ] } ] }");

        var error = Record.Exception(() => new SceneData("crafted.prefab", json, null).Instantiate(null));

        if (created) Assert.Null(error);
        else Assert.Contains($"component type \"{type}\" may not be created by scene data", error?.Message);
        // A refusal must also leave no half-built object behind, so "Made" exists only in the
        // admitted cases.
        Assert.Equal(created, SceneObject.FindByName("Made") is not null);
    }

    [Fact]
    public void Every_scene_and_template_of_the_sample_content_is_admitted()
    {
        var exposure = ScriptExportConfig.CreateExposure();
        var resources = Path.Combine(FindRepository(), "content", "Resources");
        // Reads the type names from the raw text with a pattern, without instantiating a scene. It
        // matches "type" keys wherever they stand in the file.
        var types = Directory.EnumerateFiles(resources, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".scene", StringComparison.Ordinal) || f.EndsWith(".prefab", StringComparison.Ordinal))
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), "\"type\"\\s*:\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value))
            .Distinct().ToList();

        // Without this, a wrong folder or a pattern that matches nothing would let the test pass
        // with no type checked.
        Assert.NotEmpty(types);
        // A name that ComponentTypes does not know counts as refused, just like a known type the
        // exposure turns down.
        var refused = types.Where(t => ComponentTypes.Find(t) is not { } type || !exposure.AdmitsInSceneData(type)).ToList();
        Assert.True(refused.Count == 0, "refused: " + string.Join(", ", refused));
    }

    /// <summary>
    /// Returns the folder that contains content, not content/Resources itself; callers append the
    /// rest.
    /// </summary>
    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "Resources", "LuaScripts"))) return dir.FullName;
        throw new DirectoryNotFoundException("content/Resources not found above the test folder");
    }

    // A Lua function converts only to a listed callback type, so every callback an exposed member takes must be one.
    [Fact]
    public void Every_callback_an_exposed_member_takes_is_a_listed_callback_type()
    {
        var exposure = ScriptExportConfig.CreateExposure();
        // DeclaredOnly reports a member at the type that declares it, so an inherited one does not
        // appear again for each derived type.
        var flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        // Collects method parameters, writable fields and writable properties, and keeps the
        // delegate types that are not exposed. GetMethods also returns accessors, so events are
        // covered through add_ and remove_. Members of delegate types themselves are skipped. A
        // blacklist entry holds a type name and a member name; one for MessageReceived therefore
        // also excuses add_MessageReceived and remove_MessageReceived.
        var unlisted = exposure.Types
            .SelectMany(t => t.GetMethods(flags).SelectMany(m => m.GetParameters().Select(p => (t, m.Name, p.ParameterType)))
                .Concat(t.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => (t, f.Name, f.FieldType)))
                .Concat(t.GetProperties(flags).Where(p => p.CanWrite).Select(p => (t, p.Name, p.PropertyType))))
            .Where(x => typeof(Delegate).IsAssignableFrom(x.Item3) && !x.Item3.ContainsGenericParameters && !exposure.IsExposed(x.Item3)
                && !typeof(Delegate).IsAssignableFrom(x.t))
            .Where(x => ScriptExportConfig.BlackList.All(b => b[0] != x.t.FullName || !new[] { b[1], "add_" + b[1], "remove_" + b[1], "set_" + b[1] }.Contains(x.Name)))
            .Select(x => $"{x.t.Name}.{x.Name}: {x.Item3}").Distinct().ToList();

        Assert.True(unlisted.Count == 0, string.Join("\n", unlisted));
    }

    [Theory]
    [InlineData("return CS.Vellmoor.Engine.Runtime")]
    [InlineData("return CS.Vellmoor.Engine.Runtime.Current:Dispose()")]
    [InlineData("return CS.Vellmoor.Engine.NativeRegistry")]
    [InlineData("return CS.Vellmoor.Engine.BundleWriter")]
    [InlineData("return CS.Vellmoor.Engine.BundleRegistry")]
    [InlineData("return CS.Vellmoor.Engine.HeadlessBackend")]
    [InlineData("return CS.Vellmoor.Engine.LuaEnv")]
    [InlineData("return CS.Vellmoor.Engine.LuaExposure")]
    [InlineData("return CS.Vento_Framework.ScriptExportConfig")]
    [InlineData("return CS.Vento_Framework.LuaManager.Instance:GetLuaEnv():Dispose()")]
    [InlineData("return CS.Vento_Framework.LuaManager.Instance:GetLuaEnv():DoString('x = 1')")]
    [InlineData("return CS.Vellmoor.Engine.Log.SetLogFile")]
    [InlineData("return CS.Vellmoor.Engine.ResourceBundle.AssetLookup")]
    [InlineData("return CS.Vellmoor.Engine.Log.SetRedaction")]
    [InlineData("return CS.Vellmoor.Engine.Log.add_MessageReceived")]
    [InlineData("return CS.Vellmoor.Engine.Log.EchoToConsole")]
    [InlineData("return CS.System.IO.Directory")]
    [InlineData("return CS.System.Diagnostics.Process")]
    [InlineData("return typeof(CS.GameUtility):GetMethods()")]
    [InlineData("return typeof(CS.Vellmoor.Engine.SceneObject).Assembly")]
    [InlineData("return CS.Vellmoor.Engine.SceneObject('probe'):GetType():GetMethod('SendMessage')")]
    [InlineData("return CS.Vellmoor.Engine.SceneObject('probe').Runtime:Dispose()")]
    [InlineData("return CS.Vellmoor.Engine.SceneObject('probe').Runtime.Native")]
    public void Engine_internals_are_out_of_reach(string chunk)
    {
        // An error and a nil both count as not reached. A chunk that ends in Dispose() could give
        // nil even if the call had worked, so the result alone does not settle those rows.
        var reached = _fixture.Env.DoString($"local ok, v = pcall(function() {chunk} end) return ok and v ~= nil")[0];

        Assert.Equal(false, reached);
        // Settles the Dispose rows: the runtime must still be running and the environment must
        // still compute.
        Assert.True(Runtime.IsRunning);
        Assert.Equal(2L, _fixture.Env.DoString("return 1 + 1")[0]);
    }

    // The other side of the table above: the same first steps work where the lists allow them.
    [Theory]
    [InlineData("return typeof(CS.GameUtility)")]
    [InlineData("return CS.Vellmoor.Engine.SceneObject('probe'):GetType()")]
    [InlineData("return CS.Vellmoor.Engine.SceneObject('probe').Name")]
    public void The_first_steps_of_those_chunks_work(string chunk)
    {
        // Uses the same wrapper as the table above, so a false there comes from the refused step
        // and not from the probe. GetType() itself answers, for example; it is GetMethod on its
        // result that is out of reach.
        var reached = _fixture.Env.DoString($"local ok, v = pcall(function() {chunk} end) return ok and v ~= nil")[0];

        Assert.Equal(true, reached);
    }

    [Fact]
    public void Messages_reach_only_exposed_components()
    {
        var target = new SceneObject("Target");
        var hidden = target.AddComponent<HiddenReceiver>();
        var particles = target.AddComponent<ParticleSystem>();
        // Keeps the particles from starting by themselves, so IsPlaying can only come from the
        // Play message.
        particles.PlayOnAwake = false;

        // Play finds the exposed ParticleSystem and answers true. Touch exists only on the hidden
        // component, so it answers false both without and with an argument.
        var answers = _fixture.Env.DoString("""
            local target = CS.Vellmoor.Engine.SceneObject.FindByName('Target')
            return target:SendMessage('Play'), target:SendMessage('Touch'), target:SendMessage('Touch', 'x')
            """);
        // The same message by the native route, which has no return value to check. After a frame
        // the refusal shows up as a logged error.
        NativeMessages.Send("Target", "Touch", "from native");
        _fixture.Host.Step();

        Assert.Equal([true, false, false], answers);
        Assert.True(particles.IsPlaying);
        // Both Touch overloads raise this counter, so zero rules out either of them on both
        // routes.
        Assert.Equal(0, hidden.Touches);
        Assert.Contains("native message Touch to \"Target\": no component has that method", _fixture.Logs.Errors);
    }

    /// <summary>
    /// True only if the path evaluates without an error and to something other than nil, so a
    /// lookup that throws and one that finds nothing both count as unreachable.
    /// </summary>
    private bool Reaches(string path) =>
        (bool)_fixture.Env.DoString($"local ok, t = pcall(function() return {path} end) return ok and t ~= nil")[0]!;

    // CS.Namespace.Parts["Type name"], as a script would write it.
    private static string PathOf(Type type)
    {
        // The script name starts with the namespace, which is cut off together with its dot:
        // "Vento_Framework.LuaManager" loses 16 characters and becomes
        // CS.Vento_Framework["LuaManager"]. Nested types and those without a namespace keep their
        // whole name directly under CS. The bracket form allows characters that a dotted path
        // could not hold.
        var name = LuaExposure.ScriptName(type);
        var ns = type.IsNested || string.IsNullOrEmpty(type.Namespace) ? "" : type.Namespace;
        var rest = ns.Length == 0 ? name : name[(ns.Length + 1)..];
        var prefix = ns.Length == 0 ? "CS" : "CS." + ns;
        return $"{prefix}[\"{rest.Replace("\"", "\\\"")}\"]";
    }

    /// <summary>
    /// Public and an ordinary Behaviour, so only its absence from the exposure list keeps scripts
    /// away from it. The overloads let messages with and without an argument find a match if the
    /// filter lets them through.
    /// </summary>
    public sealed class HiddenReceiver : Behaviour
    {
        public int Touches { get; private set; }

        public void Touch() => Touches++;

        public void Touch(string text) => Touches++;
    }
}
