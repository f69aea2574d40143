namespace Vellmoor.Engine.Tests.Scripting;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("return 1 + 2", "Int64 3")]
    [InlineData("return 1.5", "Double 1.5")]
    [InlineData("return 'x' .. 'y'", "String xy")]
    [InlineData("return true", "Boolean True")]
    public void DoString_answers_the_chunk_results_as_host_values(string chunk, string expected)
    {
        var result = _lua.DoString(chunk)[0]!;
        Assert.Equal(expected, $"{result.GetType().Name} {result}");
    }

    [Fact]
    public void Errors_name_the_chunk_and_line_and_carry_a_traceback()
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString("local a = 1\nerror('boom')", "Kelp/Main.lua.txt"));
        Assert.Equal("Kelp/Main.lua.txt:2: boom", error.Message);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
    }

    [Fact]
    public void Non_string_errors_are_turned_into_text()
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));
        Assert.Equal("custom", error.Message);
    }
}
