namespace Vellmoor.Engine;

/// <summary>A Lua function. <see cref="Call"/> runs it protected: a Lua error comes back as <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    public object?[] Call(params object?[] args) => Env.CallFunction(this, args);

    public override string ToString() => "LuaFunction";
}
