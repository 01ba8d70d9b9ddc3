namespace Engine;

/// <summary>Kind of an engine console line.</summary>
public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
    Assert,
}
