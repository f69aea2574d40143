using KeraLua;

namespace Vellmoor.Engine;

// The time limit and interruption. Nothing is hooked while scripts run normally (a count hook would slow every Lua
// instruction): a watchdog thread looks at the running call now and then, and only a call that has run long gets the
// binding's Lua hook armed on the running Lua threads, the way lua.c stops a script on Ctrl+C. The hook asks the host
// whether to raise, and disarms itself on a thread with nothing to stop.
public sealed partial class LuaEnv
{
    private const int HookMaskCount = 8;
    // A call being stopped is hooked at every instruction, so a pcall in a loop cannot swallow the error for ever;
    // a long call that is only watched for the host's stop is hooked now and then.
    private const int StoppingHookCount = 1;
    private const int PollingHookCount = 1000;
    private static readonly TimeSpan WatchPeriod = TimeSpan.FromMilliseconds(50);
    // A call running this long is asked, between instructions, whether the host wants it to stop (a closed window).
    private static readonly TimeSpan LongCallPollAfter = TimeSpan.FromMilliseconds(250);

    // Set once the process is closing: an environment made after that (a restart) starts interrupted.
    private static volatile bool _processInterrupted;

    private readonly object _threadLock = new();
    private readonly Stack<IntPtr> _runningThreads = new();
    private Timer? _watchdog;
    private IntPtr _hookFunction;

    // Written by the owner thread, read by the watchdog.
    private long _callSerial;
    private volatile bool _inCall;
    private volatile bool _interrupted;
    private const string AppClosingMessage = "script interrupted: the app is closing";
    private long _watchedSerial = -1;
    private long _watchedSince;
    private long _armedSerial = -1;
    private long _expiredSerial = -1;
    private long _lastAsked;

    /// <summary>
    /// Asked on the environment's thread, during a script call that has run long, whether the host wants the call
    /// stopped; true interrupts every later call too. The desktop app answers whether the window was closed.
    /// </summary>
    public static Func<bool>? StopLongCalls { get; set; }

    /// <summary>
    /// Ends the running script call and every later one with a Lua error; callable from any thread (a Ctrl+C handler).
    /// The environment stays usable for disposal.
    /// </summary>
    public void Interrupt()
    {
        _interrupted = true;
        lock (_threadLock) ArmRunning(StoppingHookCount);
    }

    /// <summary>
    /// The app is closing: ends the call each environment is running now (it may never return) and every later call
    /// of those environments; once one was running, environments made from now on (a restart) start interrupted too.
    /// One between calls is left alone: the frame ends and the app quits after it, so its calls need not fail.
    /// Callable from any thread (a Ctrl+C handler).
    /// </summary>
    public static void InterruptRunning()
    {
        LuaEnv[] all;
        lock (Environments) all = [.. Environments.Values];
        var running = Array.FindAll(all, env => env._inCall);
        if (running.Length == 0) return;
        _processInterrupted = true;
        foreach (var env in running) env.Interrupt();
    }

    /// <summary>
    /// Lifts <see cref="InterruptRunning"/> once the app has left its frame loop: as the runtime goes, the scene's scripts
    /// run their teardown (OnDestroy) like any call, under the time limit, instead of each failing and being logged.
    /// </summary>
    public static void EndInterrupts()
    {
        _processInterrupted = false;
        LuaEnv[] all;
        lock (Environments) all = [.. Environments.Values];
        foreach (var env in all)
        {
            // A hook still armed finds nothing to stop and takes itself off.
            lock (env._threadLock) env._interrupted = false;
        }
    }

    private void StartWatchdog()
    {
        if (_processInterrupted) _interrupted = true;
        if (TimeLimit == Timeout.InfiniteTimeSpan && StopLongCalls is null) return;
        _watchdog = new Timer(_ => Watch(), null, WatchPeriod, WatchPeriod);
    }

    private void StopWatchdog()
    {
        _watchdog?.Dispose();
        _watchdog = null;
    }

    private void BeginOutermostCall()
    {
        _callSerial++;
        _inCall = true;
        // An interrupted environment fails every call at its first instruction.
        if (_interrupted) lock (_threadLock) ArmRunning(StoppingHookCount);
    }

