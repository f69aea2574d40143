using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Vellmoor.Engine;

namespace Vellmoor.Bench.Scripting;

/// <summary>
/// What the scripts' limits cost: the same Lua code in the app's environment (its capped allocator, a C# call for
/// every allocation, and its guarded pattern functions) and in a plain KeraLua state (Lua's own allocator and the raw
/// string functions), measured in the same run. Read the Ratio column. Each row is one call of a Lua function that
/// loops 1,000 times.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaLimitsBenchmarks
{
    private const int Rounds = 1000;

    // Short tables and strings, as a view's script makes them every frame; Lua's collector keeps pace with them.
    private static readonly string Allocating = $$"""
        return function()
          local kept = {}
          for i = 1, {{Rounds}} do
            local t = { i, i + 1, name = "n" .. i }
            kept[i % 64 + 1] = t
          end
          return #kept
        end
        """;

    // The shapes scripts use: a plain find, a captured match, a split with gmatch and a replacement.
    private static readonly string Matching = $$"""
        return function()
          local n = 0
          local path = "UI/Lobby/LobbyView.lua.txt"
          for i = 1, {{Rounds}} do
            if string.find(path, "Lobby", 1, true) then n = n + 1 end
            local name = string.match(path, "([^/]+)%.lua%.txt$")
            if name then n = n + 1 end
            for part in string.gmatch("a.b.c", "[^%.]+") do n = n + 1 end
            local s = string.gsub("12:34:56", ":", "-")
            n = n + #s
          end
          return n
        end
        """;

    private const long MatchingResult = Rounds * (1 + 1 + 3 + 8);

    private Lua _raw = null!;
    private int _rawAllocating;
    private int _rawMatching;
    private LuaEnv _env = null!;
    private Engine.LuaFunction _allocating = null!;
    private Engine.LuaFunction _matching = null!;

    [GlobalSetup]
    public void Setup()
    {
        _raw = new Lua(true) { Encoding = Encoding.UTF8 };
        _rawAllocating = RawFunction(Allocating);
        _rawMatching = RawFunction(Matching);
        _env = new LuaEnv(new LuaExposure());
        _allocating = (Engine.LuaFunction)_env.DoString(Allocating, "bench")[0]!;
        _matching = (Engine.LuaFunction)_env.DoString(Matching, "bench")[0]!;
        CheckEachCaseDoesItsWork();
    }

    // A loop that fails would be timed as a fast no-op: each case runs once first and must give the known result.
    private void CheckEachCaseDoesItsWork()
    {
        Expect("the raw allocating loop", RawCall(_rawAllocating), 64);
        Expect("the allocating loop", Convert.ToInt64(_allocating.Call()[0]), 64);
        Expect("the raw matching loop", RawCall(_rawMatching), MatchingResult);
        Expect("the matching loop", Convert.ToInt64(_matching.Call()[0]), MatchingResult);
    }

    private static void Expect(string what, long got, long wanted)
    {
        if (got != wanted) throw new InvalidOperationException($"{what} gave {got}, not {wanted}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rounds), BenchmarkCategory("Allocation")]
    public long LuaOwnAllocator() => RawCall(_rawAllocating);

    [Benchmark(OperationsPerInvoke = Rounds), BenchmarkCategory("Allocation")]
    public object? CappedAllocator() => _allocating.Call()[0];

    [Benchmark(Baseline = true, OperationsPerInvoke = Rounds), BenchmarkCategory("Patterns")]
    public long RawStringFunctions() => RawCall(_rawMatching);

    [Benchmark(OperationsPerInvoke = Rounds), BenchmarkCategory("Patterns")]
    public object? GuardedStringFunctions() => _matching.Call()[0];

    private int RawFunction(string chunk)
    {
        if (_raw.DoString(chunk)) throw new InvalidOperationException(_raw.ToString(-1));
        return _raw.Ref(LuaRegistry.Index);
    }

    private long RawCall(int reference)
    {
        _raw.RawGetInteger(LuaRegistry.Index, reference);
        if (_raw.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
        var result = _raw.ToInteger(-1);
        _raw.Pop(1);
        return result;
    }
}
