using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// The one logger: tagged, time-stamped lines to the engine console and the game log file; errors and
/// exceptions also go to the SDK reporters. The direct operations belong to the main thread; worker
/// threads queue through the thread operations and <see cref="Update"/> writes at most 21 a frame.
/// </summary>
[Lua.LuaExport]
public static class Debugger
{
    static Debugger() => Engine.EngineStatics.Register("Game.Debugger", ResetForTests);

    public const string TagLog = "[Log]";
    public const string TagWarn = "[Warn]";
    public const string TagError = "[Error]";
    public const string TagException = "[Exception]";

    private const int FrameModulo = 99999;
    private const int MaxQueuedPerFrame = 20;

    /// <summary>On from process start so the lines before "app.txt" is read are kept; AppConst.Init sets it.</summary>
    public static bool useLog = true;

    /// <summary>Stack trace of the last exception given to <see cref="LogException(Exception)"/>.</summary>
    public static string threadStack = "";

    /// <summary>Queued records written in the current frame.</summary>
    public static int printLog;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    private static readonly ConcurrentQueue<LogInfo> queueLog = new();
#pragma warning restore IDE1006
    private static readonly StringBuilder _lineBuilder = new(256);
    // The builder is meant for the main thread; the lock only keeps a stray worker call from tearing a line.
    private static readonly object _lineGate = new();
    private static readonly GameLogFile _logFile = new();

    public static int QueuedCount => queueLog.Count;

    private static readonly object _failureGate = new();
    private static readonly int[] _failureCounts = new int[Enum.GetValues<LoggedFailure>().Length];
    private static readonly string?[] _lastFailureTexts = new string?[_failureCounts.Length];
    private static (LoggedFailure Kind, string Text)? _lastFailure;
    private static ScriptError? _lastScriptError;

    /// <summary>Script errors logged in this run: exceptions of the scripts caught at a native boundary, and
    /// script errors handed in. A headless run that logged any exits non-zero.</summary>
    [Lua.LuaHide] public static int ScriptErrorCount => FailureCount(LoggedFailure.ScriptError);

    /// <summary>The last of them, for the window's development display.</summary>
    [Lua.LuaHide] public static ScriptError? LastScriptError => Volatile.Read(ref _lastScriptError);

    /// <summary>How many failures of this kind were logged in this run.</summary>
    [Lua.LuaHide]
    public static int FailureCount(LoggedFailure kind)
    {
        lock (_failureGate) return _failureCounts[(int)kind];
    }

    /// <summary>The whole text (a script error with its traceback) of the last failure of this kind, or none.</summary>
    [Lua.LuaHide]
    public static string? LastFailureText(LoggedFailure kind)
    {
        lock (_failureGate) return _lastFailureTexts[(int)kind];
    }

    /// <summary>The last failure of any kind, for the window's development display.</summary>
    [Lua.LuaHide]
    public static (LoggedFailure Kind, string Text)? LastFailure
    {
        get { lock (_failureGate) return _lastFailure; }
    }

    /// <summary>Counts a failure the game goes on after; any thread. The counts decide a headless run's exit.</summary>
    [Lua.LuaHide]
    public static void NoteFailure(LoggedFailure kind, string? text)
    {
        text ??= "";
        lock (_failureGate)
        {
            _failureCounts[(int)kind]++;
            _lastFailureTexts[(int)kind] = text;
            _lastFailure = (kind, text);
        }
    }

    // A callback whose script state has closed says nothing about the scripts or the shell: the host went
    // away (a reboot, a script that destroyed it) and the call was let go on purpose.
    private static bool IsScriptError(Exception e) => e is Lua.LuaException and not Lua.LuaStateClosedException;

    private static void NoteException(Exception e)
    {
        if (IsScriptError(e)) NoteScriptError(e.Message);
        else if (e is not Lua.LuaStateClosedException) NoteFailure(LoggedFailure.Exception, e.GetType().Name + ": " + e.Message);
    }

    private static void NoteScriptError(string text)
    {
        Volatile.Write(ref _lastScriptError, ScriptError.From(text));
        NoteFailure(LoggedFailure.ScriptError, text);
    }