    private void EndOutermostCall()
    {
        _inCall = false;
        if (_runningThreads.Count == 0) return;
        // A hook error inside the resume wrapper skips its leave: the thread list starts over with the next call.
        lock (_threadLock) _runningThreads.Clear();
    }

    private void Watch()
    {
        lock (_threadLock)
        {
            if (_disposed || !_inCall)
            {
                _watchedSerial = -1;
                return;
            }
            var serial = Interlocked.Read(ref _callSerial);
            var now = Environment.TickCount64;
            if (serial != _watchedSerial)
            {
                _watchedSerial = serial;
                _watchedSince = now;
                return;
            }
            var running = TimeSpan.FromMilliseconds(now - _watchedSince);
            if (TimeLimit != Timeout.InfiniteTimeSpan && running >= TimeLimit)
            {
                if (_expiredSerial == serial) return;
                _expiredSerial = serial;
                ArmRunning(StoppingHookCount);
                return;
            }
            if (StopLongCalls is null || running < LongCallPollAfter || _armedSerial == serial) return;
            _armedSerial = serial;
            ArmRunning(PollingHookCount);
        }
    }

    // Under _threadLock: arms the hook on the main thread and every thread a resume is running, innermost last.
    private void ArmRunning(int count)
    {
        if (_disposed || _hookFunction == IntPtr.Zero) return;
        LuaNative.SetHook(_handle, _hookFunction, HookMaskCount, count);
        foreach (var thread in _runningThreads) LuaNative.SetHook(thread, _hookFunction, HookMaskCount, count);
    }

    // The hook's question: the error to raise on this Lua thread, or nil (and the hook disarmed when nothing is pending).
    private static int Expired(IntPtr state) => Host(state, static (env, lua) =>
    {
        if (env._hookFunction == IntPtr.Zero)
        {
            // The prelude armed the hook once so that its C side can be found here.
            env._hookFunction = LuaNative.GetHook(lua.Handle);
            LuaNative.SetHook(lua.Handle, IntPtr.Zero, 0, 0);
            return 0;
        }
        var why = env.StopReason();
        if (why is null)
        {
            if (!env._inCall || (Interlocked.Read(ref env._armedSerial) != env._callSerial && Interlocked.Read(ref env._expiredSerial) != env._callSerial))
                LuaNative.SetHook(lua.Handle, IntPtr.Zero, 0, 0);
            return 0;
        }
        lua.PushString(why);
        return 1;
    });

    private string? StopReason()
    {
        if (_interrupted) return AppClosingMessage;
        if (!_inCall) return null;
        if (Interlocked.Read(ref _expiredSerial) == _callSerial)
            return $"script call ran longer than the time limit of {TimeLimit.TotalSeconds:0.###} s";
        if (Interlocked.Read(ref _armedSerial) == _callSerial && StopLongCalls is { } stop && AskDue() && SafeAsk(stop))
        {
            _interrupted = true;
            return AppClosingMessage;
        }
        return null;
    }

    // The host's question may cost (polling the window), so it is asked a few times a second at most.
    private bool AskDue()
    {
        var now = Environment.TickCount64;
        if (now - _lastAsked < WatchPeriod.TotalMilliseconds) return false;
        _lastAsked = now;
        return true;
    }

    private static bool SafeAsk(Func<bool> stop)
    {
        try { return stop(); }
        catch (Exception) { return false; }
    }

    private static int EnterThread(IntPtr state)
    {
        var env = FromState(state, out var lua);
        if (env is null) return 0;
        var thread = lua.ToThread(1);
        if (thread is null) return 0;
        lock (env._threadLock)
        {
            env._runningThreads.Push(thread.Handle);
            // A coroutine resumed while the call is already being stopped is stopped too.
            if (env._interrupted || env._expiredSerial == env._callSerial) LuaNative.SetHook(thread.Handle, env._hookFunction, HookMaskCount, StoppingHookCount);
        }
        return 0;
    }

    private static int LeaveThread(IntPtr state)
    {
        var env = FromState(state, out _);
        if (env is null) return 0;
        lock (env._threadLock)
            if (env._runningThreads.Count > 0) env._runningThreads.Pop();
        return 0;
    }
}
