namespace Vellmoor.Engine;

/// <summary>
/// A Lua value held from C# through a registry reference. Dispose releases it at once; one never disposed is
/// released by the environment after the garbage collector finds it, and all are gone when the environment is disposed.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _reference;

    private protected LuaReference(LuaEnv env, int reference)
    {
        Env = env;
        _reference = reference;
    }

    ~LuaReference()
    {
        if (_reference != 0) Env.QueueRelease(_reference);
    }

    public LuaEnv Env { get; }

    internal bool IsReleased => _reference == 0;

    internal int Reference => _reference != 0 ? _reference : throw new ObjectDisposedException(GetType().Name);

    public void Dispose()
    {
        if (_reference == 0) return;
        Env.Release(_reference);
        _reference = 0;
        GC.SuppressFinalize(this);
    }
}
