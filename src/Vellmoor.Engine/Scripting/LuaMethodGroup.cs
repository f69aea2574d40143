using KeraLua;

namespace Vellmoor.Engine;

/// <summary>The overloads of one name on one type; the call picks one by argument count and Lua types.</summary>
internal sealed class LuaMethodGroup(Type owner, string name, IReadOnlyList<LuaOverload> overloadList, bool isStatic)
{
    private readonly LuaOverload[] overloads = [.. overloadList];

    public string Where { get; } = LuaConverter.TypeLabel(owner) + "." + name;

    public bool IsStatic => isStatic;

    public Type Owner => owner;

    /// <summary>The count of Lua arguments (self included) when every overload takes exactly that many and returns at most one value, else -1.</summary>
    public int FixedArity { get; } = FixedArityOf(overloadList, isStatic);

    // Members of System.Object still answer on a destroyed object, so scripts can print and compare it.
    private readonly bool _answersWhenDestroyed = overloadList.All(o => o.Method.DeclaringType == typeof(object));

    /// <summary>Calls with the arguments from <paramref name="first"/> to the top; for instance groups the slot before them is self.</summary>
    public int Call(LuaEnv env, Lua lua, int first)
    {
        object? target = null;
        if (!isStatic)
        {
            target = env.ToHostObject(lua, first);
            if (target is null || (target.GetType() != owner && !owner.IsInstanceOfType(target)))
            {
                if (env.DestroyedAt(lua, first) is { } destroyed) throw new LuaBindingException($"{Where}: the {destroyed} has been destroyed");
                throw new LuaBindingException($"{Where}: expected {LuaConverter.TypeLabel(owner)} as self, got {env.DescribeSlot(lua, first)} (call with ':')");
            }
            if (!_answersWhenDestroyed && LuaObjectRegistry.DescribeDestroyed(target) is { } gone)
                throw new LuaBindingException($"{Where}: the {gone} has been destroyed");
            first++;
        }
        var count = Math.Max(lua.GetTop() - first + 1, 0);
        var overload = Choose(env, lua, first, count);
        return overload.Invoke(env, lua, target, first, count, Where);
    }

    private LuaOverload Choose(LuaEnv env, Lua lua, int first, int count)
    {
        if (overloads.Length == 1 && overloads[0].AcceptsCount(count)) return overloads[0];
        LuaOverload? only = null;
        var candidates = 0;
        foreach (var overload in overloads)
        {
            if (!overload.AcceptsCount(count)) continue;
            only ??= overload;
            candidates++;
        }
        if (candidates == 1) return only!;
        if (candidates == 0) throw new LuaBindingException($"{Where}: no overload takes {count} argument(s); overloads: {Signatures()}");
        LuaOverload? best = null;
        var bestScore = -1;
        foreach (var overload in overloads)
        {
            if (!overload.AcceptsCount(count)) continue;
            var score = overload.Score(env, lua, first, count);
            if (score <= bestScore) continue;
            best = overload;
            bestScore = score;
        }
        if (best is not null) return best;
        throw new LuaBindingException($"{Where}: no overload takes ({Given(env, lua, first, count)}); overloads: {Signatures()}");
    }

    // Its own method: a lambda capturing the call's arguments would cost an allocation on every call of Choose.
    private static string Given(LuaEnv env, Lua lua, int first, int count) =>
        string.Join(", ", Enumerable.Range(first, count).Select(i => env.DescribeSlot(lua, i)));

    private static int FixedArityOf(IReadOnlyList<LuaOverload> overloads, bool isStatic)
    {
        if (overloads.Count == 0 || overloads.Any(o => !o.IsFixed) || overloads.Select(o => o.ParameterCount).Distinct().Count() != 1) return -1;
        return overloads[0].ParameterCount + (isStatic ? 0 : 1);
    }

    private string Signatures() => string.Join(" ", overloads.Select(o => o.Signature()));
}