    // ---- direct operations -------------------------------------------------------------------

    public static void Log(string str)
    {
        if (!useLog)
            return;
        string line = FormatLine(TagLog, str);
        EngineConsole.Log(line);
        _logFile.Write(line);
    }

    public static void Log(string str, object? arg0)
    {
        if (useLog)
            Log(SafeFormat(str, arg0));
    }

    public static void Log(string str, object? arg0, object? arg1)
    {
        if (useLog)
            Log(SafeFormat(str, arg0, arg1));
    }

    public static void Log(string str, object? arg0, object? arg1, object? arg2)
    {
        if (useLog)
            Log(SafeFormat(str, arg0, arg1, arg2));
    }

    public static void Log(string str, params object?[]? param)
    {
        if (useLog)
            Log(SafeFormat(str, param));
    }

    public static void LogWarning(string str)
    {
        if (!useLog)
            return;
        string line = FormatLine(TagWarn, str);
        EngineConsole.LogWarning(line);
        _logFile.Write(line);
    }

    public static void LogWarning(string str, object? arg0)
    {
        if (useLog)
            LogWarning(SafeFormat(str, arg0));
    }

    public static void LogWarning(string str, object? arg0, object? arg1)
    {
        if (useLog)
            LogWarning(SafeFormat(str, arg0, arg1));
    }

    public static void LogWarning(string str, object? arg0, object? arg1, object? arg2)
    {
        if (useLog)
            LogWarning(SafeFormat(str, arg0, arg1, arg2));
    }

    public static void LogWarning(string str, params object?[]? param)
    {
        if (useLog)
            LogWarning(SafeFormat(str, param));
    }

    public static void LogError(string str)
    {
        str ??= "";
        GameSDKLogger.ReportError(str);
        if (!useLog)
            return;
        string line = FormatLine(TagError, str);
        EngineConsole.LogError(line);
        _logFile.Write(line);
    }

    // The report needs the text even with logging off, so these always format.
    public static void LogError(string str, object? arg0) => LogError(SafeFormat(str, arg0));

    public static void LogError(string str, object? arg0, object? arg1) => LogError(SafeFormat(str, arg0, arg1));

    public static void LogError(string str, object? arg0, object? arg1, object? arg2) => LogError(SafeFormat(str, arg0, arg1, arg2));

    public static void LogError(string str, params object?[]? param) => LogError(SafeFormat(str, param));

    public static void LogException(Exception? e)
    {
        if (e is null)
            return;
        string stack = e.StackTrace ?? "";
        threadStack = stack;
        string text = e.Message + stack;
        NoteException(e);
        GameSDKLogger.ReportExceptionLua(text);
        // The console shows the very line of the file, so that one error reads with one tag in both.
        string line = FormatLine(TagException, text);
        EngineConsole.LogError(line);
        _logFile.Write(line);
    }

    public static void LogException(string? str, Exception? e)
    {
        if (e is null)
        {
            LogError(str ?? "");
            return;
        }
        threadStack = e.StackTrace ?? "";
        NoteException(e);
        string line = FormatLine(TagException, (str ?? "") + e.Message);
        GameSDKLogger.ReportExceptionLua(line + e.Message);
        EngineConsole.LogError(line + e.Message);
        _logFile.Write(line);
    }

    /// <summary>A script error handed over by the script host: file only, no time stamp, always.</summary>
    public static void LogExceptionLua(string? msg)
    {
        msg ??= "";
        NoteScriptError(msg);
        // Ended with a line break so the next record starts on a line of its own.
        WriteGame(TagException + " " + msg + "\n");
        GameSDKLogger.ReportExceptionLua(msg);
    }

    /// <summary>Appends the text unchanged to the game log file; any thread.</summary>
    public static void WriteGame(string? str)
    {
        if (!string.IsNullOrEmpty(str))
            _logFile.Write(str);
    }

    // ---- file and engine hooks ---------------------------------------------------------------

