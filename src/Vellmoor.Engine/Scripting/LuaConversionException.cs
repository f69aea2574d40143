namespace Vellmoor.Engine;

/// <summary>A Lua value that does not convert to the host type asked for; the caller adds where it happened.</summary>
internal sealed class LuaConversionException(string message) : Exception(message);
