namespace Lua.Pb;

/// <summary>A failure inside encode or decode; the entry point turns it into the Lua error of the call.
/// Thrown only on the failure path, never across a Lua call.</summary>
public sealed class PbException(string message) : Exception(message)
{
    /// <summary>The message came from a script (a hook) and is passed on unchanged.</summary>
    public bool Raw { get; init; }
}