    public static void Create(string folder)
    {
        if (string.IsNullOrEmpty(folder) || folder.Contains('\0'))
        {
            EngineConsole.LogError("<Debugger>.Create: invalid log folder");
            return;
        }
        // The log lives in the persistent folder; a folder or file path set from elsewhere (scripts can
        // write both) must not make the logger create or truncate files outside it.
        string[] logRoot = [Engine.Platform.AppPaths.PersistentDataPath];
        if (!FileUtil.TryResolveInside(folder, logRoot, out _))
        {
            EngineConsole.LogError("<Debugger>.Create: refused log folder outside the persistent folder: " + folder);
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineConsole.LogError("<Debugger>.Create: cannot create " + folder + ": " + e.Message);
            return;
        }

        // Unsubscribe first so a repeated Create never doubles a handler.
        EngineConsole.MessageReceived -= OnEngineLog;
        EngineConsole.MessageReceived += OnEngineLog;
        EngineConsole.LowMemory -= OnLowMemory;
        EngineConsole.LowMemory += OnLowMemory;

        // The run's first file gets a name no earlier run of the same second holds; the old logs beyond
        // the kept count go once it is open, never the one just made.
        if (string.IsNullOrEmpty(AppConst.upLoadAIHelp_path) && !_logFile.IsOpen)
        {
            bool opened = _logFile.OpenNew(folder, StartTimeForTests?.Invoke() ?? DateTime.Now, out string path, out string? failure);
            AppConst.upLoadAIHelp_path = path;
            if (!opened)
            {
                EngineConsole.LogError("<Debugger>.Create: cannot open " + path + ": " + failure);
                return;
            }
            GameLogFile.Prune(folder, GameLogFile.KeptLogs, path);
            return;
        }

        // A path already set stays, so the second Create of a run writes the same file.
        if (string.IsNullOrEmpty(AppConst.upLoadAIHelp_path))
        {
            AppConst.upLoadAIHelp_path = GameLogFile.BuildPath(folder, DateTime.Now);
        }
        else if (!FileUtil.TryResolveInside(AppConst.upLoadAIHelp_path, logRoot, out _))
        {
            EngineConsole.LogError("<Debugger>.Create: refused log file outside the persistent folder: " + AppConst.upLoadAIHelp_path);
            AppConst.upLoadAIHelp_path = GameLogFile.BuildPath(folder, DateTime.Now);
        }

        if (_logFile.IsOpen)
            return;
        if (!_logFile.Open(AppConst.upLoadAIHelp_path, out string? error))
            EngineConsole.LogError("<Debugger>.Create: cannot open " + AppConst.upLoadAIHelp_path + ": " + error);
    }

    public static void Close()
    {
        EngineConsole.MessageReceived -= OnEngineLog;
        _logFile.Close();
    }

    public static bool IsFileOpen => _logFile.IsOpen;

    private static void OnEngineLog(string condition, string stackTrace, LogType type)
    {
        // A broken or misspelled template is the content's fault and belongs in the log a tester sends in,
        // not only on a terminal nobody watches; the engine gives each such line once.
        if (type is LogType.Warning or LogType.Error && condition.StartsWith(Engine.Assets.ObjectTemplate.LogTag + " '", StringComparison.Ordinal))
        {
            WriteGame(FormatLine(type == LogType.Warning ? TagWarn : TagError, condition));
            // An error means the template gave nothing: whatever was to show it stays empty.
            if (type == LogType.Error) NoteFailure(LoggedFailure.BrokenTemplate, condition);
            return;
        }
        // Otherwise only engine exceptions: our own console lines go out on the other channels and must not echo back.
        if (type != LogType.Exception)
            return;
        // A script error that ended a step of the engine (the entry script failing in the start-up) counts too.
        const string scriptFailure = nameof(Lua.LuaException) + ": ";
        if (condition.StartsWith(scriptFailure, StringComparison.Ordinal)) NoteScriptError(condition[scriptFailure.Length..]);
        string stack = string.IsNullOrEmpty(stackTrace) ? Environment.StackTrace : stackTrace;
        string text = string.Format(CultureInfo.InvariantCulture, "{0}：{1}\n{2}", "Exception", condition, stack) + "\n";
        WriteGame(text);
        GameSDKLogger.ReportExceptionLua(text);
    }

