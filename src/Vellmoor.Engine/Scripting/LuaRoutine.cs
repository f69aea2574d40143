using System.Collections;

namespace Vellmoor.Engine;

/// <summary>
/// A Lua function or coroutine run as a step-wise routine: each step resumes it, and what it yields is what the
/// routine waits for (nil a frame, <c>Wait.Seconds(s)</c>, a request, another routine).
/// </summary>
internal sealed class LuaRoutine : LuaReference, IEnumerator
{
    internal LuaRoutine(LuaEnv env, int reference) : base(env, reference) { }

    private bool _finished;

    public object? Current { get; private set; }

    /// <summary>False once the coroutine has returned or its environment is gone; a Lua error is thrown to the routine's host.</summary>
    public bool MoveNext()
    {
        if (_finished || Env.IsDisposed) return false;
        if (Env.StepRoutine(this, out var yielded))
        {
            Current = yielded;
            return true;
        }
        Current = null;
        _finished = true;
        Dispose();
        return false;
    }

    public void Reset() => throw new NotSupportedException("a Lua routine cannot be restarted");

    public override string ToString() => "LuaRoutine";
}
