namespace Game;

/// <summary>One background file: what the file list promises and how far its download has come.</summary>
[Lua.LuaExport]
public sealed class DownLoadInfo : IPriorityFile
{
    public string mz_FileName = "";
    public int size;
    public string md5 = "";
    public bool m_isOnLoad;
    public bool m_isFast;

    /// <summary>The file is installed in the update folder.</summary>
    public bool m_isLoadOk { get; set; }

    /// <summary>Run once, right after the file is installed.</summary>
    [Lua.LuaHide] public Action? m_Act;

    public int loadFailedNum;

    /// <summary>Missing-file answers in a row, across hosts; reset by any other outcome.</summary>
    [Lua.LuaHide] public int notExistNum;

    /// <summary>Failures in a row since the file was last installed.</summary>
    [Lua.LuaHide] public int failStreak;

    /// <summary>The pause drawn at the last failure, and the time (of the manager's clock) it ends.</summary>
    [Lua.LuaHide] public double retryPauseMs;

    [Lua.LuaHide] public double retryAtMs;

    [Lua.LuaHide] public bool retryLogged;

    /// <summary>A priority request came since the last failure: the next failure starts no pause.</summary>
    [Lua.LuaHide] public bool pauseWaived;

    /// <summary>Every host answered that the file is missing; a caller that waits for it can stop.</summary>
    public bool m_isFailed { get; set; }

    public DownLoadInfo()
    {
    }

    public DownLoadInfo(string fileName, bool isFast, string md5, int size)
    {
        mz_FileName = fileName;
        m_isFast = isFast;
        this.md5 = md5;
        this.size = size;
    }
}