    private static void OnLowMemory() => WriteGame("内存过低 <OnLowMemory>\n");

    // ---- thread operations -------------------------------------------------------------------

    public static void threadLog(object? format, params object?[]? args)
    {
        if (useLog)
            queueLog.Enqueue(new LogInfo(1, BuildThreadMessage(format, args)));
    }

    public static void threadWarn(object? format, params object?[]? args)
    {
        if (useLog)
            queueLog.Enqueue(new LogInfo(2, BuildThreadMessage(format, args)));
    }

    public static void threadError(object? format, params object?[]? args) =>
        queueLog.Enqueue(new LogInfo(3, BuildThreadMessage(format, args)));

    public static void threadException(Exception? e)
    {
        if (e is not null)
            queueLog.Enqueue(new LogInfo(4, e.Message + "\n" + e.StackTrace));
    }

    public static void threadException(string? str, Exception? e)
    {
        if (e is not null)
            queueLog.Enqueue(new LogInfo(4, str + " " + e.Message + "\n" + e.StackTrace));
    }

    /// <summary>Writes queued records, at most 21 a frame; called by the boot component each frame.</summary>
    public static void Update()
    {
        if (queueLog.IsEmpty)
            return;
        printLog = 0;
        while (queueLog.TryDequeue(out LogInfo info))
        {
            switch (info.LogLevel)
            {
                case 1:
                    Log(info.LogMessage);
                    break;
                case 2:
                    LogWarning(info.LogMessage);
                    break;
                case 3:
                case 4:
                    // A worker's exception carries its stack in the text already; it goes out as an error.
                    LogError(info.LogMessage);
                    break;
            }
            printLog++;
            if (printLog > MaxQueuedPerFrame)
                break;
        }
    }

    // ---- formatting --------------------------------------------------------------------------

    /// <summary>"HH:mm:ss.f-frame: [Tag]message\n", the milliseconds and the frame without padding.</summary>
    internal static string FormatLine(string tag, string? message) =>
        FormatLine(tag, message, DateTime.Now, Engine.Loop.Time.frameCount);

    internal static string FormatLine(string tag, string? message, DateTime now, long frame)
    {
        lock (_lineGate)
        {
            StringBuilder sb = _lineBuilder;
            sb.Clear();
            sb.Append(ConstStringTable.GetTimeIntern(now.Hour)).Append(':')
              .Append(ConstStringTable.GetTimeIntern(now.Minute)).Append(':')
              .Append(ConstStringTable.GetTimeIntern(now.Second)).Append('.')
              .Append(now.Millisecond)
              .Append('-').Append(frame % FrameModulo)
              .Append(": ").Append(tag).Append(message).Append('\n');
            // The console and the report listeners keep the strings they get, so the line must be
            // a string of its own rather than a recycled buffer.
            return sb.ToString();
        }
    }

    private static string BuildThreadMessage(object? format, object?[]? args)
    {
        string text = format?.ToString() ?? "";
        if (args is null || format is not string fmt || args.Length == 0)
            return text;
        return SafeFormat(fmt, args);
    }

    private static string SafeFormat(string? format, params object?[]? args)
    {
        if (format is null)
            return "";
        if (args is null)
            return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A script's bad placeholder must not take the line with it.
            return format + " <bad format>";
        }
    }

    /// <summary>The clock that names the run's log file, for tests that need two starts in one second.</summary>
    internal static Func<DateTime>? StartTimeForTests;

    internal static void ResetForTests()
    {
        StartTimeForTests = null;
        Close();
        EngineConsole.LowMemory -= OnLowMemory;
        queueLog.Clear();
        lock (_failureGate)
        {
            Array.Clear(_failureCounts);
            Array.Clear(_lastFailureTexts);
            _lastFailure = null;
        }
        _lastScriptError = null;
        useLog = true;
        threadStack = "";
        printLog = 0;
    }
}
