/*
 * Runs short Lua chunks against a Probe object under different LuaCompilation modes and checks
 * that the mode makes no visible difference. Run builds a new environment and a new Probe for the
 * chunk, then reduces the outcome to one string: the joined results, or the first line of the
 * error. The first theory compares these strings between modes, and the second pins the error text
 * with compilation off.
 */
using System.Globalization;
using System.Numerics;

namespace Vellmoor.Engine.Tests.Scripting;

/// <summary>A script's first calls go by reflection while their compiled paths are made; the two must not differ.</summary>
public sealed class LuaCallPathTests
{
    [Theory]
    [InlineData("return p.Speed, p.Name, p.Kind, p.ReadOnlyCount, Probe.Shared, p.Position.Y")]
    [InlineData("p.Speed = 2.5 p.Name = 'n' p.Kind = 'Second' p.Position = V3(4, 5, 6) return p.Speed, p.Name, p.Kind, p.Position.Z")]
    [InlineData("local v = V3(1, 2, 3) v.Y = 7 return v.Y, v:Length()")]
    [InlineData("return Probe.Add(2, 3), p:Pick(1), p:Pick(1.5), p:Pick('x'), p:Pick(p), p:Pick(1, 2), Probe.Echo('e')")]
    [InlineData("return p:TryParse('42'), p:TryParse('x'), p:Swap(1, 2), p:Sum(1, 2, 3), p:Sum()")]
    [InlineData("local made = Probe('made') return made.Name, made.Kind")]
    [InlineData("p:Fail()")]
    [InlineData("return p.Broken")]
    [InlineData("Probe.Add('x', 2)")]
    [InlineData("p.Speed = 'fast'")]
    [InlineData("p.Kind = 'Third'")]
    [InlineData("p.Self()")]
    public void Compiled_and_reflected_calls_give_the_same_results_and_errors(string chunk)
    {
        var compiled = Run(chunk, LuaCompilation.Immediate);

        // Immediate is the yardstick for both other modes. Overload choice, conversions and error
        // wording all end up in the string, so a difference in one of them fails here.
        Assert.Equal(compiled, Run(chunk, LuaCompilation.None));
        Assert.Equal(compiled, Run(chunk, LuaCompilation.Background));
    }

    [Theory]
    [InlineData("p:Fail()", "Probe.Fail: broken on purpose")]
    [InlineData("return p.Broken", "unreadable on purpose")]
    public void An_exception_from_a_reflected_call_reaches_the_script_as_it_was_thrown(string chunk, string message)
    {
        Assert.StartsWith("error: test:1: ", Run(chunk, LuaCompilation.None));
        Assert.Contains(message, Run(chunk, LuaCompilation.None));
    }

    private static string Run(string chunk, LuaCompilation compilation)
    {
        var exposure = new LuaExposure().AddMarkedTypes(typeof(Probe).Assembly).Add(typeof(Vector3));
        using var lua = new LuaEnv(exposure) { Compilation = compilation };
        lua.Global["p"] = new Probe("probe") { Position = new Vector3(1, 2, 3) };
        try
        {
            var results = lua.DoString("Probe = CS.Vellmoor.Engine.Tests.Scripting.Probe V3 = CS.System.Numerics.Vector3 " + chunk, "test");
            // Invariant culture keeps 2.5 from turning into "2,5", which would blur with the
            // separator; nil becomes an empty entry.
            return string.Join(",", results.Select(r => Convert.ToString(r, CultureInfo.InvariantCulture)));
        }
        catch (LuaException e)
        {
            return "error: " + e.Message.Split('\n')[0];
        }
    }
}
