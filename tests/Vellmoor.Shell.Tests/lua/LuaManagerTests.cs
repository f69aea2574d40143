/*
 * Exercises LuaManager against a headless runtime: the globals Init writes, how a module name
 * finds its script, the hot-fix start and stop cycle, and the replacement of the Lua environment.
 * Each test talks to the single LuaManager.Instance and to static GameConfig values, so the
 * fixture that saves and restores those values is disposed after the test. A test first picks the
 * mode with Use if it needs hot update, then writes scripts or loads a bundle, calls Init, and
 * reads the outcome back through Lua globals or the captured log.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

public sealed class LuaManagerTests : IDisposable
{
    private LuaShellFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Swaps the default fixture for one in the wanted mode. The old one goes first because its
    /// Dispose writes the saved GameConfig values back; done afterwards, that would overwrite the
    /// EnablePatch the new fixture had just set.
    /// </summary>
    private LuaShellFixture Use(bool enablePatch)
    {
        _fixture.Dispose();
        return _fixture = new LuaShellFixture(enablePatch);
    }

    /// <summary>
    /// Runs the expression in the current environment and takes its first result. The cast demands
    /// a Lua string, so callers wrap numbers and booleans in tostring or table.concat.
    /// </summary>
    private string Lua(string expression) => (string)_fixture.Env.DoString("return " + expression)[0]!;

    /// <summary>
    /// Running this file appends to EVENTS instead of resetting it, so a second load in the same
    /// environment shows up as another "run,". The HotfixMain table, by contrast, is built anew by
    /// each run.
    /// </summary>
    private const string CountingHotfixMain = """
        EVENTS = (EVENTS or "") .. "run,"
        HotfixMain = {}
        function HotfixMain.Start() EVENTS = EVENTS .. "start," end
        function HotfixMain.Stop() EVENTS = EVENTS .. "stop," end
        """;

    /// <summary>
    /// The expected text joins six values with bars. With hot update off BY_PATCH_ENTER is not set,
    /// hence "nil|nil"; LOCAL_VERSION must be a Lua integer, not a float that happens to equal 32.
    /// </summary>
    [Theory]
    [InlineData(false, false, "nil|nil|integer|32|waiwang|false")]
    [InlineData(true, true, "boolean|true|integer|32|neiwang|true")]
    public void Init_writes_the_configuration_globals(bool enablePatch, bool isNeiwang, string expected)
    {
        Use(enablePatch);
        // Set after Use, because disposing the earlier fixture puts the saved configuration back
        // and would undo it.
        GameConfig.IsNeiwang = isNeiwang;
        // Holds a quote, a closing long bracket and a comment mark. Pasted into Lua source it
        // would end the literal and run the rest, so equality below shows that it travels as a
        // value.
        GameConfig.Uri = "game.example\"]] os.exit() --";

        LuaManager.Instance.Init();

        Assert.Equal(expected, Lua("""
            table.concat({ type(BY_PATCH_ENTER), tostring(BY_PATCH_ENTER), math.type(LOCAL_VERSION), tostring(LOCAL_VERSION),
                USE_SERVER, tostring(ENABLE_PATH) }, "|")
            """));
        Assert.Equal("game.example\"]] os.exit() --", _fixture.Global("GAME_SERVER_URI"));
        Assert.Equal(true, _fixture.Global("GAME_ENABLE_UI_LAYER_MANAGER"));
        Assert.Equal("_KelpManager", LuaManager.Instance.SceneObject.Name);
        Assert.True(LuaManager.Instance.SceneObject.SurvivesSceneChange);
    }

    [Fact]
    public void Late_globals_arrive_as_written_whatever_the_version_text_holds()
    {
        // Contains quotes, backslashes and a backslash followed by the letter n. Reading it as Lua
        // source would either run the middle part or turn the escape into a line break, and the
        // comparison would fail.
        const string version = "1.0.3\" .. os.exit() .. \"\\'\\n";
        LuaManager.Instance.Init();

        LuaManager.Instance.SetCurVersion(version);
        // The lowest 32-bit integer, which must keep its sign and remain an integer on the Lua
        // side.
        LuaManager.Instance.SetPermissionVersion(-2147483648);
        LuaManager.Instance.CloseWeChatPay();

        Assert.Equal(version, _fixture.Global("CUR_APP_VERSION"));
        Assert.Equal("string|integer|-2147483648|true", Lua("""
            table.concat({ type(CUR_APP_VERSION), math.type(PERMISSION_VERSION), tostring(PERMISSION_VERSION), tostring(CLOSE_WECHATPAY) }, "|")
            """));
    }

    [Fact]
    public void Late_globals_before_Init_fail_for_want_of_an_environment()
    {
        Assert.Throws<InvalidOperationException>(() => LuaManager.Instance.SetCurVersion("1"));
        Assert.Throws<InvalidOperationException>(() => LuaManager.Instance.SetPermissionVersion(1));
        Assert.Throws<InvalidOperationException>(() => LuaManager.Instance.CloseWeChatPay());
        Assert.Null(LuaManager.Instance.GetLuaEnv());
    }

    /// <summary>
    /// Dots become folder separators and ".lua.txt" is appended. In "a.lua" the last part is
    /// therefore a name and not an extension, which gives "a/lua.lua.txt".
    /// </summary>
    [Theory]
    [InlineData(false, "a.b.c", "a/b/c.lua.txt")]
    [InlineData(false, "a.lua", "a/lua.lua.txt")]
    [InlineData(true, "a.b.c", "a/b/c.lua.txt")]
    [InlineData(true, "a.lua", "a/lua.lua.txt")]
    public void A_module_name_maps_to_its_file_in_either_mode_and_names_the_chunk(bool enablePatch, string module, string file)
    {
        var fixture = Use(enablePatch);
        // The first line leaves a mark and the second fails, so a single require proves that the
        // file ran and that errors carry its path and line, as in "a/b/c.lua.txt:2:".
        var source = "MARK = 'found'\nerror('at load')";
        if (enablePatch) fixture.LoadLuaBundle((file, source));
        else fixture.WriteResource("LuaScripts/" + file, source);
        LuaManager.Instance.Init();

        var error = Assert.Throws<LuaException>(() => fixture.Env.DoString($"require('{module}')"));

        Assert.Contains(file + ":2: at load", error.Message);
        Assert.Equal("found", fixture.Global("MARK"));
        Assert.Equal(source, LuaManager.Instance.GetLuaScriptContent(module));
    }

    /// <summary>
    /// The same missing script surfaces in two ways: ReloadScript runs through Lua and ends as a
    /// logged error, while GetLuaScriptContent throws to its C# caller.
    /// </summary>
    [Fact]
    public void With_hot_update_off_a_missing_script_fails_the_require_naming_the_built_in_path()
    {
        LuaManager.Instance.Init();

        LuaManager.Instance.ReloadScript("no.such");

        Assert.Contains(_fixture.Logs.Errors, e => e.StartsWith("Kelp exception : ") && e.Contains("LuaScripts/no/such.lua"));
        Assert.Throws<FileNotFoundException>(() => LuaManager.Instance.GetLuaScriptContent("no.such"));
    }

    [Fact]
    public void With_hot_update_on_and_no_Lua_bundle_every_lookup_answers_none_and_says_so()
    {
        Use(enablePatch: true);
        LuaManager.Instance.Init();

        // Asked twice on purpose: the two messages counted below show that a failed lookup is
        // neither remembered nor reported just once.
        Assert.Null(LuaManager.Instance.GetLuaScriptContent("a.b"));
        Assert.Null(LuaManager.Instance.GetLuaScriptContent("a.b"));

        Assert.Equal(2, _fixture.Logs.Messages.Count(m => m.Text == "Not fount lua assetbundle"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Script_text_of_no_name_is_none_without_a_lookup(string? name)
    {
        // Hot update is on and no bundle is loaded, so a real lookup would log the message checked
        // below. Its absence shows that the name is turned away first.
        Use(enablePatch: true);
        Assert.Null(LuaManager.Instance.GetLuaScriptContent(name));
        Assert.DoesNotContain(_fixture.Logs.Messages, m => m.Text == "Not fount lua assetbundle");
    }

    [Fact]
    public void Bundle_texts_are_kept_until_Restart_so_a_new_bundle_is_seen_only_then()
    {
        var fixture = Use(enablePatch: true);
        var first = fixture.LoadLuaBundle(("m.lua.txt", "VERSION_SEEN = 'first'"));
        LuaManager.Instance.Init();
        LuaManager.Instance.ReloadScript("m");
        // Unloaded without its assets, so the kept text stays alive.
        first.Unload(false);
        // Both bundles carry LuaManager.LuaBundleName, so the first is removed from the manager
        // before the second is registered.
        ResourceManager.Instance.DeleteAssetBundle(first.Name);
        fixture.LoadLuaBundle(("m.lua.txt", "VERSION_SEEN = 'second'"));

        LuaManager.Instance.ReloadScript("m");
        // Read before Restart, which replaces the environment and loses this global with it.
        var beforeRestart = fixture.Global("VERSION_SEEN");
        LuaManager.Instance.Restart();
        LuaManager.Instance.ReloadScript("m");

        Assert.Equal("first", beforeRestart);
        Assert.Equal("second", fixture.Global("VERSION_SEEN"));
    }

    [Fact]
    public void A_kept_text_destroyed_with_its_bundle_is_looked_up_again()
    {
        var fixture = Use(enablePatch: true);
        fixture.LoadLuaBundle(("m.lua.txt", "VERSION_SEEN = 'first'"));
        LuaManager.Instance.Init();
        LuaManager.Instance.ReloadScript("m");

        // Unlike the test above, this destroys the kept text along with its bundle. The next
        // reload must notice that and find the new bundle without a Restart.
        ResourceManager.Instance.ClearAllAssetBundle();
        fixture.LoadLuaBundle(("m.lua.txt", "VERSION_SEEN = 'second'"));
        LuaManager.Instance.ReloadScript("m");

        Assert.Equal("second", fixture.Global("VERSION_SEEN"));
        Assert.Empty(fixture.Logs.Errors);
    }

    [Fact]
    public void StartHotfix_loads_the_entry_once_and_restarting_stops_reloads_and_starts()
    {
        _fixture.WriteResource("LuaScripts/Kelp/HotfixMain.lua.txt", CountingHotfixMain);
        LuaManager.Instance.Init();

        LuaManager.Instance.StartHotfix(false);
        LuaManager.Instance.StartHotfix(false);
        LuaManager.Instance.StartHotfix(true);

        // The first call gives "run,start,", the second only "start,", and the restarting call
        // "stop,run,start,".
        Assert.Equal("run,start,start,stop,run,start,", _fixture.Global("EVENTS"));
        Assert.Empty(_fixture.Logs.Errors);
    }

    [Fact]
    public void StartHotfix_without_an_environment_does_nothing()
    {
        LuaManager.Instance.StartHotfix(false);
        Assert.Empty(_fixture.Logs.Messages);
    }

    [Fact]
    public void Restart_stops_the_scripts_and_makes_a_fresh_environment_without_the_late_globals()
    {
        // The appended Stop replaces the one defined earlier in the same chunk. It writes EVENTS
        // to the log because the old environment is gone by the time the test can look. The
        // leading line break is needed, as the raw string ends straight after "end".
        _fixture.WriteResource("LuaScripts/Kelp/HotfixMain.lua.txt", CountingHotfixMain +
            "\nfunction HotfixMain.Stop() CS.Vellmoor.Engine.Log.Info('stopped ' .. EVENTS) end");
        var manager = LuaManager.Instance;
        manager.Init();
        manager.StartHotfix(false);
        manager.SetCurVersion("2.0");
        manager.SetPermissionVersion(5);
        manager.CloseWeChatPay();
        var old = manager.GetLuaEnv()!;

        manager.Restart();

        Assert.True(old.IsDisposed);
        Assert.NotSame(old, manager.GetLuaEnv());
        Assert.Contains(_fixture.Logs.Messages, m => m.Text == "stopped run,start,");
        // HotfixMain is nil because Restart stops the scripts but does not start them again.
        // LOCAL_VERSION and ENABLE_PATH are back because the fresh environment gets its
        // configuration globals anew.
        Assert.Equal("nil|nil|nil|nil|32|false", Lua("""
            table.concat({ tostring(CUR_APP_VERSION), tostring(PERMISSION_VERSION), tostring(CLOSE_WECHATPAY), tostring(HotfixMain),
                tostring(LOCAL_VERSION), tostring(ENABLE_PATH) }, "|")
            """));
    }

    [Fact]
    public void A_script_cannot_hook_the_engine_log_and_logging_goes_on_after_a_restart()
    {
        var manager = LuaManager.Instance;
        manager.Init();
        var heard = new List<string>();
        Log.Listener listener = (text, _, _) => heard.Add(text);
        Log.MessageReceived += listener;
        try
        {
            // SafeDoString logs a refusal instead of throwing, so both refused calls arrive at the
            // C# listener as "Kelp exception" texts.
            manager.SafeDoString("CS.Vellmoor.Engine.Log.add_MessageReceived(function(text) HEARD = text end)");
            manager.SafeDoString("CS.Vellmoor.Engine.Log.SetRedaction(nil)");
            manager.Restart();
            Log.Info("after the restart");
        }
        finally { Log.MessageReceived -= listener; }

        Assert.Contains(heard, h => h.StartsWith("Kelp exception", StringComparison.Ordinal) && h.Contains("add_MessageReceived"));
        Assert.Contains(heard, h => h.StartsWith("Kelp exception", StringComparison.Ordinal) && h.Contains("SetRedaction"));
        Assert.Contains("after the restart", heard);
        Assert.Null(_fixture.Global("HEARD"));
    }

    // Each Init from a script made a new environment and kept the old one alive for ever.
    [Fact]
    public void Init_called_again_lets_the_environment_it_replaces_go()
    {
        var manager = LuaManager.Instance;
        manager.Init();
        var first = manager.GetLuaEnv()!;

        // This replaces the environment whose own chunk is still running. Disposal is checked only
        // after SafeDoString has returned, so the test does not fix the moment at which it
        // happens.
        manager.SafeDoString("CS.Vento_Framework.LuaManager.Instance:Init()");
        var second = manager.GetLuaEnv()!;
        manager.Init();

        Assert.True(first.IsDisposed);
        Assert.True(second.IsDisposed);
        Assert.NotSame(second, manager.GetLuaEnv());
        Assert.False(manager.GetLuaEnv()!.IsDisposed);
    }

    [Fact]
    public void A_script_may_restart_the_environment_it_runs_in()
    {
        var manager = LuaManager.Instance;
        manager.Init();
        var old = manager.GetLuaEnv()!;

        // Restart is called from inside the environment it retires, so the call must return
        // through that chunk before the old environment is checked as disposed and the new one as
        // usable.
        manager.SafeDoString("CS.Vento_Framework.LuaManager.Instance:Restart()");

        Assert.True(old.IsDisposed);
        Assert.False(manager.GetLuaEnv()!.IsDisposed);
        Assert.Equal("32", Lua("tostring(LOCAL_VERSION)"));
    }

    [Fact]
    public void A_failing_chunk_is_logged_as_a_Kelp_exception_with_its_traceback()
    {
        LuaManager.Instance.Init();

        LuaManager.Instance.SafeDoString("error('bad move')");
        // No entry module was loaded, so HotfixMain is nil and the stop chunk fails as well, which
        // produces the second error.
        LuaManager.Instance.StopHotfix();

        var errors = _fixture.Logs.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Kelp exception : chunk:1: bad move\n stack traceback:", errors[0]);
        Assert.StartsWith("Kelp exception : chunk:1:", errors[1]);
        Assert.Contains("HotfixMain", errors[1]);
    }

    [Fact]
    public void ReloadScript_treats_a_quote_in_the_module_name_as_part_of_the_name()
    {
        LuaManager.Instance.Init();

        // Inside a quoted index such as ['...'] this name would close the quote and assign
        // INJECTED. Taken as a plain name it matches no script, which accounts for the single
        // error.
        LuaManager.Instance.ReloadScript("x'] = nil INJECTED = true --");

        Assert.Null(_fixture.Global("INJECTED"));
        Assert.Single(_fixture.Logs.Errors, e => e.StartsWith("Kelp exception : "));
    }
}
