using System.Globalization;
using SensitiveWord;

namespace Game;

// The binding attribute sits on this part only: the generator sees the whole partial class once.
[Lua.LuaExport]
public static partial class Utils
{
    public static readonly DateTime utcBaseTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    [Lua.LuaHide] public static ContentCheck? s_contentCheck;

    /// <summary>The layer that HideLayer moves objects to.</summary>
    public static readonly int HIDE_LAYER = GameLayers.NameToLayer("Hide");

#pragma warning disable IDE1006 // named as the scripts and tools know it
    static readonly Dictionary<int, int> id2Layer = [];
#pragma warning restore IDE1006

    /// <summary>Unix time in milliseconds.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - utcBaseTime).TotalMilliseconds;

    /// <summary>Unix time in seconds, single precision.</summary>
    public static float GetCurrentTime() => (float)((DateTime.UtcNow - utcBaseTime).TotalMilliseconds / 1000.0);

    public static int GetMillisecond() => DateTime.Now.Millisecond;

    /// <summary>"1d 1h 1m", "1h 1s", "0s": days drop the seconds; smaller units appear only when not zero.</summary>
    public static string GetTimeFormat(int second)
    {
        int d = second / 86400;
        int h = second / 3600 % 24;
        int m = second / 60 % 60;
        int s = second % 60;
        var text = new System.Text.StringBuilder();
        if (second >= 86400)
        {
            text.AppendFormat("{0}d", d);
            if (h >= 1) text.AppendFormat(" {0}h", h);
            if (m >= 1) text.AppendFormat(" {0}m", m);
        }
        else if (h >= 1)
        {
            text.AppendFormat("{0}h", h);
            if (m >= 1) text.AppendFormat(" {0}m", m);
            if (s >= 1) text.AppendFormat(" {0}s", s);
        }
        else if (m >= 1)
        {
            text.AppendFormat("{0}m", m);
            if (s >= 1) text.AppendFormat(" {0}s", s);
        }
        else
        {
            text.AppendFormat("{0}s", s);
        }
        return text.ToString();
    }

    /// <summary>Last write in local time, "yyyy-MM-dd HH:mm:ss"; a missing file, and a path outside the
    /// data folders (refused with a log line), read as 1601-01-01 UTC.</summary>
    public static string FileTimeString(string filename) =>
        LastWriteTime(filename, "FileTimeString").ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Seconds from 0001-01-01 to the last write in local time; refused paths as missing files.</summary>
    public static double FileTimeInt(string filename) => LastWriteTime(filename, "FileTimeInt").Ticks / (double)TimeSpan.TicksPerSecond;

    // What the file system gives for a file that is not there, so a refusal looks like absence.
    static readonly DateTime _noFileTime = DateTime.FromFileTimeUtc(0).ToLocalTime();

    static DateTime LastWriteTime(string? filename, string operation) =>
        FileUtil.CheckPath(filename, operation, out string? full) ? File.GetLastWriteTime(full) : _noFileTime;
}
