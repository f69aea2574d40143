namespace Vellmoor.Engine;

/// <summary>A failed host call or conversion, already worded for the script; it becomes a Lua error.</summary>
internal sealed class LuaBindingException(string message) : Exception(message);
