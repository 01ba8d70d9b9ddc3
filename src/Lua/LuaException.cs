namespace Lua;

/// <summary>A script failed while C# ran it on purpose (DoString, DoFile, Require). The message carries the
/// Lua error and its stack traceback.</summary>
public sealed class LuaException(string message) : Exception(message);
