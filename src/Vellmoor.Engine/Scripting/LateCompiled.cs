using System.Linq.Expressions;

namespace Vellmoor.Engine;

/// <summary>
/// A call path compiled from an expression tree when first asked for. In the background, the tree is built on the
/// asking thread (it reads the binding's caches) and compiled on a worker; until it is ready the caller takes its
/// reflection path, which gives the same values and errors. Compiling is most of a first call, and a scene's scripts
/// make dozens of first calls while the scene loads.
/// </summary>
internal sealed class LateCompiled<T>(Func<Expression<T>?> build) where T : Delegate
{
    private T? _compiled;
    private int _asked;

    /// <summary>The compiled path, or null while it is compiling, when compilation is off, or when there is none.</summary>
    public T? Get(LuaCompilation compilation)
    {
        if (Volatile.Read(ref _compiled) is { } ready) return ready;
        if (compilation == LuaCompilation.None) return null;
        if (compilation == LuaCompilation.Immediate) return _compiled = build()?.Compile();
        if (Interlocked.Exchange(ref _asked, 1) == 1) return null;
        if (build() is not { } tree) return null;
        ThreadPool.UnsafeQueueUserWorkItem(Compile, tree, preferLocal: false);
        return null;
    }

    private void Compile(Expression<T> tree)
    {
        try { Volatile.Write(ref _compiled, tree.Compile()); }
        // The reflection path goes on serving the member.
        catch (Exception e) { Log.Warning($"a script call path could not be compiled ({tree}): {e.Message}"); }
    }
}
