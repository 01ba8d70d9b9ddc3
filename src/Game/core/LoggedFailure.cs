namespace Game;

/// <summary>
/// What the logger keeps count of besides plain lines: failures after which the game goes on (or waits on
/// a panel) but that a developer must hear of. A headless run that logged any exits non-zero and names it.
/// </summary>
public enum LoggedFailure
{
    /// <summary>A script error caught at a native boundary or handed in by the script host.</summary>
    ScriptError,

    /// <summary>An exception of the shell itself, given to the logger's exception operation.</summary>
    Exception,

    /// <summary>Downloaded and verified files that could not be installed.</summary>
    InstallFailed,

    /// <summary>The resource update stopped on its error panel.</summary>
    UpdateStopped,

    /// <summary>An object template that does not parse, or one refused at a content bound.</summary>
    BrokenTemplate,
}
