using System.Text;
using Engine;

namespace Game;

/// <summary>
/// The battle log of a development build: one file per fight in the log folder, named after the second it
/// was opened ("2026_12_27-10_58_32.fight.log"), each line UTF-8 with CR LF and flushed at once, so a crash
/// mid-fight loses nothing written. A second fight opened in the same second adds to that file instead of
/// wiping the first one's lines. The file only ever lands below the game's writable folder: a log folder
/// that points elsewhere (or is not set yet) opens nothing.
/// </summary>
public static class FightLog
{
    const string Tag = "<FightLog>";
    const string Suffix = ".fight.log";

#pragma warning disable IDE1006 // the name the battle code knows it by
    static FileStream? _fileStreamGame;
#pragma warning restore IDE1006

    /// <summary>The local time the name is taken from; tests set it to stay in one second.</summary>
    internal static Func<DateTime> Now = static () => DateTime.Now;

    static FightLog() => EngineStatics.Register("Game.FightLog", static () =>
    {
        Close();
        Now = static () => DateTime.Now;
    });

    /// <summary>The file now open, or null.</summary>
    internal static string? OpenPath => _fileStreamGame?.Name;

    public static void Create()
    {
        if (!LogFolder(out var folder)) return;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning($"{Tag} 无法创建日志目录 {folder}: {ex.Message}");
            return;
        }
        var t = Now();
        string stamp = string.Format("{0:D4}_{1:D2}_{2:D2}-{3:D2}_{4:D2}_{5:D2}", t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);
        if (_fileStreamGame is not null) return;
        string path = Path.Combine(folder, stamp + Suffix);
        try
        {
            // Append: two fights in one second share the file rather than the second erasing the first.
            _fileStreamGame = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning($"{Tag} 无法打开战斗日志 {path}: {ex.Message}");
        }
    }

    public static void Log(string? log)
    {
        if (_fileStreamGame is not { } file) return;
        string text = log ?? "";
        EngineConsole.Log(text);
        try
        {
            file.Write(Encoding.UTF8.GetBytes(text + "\r\n"));
            file.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // A full disk ends the fight log, not the fight.
            Debugger.LogWarning($"{Tag} 写入失败，日志关闭: {ex.Message}");
            Close();
        }
    }

    public static void Close()
    {
        var file = _fileStreamGame;
        _fileStreamGame = null;
        try
        {
            file?.Dispose();
        }
        catch (IOException ex)
        {
            Debugger.LogWarning($"{Tag} 关闭失败: {ex.Message}");
        }
    }

    /// <summary>The log folder when it lies inside the writable folder; otherwise a warning and false.</summary>
    static bool LogFolder(out string folder)
    {
        folder = AppConst.logPath;
        string root = Engine.Platform.AppPaths.PersistentDataPath;
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(root) || !IsInside(folder, root))
        {
            Debugger.LogWarning($"{Tag} 日志目录 \"{folder}\" 不在可写目录 \"{root}\" 内，战斗日志不打开");
            return false;
        }
        return true;
    }

    static bool IsInside(string folder, string root)
    {
        if (folder.Contains('\0') || folder.Replace('\\', '/').Split('/').Contains("..")) return false;
        string r = Path.GetFullPath(root).Replace('\\', '/').TrimEnd('/') + "/";
        string f = Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/') + "/";
        return f.StartsWith(r, StringComparison.Ordinal);
    }
}
