/*
 * Evaluates short Lua chunks in the shell's environment and compares their joined results with an
 * expected text. They cover the count and length operator on a returned collection, component
 * identity across two lookups, and xpcall with a message handler.
 */
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

/// <summary>Idioms of the game's scripts against the shell's own environment and exposure.</summary>
public sealed class ScriptIdiomTests : IDisposable
{
    private readonly LuaShellFixture _fixture = new();

    public ScriptIdiomTests() => LuaManager.Instance.Init();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData("local changed = CS.Vento_Framework.Manifest():CompareTo(CS.Vento_Framework.Manifest()) return changed.Count, #changed", "0,0")]
    [InlineData("local go = CS.Vellmoor.Engine.SceneObject('v') local c = go:AddComponent(typeof(CS.LuaBehaviourSimple)) return c == go:GetComponent(typeof(CS.LuaBehaviourSimple))", "True")]
    [InlineData("return xpcall(function() error('x', 0) end, function(e) return 'handled ' .. e end)", "False,handled x")]
    public void A_script_uses_what_the_shell_hands_it(string chunk, string expected)
    {
        // Join uses the .NET text of the results, so a Lua true appears as `True` and two zeros as
        // `0,0`.
        Assert.Equal(expected, string.Join(",", _fixture.Env.DoString(chunk)));
    }
}
