using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Vellmoor.Engine;

/// <summary>The engine log: console, an optional log file, and listeners that always run on the main thread.</summary>
public static class Log
{
    public delegate void Listener(string text, string stackTrace, LogKind kind);

    private static readonly ConcurrentQueue<(string Text, string Stack, LogKind Kind)> Pending = new();
    private static readonly object FileLock = new();
    private static StreamWriter? _file;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    [ThreadStatic] private static bool _delivering;

    /// <summary>Raised for every message, on the main thread; messages from other threads wait for the next frame.</summary>
    public static event Listener? MessageReceived;

    public static bool EchoToConsole { get; set; } = true;

    public static void Info(object? message) => Write(message?.ToString() ?? "Null", LogKind.Plain);
    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", LogKind.Warning);
    public static void Error(object? message) => Write(message?.ToString() ?? "Null", LogKind.Error);
    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(message?.ToString() ?? "Assertion failed", LogKind.Assertion);
    }

    public static void Exception(Exception exception) =>
        Write($"{exception.GetType().Name}: {exception.Message}", LogKind.Exception, exception.StackTrace ?? "");

    public static void Write(string text, LogKind kind, string? stackTrace = null)
    {
        stackTrace ??= kind is LogKind.Error or LogKind.Exception or LogKind.Assertion
            ? new StackTrace(2, false).ToString()
            : "";
        WriteOut(text, kind, stackTrace);
        if (Environment.CurrentManagedThreadId == _mainThreadId) Deliver(text, stackTrace, kind);
        else Pending.Enqueue((text, stackTrace, kind));
    }

    /// <summary>Marks the calling thread as the main thread; the frame loop calls this once at start.</summary>
    public static void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Delivers messages queued by other threads; called by the frame loop.</summary>
    public static void DeliverPending()
    {
        while (Pending.TryDequeue(out var m)) Deliver(m.Text, m.Stack, m.Kind);
    }

    /// <summary>Also writes every message to this file (appending); null closes it.</summary>
    public static void SetLogFile(string? path)
    {
        lock (FileLock)
        {
            _file?.Dispose();
            _file = null;
            if (path is null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    private static void Deliver(string text, string stack, LogKind kind)
    {
        // A listener that logs must not recurse into itself.
        if (_delivering) return;
        _delivering = true;
        try
        {
            // Each listener on its own: one that fails does not keep the message from the others.
            foreach (var listener in MessageReceived?.GetInvocationList() ?? [])
            {
                try { ((Listener)listener)(text, stack, kind); }
                catch (Exception e) { WriteOut($"log listener failed: {e.Message}", LogKind.Error, ""); }
            }
        }
        finally { _delivering = false; }
    }

    private static void WriteOut(string text, LogKind kind, string stack)
    {
        var line = kind == LogKind.Plain ? text : $"[{kind}] {text}";
        if (EchoToConsole)
        {
            if (kind == LogKind.Plain) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
        lock (FileLock)
        {
            if (_file is null) return;
            _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            if (stack.Length > 0 && kind != LogKind.Plain) _file.WriteLine(stack.TrimEnd());
        }
    }
}
