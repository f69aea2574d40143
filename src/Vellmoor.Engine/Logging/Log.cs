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
    private static string? _filePath;
    private static Func<string, string>? _redact;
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

    // A script call ended because the app is closing is no fault: a warning, which is not reported.
    public static void Exception(Exception exception) =>
        Write($"{exception.GetType().Name}: {exception.Message}", exception is LuaException { AppClosing: true } ? LogKind.Warning : LogKind.Exception, exception.StackTrace ?? "");

    public static void Write(string text, LogKind kind, string? stackTrace = null)
    {
        stackTrace ??= kind is LogKind.Error or LogKind.Exception or LogKind.Assertion
            ? LuaEnv.ScriptTraceback() ?? new StackTrace(2, false).ToString()
            : "";
        if (_redact is { } redact)
        {
            text = redact(text);
            if (stackTrace.Length > 0) stackTrace = redact(stackTrace);
        }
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

    /// <summary>
    /// Also writes every message to this file (appending); null closes it. Never throws: a file that cannot be
    /// opened or written (no right, disk full) is dropped with a line on the console, and the app goes on.
    /// </summary>
    /// <returns>Whether the file is open.</returns>
    public static bool SetLogFile(string? path)
    {
        lock (FileLock)
        {
            CloseFile();
            if (path is null) return false;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = path;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                ConsoleLine($"[Warning] the log file {path} cannot be written, logging to the console only: {e.Message}", error: true);
                return false;
            }
        }
    }

    /// <summary>Applied to every text and stack trace before it is written anywhere or delivered, to keep secrets out.</summary>
    public static void SetRedaction(Func<string, string>? redact) => _redact = redact;

    private static void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
        _filePath = null;
    }

    private static void ConsoleLine(string line, bool error)
    {
        try
        {
            if (error) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }
        catch (IOException) { }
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
        if (EchoToConsole) ConsoleLine(line, kind != LogKind.Plain);
        lock (FileLock)
        {
            if (_file is null) return;
            try
            {
                _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
                if (stack.Length > 0 && kind != LogKind.Plain) _file.WriteLine(stack.TrimEnd());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk must not end the app: the file is dropped and the console keeps the log.
                var path = _filePath;
                CloseFile();
                ConsoleLine($"[Warning] the log file {path} could not be written, logging to the console only: {e.Message}", error: true);
            }
        }
    }
}
