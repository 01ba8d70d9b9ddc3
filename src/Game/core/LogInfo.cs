namespace Game;

/// <summary>One log request queued by a worker thread: level 1 log, 2 warning, 3 error, 4 exception.</summary>
public readonly record struct LogInfo(int LogLevel, string LogMessage);
