namespace Lua;

/// <summary>A script failed while C# ran it on purpose (DoString, DoFile, Require, a callback handed to
/// native code). The message carries the Lua error and its stack traceback.</summary>
public class LuaException(string message) : Exception(message);

/// <summary>A script function was called after its Lua state had been closed: it can never succeed again.</summary>
public sealed class LuaStateClosedException(string message) : LuaException(message);
