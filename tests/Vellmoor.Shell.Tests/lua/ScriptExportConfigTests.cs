using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

public sealed class ScriptExportConfigTests : IDisposable
{
    private readonly LuaShellFixture _fixture = new();

    public ScriptExportConfigTests() => LuaManager.Instance.Init();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData("CS.Vento_Framework.LuaManager", true)]
    [InlineData("CS.LuaBehaviour", true)]
    [InlineData("CS.LuaBehaviourSimple", true)]
    [InlineData("CS.Vento_Framework.GameUtility", true)]
    [InlineData("CS.Vento_Framework.GameConfig", true)]
    [InlineData("CS.Vento_Framework.ZipStram", true)]
    [InlineData("CS.Vento_Framework.ResourceManager", true)]
    [InlineData("CS.Vellmoor.Engine.Text", true)]
    [InlineData("CS.System.IO.File", true)]
    [InlineData("CS.System.DateTime", true)]
    [InlineData("CS.System.Collections.Generic['List<System.Int32>']", true)]
    [InlineData("CS.System['Action<System.String>']", true)]
    [InlineData("CS.System.IO.Directory", false)]
    [InlineData("CS.System.Diagnostics.Process", false)]
    [InlineData("CS.Vento_Framework.DataConverter", false)]
    [InlineData("CS.Vellmoor.Engine.LuaEnv", false)]
    public void Scripts_reach_the_listed_and_marked_types_and_nothing_else(string path, bool reachable)
    {
        var found = _fixture.Env.DoString($"local ok, t = pcall(function() return {path} end) return ok and t ~= nil")[0];
        Assert.Equal(reachable, found);
    }

    [Fact]
    public void A_script_reaches_the_manager_through_the_CS_table()
    {
        _fixture.WriteResource("LuaScripts/a/b.lua.txt", "return 1");

        var text = _fixture.Env.DoString("return CS.Vento_Framework.LuaManager.Instance:GetLuaScriptContent('a.b')")[0];

        Assert.Equal("return 1", text);
    }
}
