using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

/// <summary>Short scripts written only against the exposure lists and the shell's class names.</summary>
public sealed class ContractScriptTests : IDisposable
{
    private readonly LuaShellFixture _fixture = new();

    public ContractScriptTests() => LuaManager.Instance.Init();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData("return CS.GameUtility.CombineToPlexaPath('a', 'b')", "a/b")]
    [InlineData("return CS.System.Numerics.Vector3(1, 2, 3).Y", "2")]
    [InlineData("return CS.Vellmoor.Engine.AnimationCurve.Linear(0, 0, 1, 10):Evaluate(0.5)", "5")]
    [InlineData("local V3 = CS.System.Numerics.Vector3 return CS.Vellmoor.Engine.Bounds(V3.Zero, V3.One):Contains(V3(0.2, 0, 0))", "True")]
    [InlineData("local S = CS.Vellmoor.Engine.StoredSettings S.SetInt('seat', 3) return S.GetInt('seat', 0), S.HasKey('seat')", "3,True")]
    [InlineData("return CS.Vellmoor.Engine.Input.GetKey(CS.Vellmoor.Engine.KeyCode.Space)", "False")]
    [InlineData("local l = CS.System.Collections.Generic['List<System.Int32>']() l:Add(4) return l.Count, l:Contains(4)", "1,True")]
    [InlineData("return CS.System.DateTime(2024, 5, 6).Day", "6")]
    [InlineData("return CS.Vellmoor.Engine.SceneManager.GetActiveScene()", "")]
    [InlineData("return CS.Vellmoor.Engine.Ray(CS.System.Numerics.Vector3.Zero, CS.System.Numerics.Vector3(0, 0, 5)).Direction.Z", "1")]
    [InlineData("local go = CS.Vellmoor.Engine.SceneObject('Speaker') return go.Name, go.Transform.ChildCount", "Speaker,0")]
    [InlineData("return CS.Vento_Framework.AssetBundleUtility.PackagePathToAssetsPath('LuaScripts')", "Assets/Resources/LuaScripts")]
    [InlineData("return CS.Vellmoor.Engine.BuiltinResources.Current:Load('UI/Hello').Text", "你好")]
    public void A_script_written_against_the_contract_runs(string chunk, string expected)
    {
        _fixture.WriteResource("UI/Hello.txt", "你好");
        var results = _fixture.Env.DoString(chunk);

        Assert.Equal(expected, string.Join(",", results.Select(r => r is double d ? d.ToString(System.Globalization.CultureInfo.InvariantCulture) : r?.ToString())));
    }
}
