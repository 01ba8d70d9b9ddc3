namespace BundleTool;

/// <summary>A content problem that stops the build; its message is the line the user reads.</summary>
public sealed class BuildException(string message) : Exception(message);
