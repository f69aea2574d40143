namespace Vellmoor.Engine;

/// <summary>An error raised by Lua code, carrying the Lua message and the Lua traceback at the point of failure.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null) : base(message)
    {
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The Lua stack at the error, as <c>debug.traceback</c> printed it ("stack traceback: ...").</summary>
    public string LuaTraceback { get; }

    /// <summary>
    /// The call was ended because the app is closing (Ctrl+C, a stop signal, the window closed): no fault of the
    /// script, so it is logged as a warning and never reported.
    /// </summary>
    public bool AppClosing { get; init; }

    public override string StackTrace => LuaTraceback;

    public override string ToString() => $"{nameof(LuaException)}: {Message}\n{LuaTraceback}";
}
