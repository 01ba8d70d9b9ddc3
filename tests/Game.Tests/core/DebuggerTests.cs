/*
 * Exercises the static logger from call to output: a record is formatted, written to the console
 * and the log file, and errors are also passed to a reporter whose texts TestEnv collects. xUnit
 * builds a new instance for each test, so each has its own TestEnv, disposed afterwards. Most
 * tests call Debugger.Create to open the file, log something and read the file back. Records from
 * worker threads are only queued, and reach the outputs when Debugger.Update runs. The later tests
 * fix the start time to check how log files are named, reused and cleaned up.
 */
using System.Text.RegularExpressions;
using Engine;
using Game;

namespace Game.Tests;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which these tests need because the
/// logger, its switch and the log path are static.
/// </summary>
[Collection("statics")]
public sealed class DebuggerTests : IDisposable
{
    /// <summary>
    /// Milliseconds are not padded, so one to three digits are allowed. The frame is taken modulo
    /// 99999, so it is at most 99998 and fits in five digits. There is no end anchor, as the
    /// message follows the tag.
    /// </summary>
    private static readonly Regex _linePattern = new(@"^\d\d:\d\d:\d\d\.\d{1,3}-\d{1,5}: \[(Log|Warn|Error|Exception)\]", RegexOptions.Compiled);

    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Empty entries are dropped, so the line feed that ends the file adds no extra line. A record
    /// whose message holds line breaks would count as several lines.
    /// </summary>
    private static string[] LogLines() =>
        TestEnv.ReadLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Log_and_warning_reach_console_and_file_in_line_format()
    {
        Debugger.Create(AppConst.logPath);
        using var capture = EngineConsole.StartCapture();
        Debugger.Log("hello");
        Debugger.LogWarning("careful {0} {1}", 1, "two");

        string[] lines = LogLines();
        Assert.Equal(2, lines.Length);
        Assert.Matches(_linePattern, lines[0]);
        Assert.EndsWith(": [Log]hello", lines[0]);
        Assert.EndsWith(": [Warn]careful 1 two", lines[1]);
        // The console text still has its line feed, which LogLines has split away.
        Assert.Contains(capture.Lines, l => l.Text.EndsWith("[Log]hello\n"));
        // Plain logs and warnings must not reach the reporter; it is for errors and exceptions.
        Assert.Empty(_env.Reports);
    }

    [Fact]
    public void Logging_off_leaves_no_trace_but_errors_are_still_reported()
    {
        Debugger.Create(AppConst.logPath);
        Debugger.useLog = false;
        using var capture = EngineConsole.StartCapture();

        Debugger.Log("quiet-a");
        Debugger.Log("quiet-a {0}", 1);
        Debugger.LogWarning("quiet-b");
        Debugger.LogWarning("quiet-b {0} {1} {2}", 1, 2, 3);
        Debugger.LogError("bad {0}", 7);

        // With logging off the error loses its file and console lines too. Only the report goes
        // out, with its arguments already filled in: "bad {0}" and 7 give "bad 7".
        Assert.Equal("", TestEnv.ReadLog());
        Assert.DoesNotContain(capture.Lines, l => l.Text.Contains("quiet-") || l.Text.Contains("bad 7"));
        Assert.Equal(["bad 7"], _env.ErrorReports);
    }

    [Fact]
    public void LogError_reports_the_plain_text_and_writes_an_error_line()
    {
        Debugger.Create(AppConst.logPath);
        Debugger.LogError("broken");
        // The reporter gets the bare message, while the file line has the time, frame and tag in
        // front of it.
        Assert.Equal(["broken"], _env.ErrorReports);
        Assert.EndsWith(": [Error]broken", Assert.Single(LogLines()));
    }

    // A content mistake reaches the log a tester sends in, once for the template and field however
    // many copies are made, and the terminal sees it once too.
    [Theory]
    [InlineData("{\"type\": \"Game.UIText\", \"fields\": {\"textId\": 12}}", "[Warn]ObjectTemplate 'Row': UIText on 'Row' has no field 'textId'; skipped")]
    [InlineData("{\"type\": \"Game.UIText\", \"fields\": {\"textID\": \"twelve\"}}", "[Warn]ObjectTemplate 'Row': field 'textID' of UIText on 'Row'")]
    [InlineData("{\"type\": \"Game.UITxt\"}", "[Warn]ObjectTemplate 'Row': no component type 'Game.UITxt' (object 'Row'); skipped")]
    public void A_template_mistake_is_written_to_the_game_log_once(string component, string expected)
    {
        // A warning given once would stay silent here if an earlier test had already raised it, so
        // the engine is reset first, and again in the finally block for the tests that follow.
        ResetEngine();
        try
        {
            Debugger.Create(AppConst.logPath);
            var template = Engine.Assets.ObjectTemplate.FromJson("Row", System.Text.Encoding.UTF8.GetBytes(
                "{\"name\": \"Row\", \"rect\": {}, \"components\": [" + component + "]}"))!;
            using var capture = EngineConsole.StartCapture();
            // Each copy is still made in spite of the mistake, so three calls return an object
            // while only one line is written.
            for (int i = 0; i < 3; i++) Assert.NotNull(template.Instantiate());

            string line = Assert.Single(LogLines());
            Assert.Matches(_linePattern, line);
            Assert.Contains(expected, line);
            Assert.Single(capture.Lines, l => l.Text.Contains("ObjectTemplate 'Row'"));
        }
        finally
        {
            ResetEngine();
        }
    }

    [Fact]
    public void A_broken_template_is_written_to_the_game_log_with_its_line()
    {
        ResetEngine();
        try
        {
            Debugger.Create(AppConst.logPath);
            Assert.Null(Engine.Assets.ObjectTemplate.FromJson("Row", System.Text.Encoding.UTF8.GetBytes("{\n  \"name\": \"Row\"\n  \"tag\": \"UI\"\n}")));
            string line = Assert.Single(LogLines());
            Assert.Contains("[Error]ObjectTemplate 'Row' is damaged: ", line);
            Assert.EndsWith("(line 3, column 3)", line);
            // The template gave nothing: a failure the run is judged by, not only a line.
            Assert.Equal(1, Debugger.FailureCount(LoggedFailure.BrokenTemplate));
            Assert.StartsWith("ObjectTemplate 'Row' is damaged: ", Debugger.LastFailureText(LoggedFailure.BrokenTemplate));
        }
        finally
        {
            ResetEngine();
        }
    }

    [Fact]
    public void Exceptions_of_the_shell_are_counted_apart_from_script_errors_and_a_closed_state_is_neither()
    {
        // A call into a closed Lua state must leave no failure behind, with or without a leading
        // text. Debugger.Create is not called in this test, so the counts must work without an
        // open file.
        Debugger.LogException(new Lua.LuaStateClosedException("a Lua function was called after its Lua state was closed"));
        Debugger.LogException("<Ping> ", new Lua.LuaStateClosedException("closed"));
        Assert.Null(Debugger.LastFailure);

        Debugger.LogException(new OutOfMemoryException("Insufficient memory to continue the execution of the program."));
        Debugger.LogException("<Update> GetVersion : ", new FormatException("not JSON"));
        Debugger.LogException(new Lua.LuaException("logic/a.lua:3: first"));

        // The two are the OutOfMemoryException and the FormatException; the LuaException goes to
        // the script error count. The stored text is the type name and message, without the
        // "<Update> GetVersion : " prefix.
        Assert.Equal(2, Debugger.FailureCount(LoggedFailure.Exception));
        Assert.Equal("FormatException: not JSON", Debugger.LastFailureText(LoggedFailure.Exception));
        Assert.Equal(1, Debugger.ScriptErrorCount);
        // LastFailure is the latest failure of either kind, so the script error logged last
        // replaces the FormatException.
        Assert.Equal((LoggedFailure.ScriptError, "logic/a.lua:3: first"), Debugger.LastFailure);
        Assert.Equal(0, Debugger.FailureCount(LoggedFailure.UpdateStopped));
    }

    // A fresh scene and template warnings, in the test's own folders.
    private void ResetEngine()
    {
        Engine.Loop.EngineLoop.ResetForTests();
        Engine.Platform.AppPaths.Configure(_env.Persistent, _env.Package);
        // The configuration's folders follow the ones just set.
        AppConst.ResetForTests();
    }

    [Fact]
    public async Task Fifty_queued_records_are_written_over_three_frames()
    {
        Debugger.Create(AppConst.logPath);
        // Five workers queue ten records each at the same time, which also checks that no record
        // is lost when threads add to the queue together.
        var workers = Enumerable.Range(0, 5).Select(w => Task.Run(() =>
        {
            for (int i = 0; i < 10; i++)
                Debugger.threadLog("w{0} n{1}", w, i);
        })).ToArray();
        await Task.WhenAll(workers);
        // threadLog only queues: all 50 records are still waiting, since Update has not run yet.
        Assert.Equal(50, Debugger.QueuedCount);

        int[] perFrame = new int[4];
        int[] counted = new int[3];
        // One Update writes 21 records at most, so 50 records go out as 21, 21 and 8, and the
        // fourth call finds nothing left.
        for (int frame = 0; frame < perFrame.Length; frame++)
        {
            int before = LogLines().Length;
            Debugger.Update();
            perFrame[frame] = LogLines().Length - before;
            // printLog holds the number of records the latest Update wrote. It is compared for the
            // three frames that write something, not for the idle fourth.
            if (frame < counted.Length)
                counted[frame] = Debugger.printLog;
        }
        Assert.Equal([21, 21, 8, 0], perFrame);
        Assert.Equal([21, 21, 8], counted);
        // Each worker's records keep their order across frames.
        string[] lines = LogLines();
        for (int w = 0; w < 5; w++)
        {
            // Gives the file position of each of the worker's ten records; FindIndex returns -1
            // for a record that was never written.
            int[] order = Enumerable.Range(0, 10)
                .Select(i => Array.FindIndex(lines, l => l.EndsWith($"[Log]w{w} n{i}"))).ToArray();
            Assert.DoesNotContain(-1, order);
            // The positions must already be in rising order. Nothing is asked about the order
            // between workers, as that depends on thread timing.
            Assert.Equal(order.Order(), order);
        }
    }

    [Fact]
    public void Queued_exception_is_written_and_reported_as_an_error()
    {
        Debugger.Create(AppConst.logPath);
        Debugger.threadException("download", new InvalidOperationException("disk full"));
        Debugger.Update();

        string line = Assert.Single(LogLines());
        Assert.Contains(": [Error]download disk full", line);
        // A queued exception is treated as an error: it has the [Error] tag and lands among the
        // error reports, not the exception reports.
        Assert.Empty(_env.ExceptionReports);
        // The report goes on after the message with a line feed, so only its start is compared.
        Assert.StartsWith("download disk full\n", Assert.Single(_env.ErrorReports));
    }

    [Fact]
    public void Thread_messages_follow_the_format_rules()
    {
        Debugger.Create(AppConst.logPath);
        // A first argument that is not a string is written as its text and the other arguments are
        // ignored. A string without arguments is not used as a format, so "{0}" on its own stays
        // as it is.
        Debugger.threadLog(42, "ignored");
        Debugger.threadLog("{0}");
        Debugger.threadWarn("v{0}", 3);
        // The open brace makes this an invalid format. The record must still be written with its
        // raw text rather than throw or be lost.
        Debugger.threadLog("bad {", 1);
        Debugger.Update();

        string[] lines = LogLines();
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("[Log]42", lines[0]);
        Assert.EndsWith("[Log]{0}", lines[1]);
        Assert.EndsWith("[Warn]v3", lines[2]);
        Assert.Contains("[Log]bad {", lines[3]);
    }

    [Fact]
    public void Thread_log_and_warn_are_dropped_when_logging_is_off_but_errors_queue()
    {
        // The switch is checked when a record is queued: the log and the warning never enter the
        // queue, so the count is 1.
        Debugger.useLog = false;
        Debugger.threadLog("a");
        Debugger.threadWarn("b");
        Debugger.threadError("c {0}", 1);
        Assert.Equal(1, Debugger.QueuedCount);
        Debugger.Update();
        Assert.Equal(["c 1"], _env.ErrorReports);
    }

    [Fact]
    public void The_log_is_never_created_outside_the_persistent_folder()
    {
        string outside = Path.Combine(_env.Root, "outside.txt");
        File.WriteAllText(outside, "keep me");
        // Scripts can set the log path; a Close and Create must not truncate a file elsewhere.
        AppConst.upLoadAIHelp_path = outside;
        Debugger.Create(AppConst.logPath);
        Assert.Equal("keep me", File.ReadAllText(outside));
        // Create has replaced the path set above with one inside the persistent folder.
        Assert.StartsWith(_env.Persistent, AppConst.upLoadAIHelp_path);

        // The file must be closed first, because Create keeps a file that is already open and
        // would not look at the new folder.
        Debugger.Close();
        Debugger.Create(Path.Combine(_env.Root, "elsewhere"));
        Assert.False(Directory.Exists(Path.Combine(_env.Root, "elsewhere")));
    }

    [Fact]
    public void Second_create_keeps_the_file_and_close_then_create_truncates_it()
    {
        Debugger.Create(AppConst.logPath);
        string path = AppConst.upLoadAIHelp_path;
        // The double slash belongs to the expected path, so tidying up how folder and file name
        // are joined would fail here.
        Assert.Matches(@"/Log//game\d{4}_\d\d_\d\d_\d\d_\d\d_\d\d\.txt$", path);
        Debugger.Log("first");

        Debugger.Create(AppConst.logPath);
        // While the file is open, a second Create changes nothing: the path stays and "second" is
        // added after "first".
        Assert.Equal(path, AppConst.upLoadAIHelp_path);
        Debugger.Log("second");
        Assert.Equal(2, LogLines().Length);

        Debugger.Close();
        Assert.False(Debugger.IsFileOpen);
        Debugger.Log("while closed");
        Debugger.Create(AppConst.logPath);
        // After Close the same path is opened again but emptied, so "first" and "second" are gone.
        // "while closed" never reached the file.
        Assert.Equal(path, AppConst.upLoadAIHelp_path);
        Assert.Equal("", TestEnv.ReadLog());
        Debugger.Log("third");
        Assert.EndsWith("[Log]third", Assert.Single(LogLines()));
    }

    [Fact]
    public void LogExceptionLua_writes_without_time_stamp_even_with_logging_off()
    {
        Debugger.Create(AppConst.logPath);
        Debugger.useLog = false;
        Debugger.LogExceptionLua("lua: attempt to index nil");
        // This line has its own form: no time or frame, and a space after the tag.
        Assert.Equal("[Exception] lua: attempt to index nil\n", TestEnv.ReadLog());
        Assert.Equal(["lua: attempt to index nil"], _env.ExceptionReports);
    }

    [Fact]
    public void LogException_stores_the_stack_and_reports_message_with_stack()
    {
        Debugger.Create(AppConst.logPath);
        Debugger.useLog = false;
        using var capture = EngineConsole.StartCapture();
        // The exception has to be thrown and caught, because one that is only constructed has a
        // null StackTrace.
        Exception caught = Throw("boom");

        Debugger.LogException(caught);

        Assert.Equal(caught.StackTrace, Debugger.threadStack);
        // Message and stack are joined with nothing between them.
        Assert.Equal(["boom" + caught.StackTrace], _env.ExceptionReports);
        // One error, one tag: the console gets the very line written to the file.
        string line = TestEnv.ReadLog();
        Assert.EndsWith(": [Exception]boom" + caught.StackTrace + "\n", line);
        Assert.Contains((LogType.Error, line), capture.Lines);
    }

    [Fact]
    public void Script_errors_are_counted_and_the_last_one_keeps_its_place()
    {
        // Neither a plain .NET exception nor a call into a closed Lua state counts as a script
        // error.
        Debugger.LogException(new InvalidOperationException("not a script"));
        Debugger.LogException(new Lua.LuaStateClosedException("a Lua function was called after its Lua state was closed"));
        Assert.Equal(0, Debugger.ScriptErrorCount);

        Debugger.LogException(new Lua.LuaException("logic/a.lua:3: first\nstack traceback:\n\tlogic/a.lua:3: in function 'f'"));
        Debugger.LogExceptionLua("coroutine error: logic/b.lua:9: second\nstack traceback:\n\tlogic/c.lua:12: in function <logic/c.lua:10>");
        Assert.Equal(2, Debugger.ScriptErrorCount);
        // The message names logic/b.lua:9, but the place comes from the traceback, logic/c.lua:12.
        // The kept message is the first line, without the traceback.
        Assert.Equal(new ScriptError("logic/c.lua:12", "coroutine error: logic/b.lua:9: second"), Debugger.LastScriptError);
    }

    /// <summary>
    /// In the second case the only traceback frame is [C], which has no script position, so the
    /// place is taken from the text and the first two lines are joined by a space. In the third
    /// there is no position at all: the place is empty and just the first line is kept.
    /// </summary>
    [Theory]
    [InlineData("logic/a.lua:3: first\nstack traceback:\n\tlogic/a.lua:3: in function 'f'", "logic/a.lua:3", "logic/a.lua:3: first")]
    [InlineData("error loading module 'ui.P':\n\tui/P.lua:1: unexpected symbol near '='\nstack traceback:\n\t[C]: in function 'require'",
        "ui/P.lua:1", "error loading module 'ui.P': ui/P.lua:1: unexpected symbol near '='")]
    [InlineData("module 'x' not found:\n\tno file 'x.lua'", "", "module 'x' not found:")]
    public void A_script_error_takes_its_place_from_the_traceback_else_from_its_text(string text, string place, string message) =>
        Assert.Equal(new ScriptError(place, message), ScriptError.From(text));

    [Fact]
    public void LogException_with_text_reports_the_formatted_line_and_message()
    {
        Debugger.Create(AppConst.logPath);
        using var capture = EngineConsole.StartCapture();
        Exception caught = Throw("bad json");

        // The lone brace checks that the leading text is not used as a format string, which would
        // throw.
        Debugger.LogException("<Update> GetVersion : {", caught);

        string line = Assert.Single(LogLines());
        Assert.EndsWith(": [Exception]<Update> GetVersion : {bad json", line);
        string report = Assert.Single(_env.ExceptionReports);
        // The report is the finished file line followed by the message again. Unlike the overload
        // without a text, this one puts no stack trace in the file.
        Assert.Equal(line + "\nbad json", report);
        Assert.Contains((LogType.Error, report), capture.Lines);
        Assert.DoesNotContain(caught.StackTrace!, TestEnv.ReadLog());
    }

    [Fact]
    public void Engine_exceptions_go_to_the_file_and_the_reporter_other_types_do_not()
    {
        Debugger.Create(AppConst.logPath);
        EngineConsole.LogException(new InvalidOperationException("native failure"));
        EngineConsole.LogError("engine error line");

        string log = TestEnv.ReadLog();
        // Exceptions logged through the engine console are written without time, frame or
        // bracketed tag, and with a full-width colon.
        Assert.StartsWith("Exception：InvalidOperationException: native failure\n", log);
        Assert.EndsWith("\n", log);
        Assert.DoesNotContain("engine error line", log);
        Assert.Single(_env.ExceptionReports);

        // Close must also end the listening to the engine console: the exception logged next adds
        // no report, so the count stays at one.
        Debugger.Close();
        EngineConsole.LogException(new InvalidOperationException("after close"));
        Assert.Single(_env.ExceptionReports);
    }

    [Fact]
    public void Low_memory_notice_is_written_without_line_end()
    {
        Debugger.Create(AppConst.logPath);
        // The second Create must not subscribe to the low memory event again, or the notice would
        // be written twice.
        Debugger.Create(AppConst.logPath);
        EngineConsole.RaiseLowMemory();
        Assert.Equal("内存过低 <OnLowMemory>\n", TestEnv.ReadLog());
    }

    [Fact]
    public void A_failing_report_listener_does_not_break_logging()
    {
        Debugger.Create(AppConst.logPath);
        Action<string, string> bad = (_, _) => throw new InvalidOperationException("listener");
        // Reported is static, so the finally block has to remove this listener, or it would go on
        // throwing in later tests.
        GameSDKLogger.Reported += bad;
        try
        {
            Debugger.LogError("still written");
        }
        finally
        {
            GameSDKLogger.Reported -= bad;
        }
        Assert.EndsWith("[Error]still written", Assert.Single(LogLines()));
        Assert.Equal(["still written"], _env.ErrorReports);
    }

    [Fact]
    public void Create_in_an_unusable_folder_logs_and_leaves_logging_to_the_console()
    {
        // A file stands where a folder is needed, so the Log folder below it cannot be created and
        // Create fails.
        string blocker = _env.WriteText(Path.Combine(_env.Persistent, "file"), "x");
        using var capture = EngineConsole.StartCapture();
        Debugger.Create(blocker + "/Log/");
        // Create must not throw: it notes the failure on the console and leaves the file closed,
        // and later records still reach the console.
        Assert.False(Debugger.IsFileOpen);
        Debugger.Log("console only");
        Assert.Contains(capture.Lines, l => l.Text.Contains("<Debugger>.Create"));
        Assert.Contains(capture.Lines, l => l.Text.EndsWith("[Log]console only\n"));
    }

    private static readonly DateTime _oneSecond = new(2026, 12, 27, 1, 0, 0, DateTimeKind.Local);

    /// <summary>Starts a run as a new process does: nothing from an earlier run in the logger or the path.</summary>
    private static void StartRun(DateTime at)
    {
        // The start time is set before Create, which builds the file name from it. The path is
        // cleared because Create would otherwise go back to the earlier run's file and empty it.
        Debugger.ResetForTests();
        AppConst.upLoadAIHelp_path = "";
        Debugger.StartTimeForTests = () => at;
        Debugger.Create(AppConst.logPath);
    }

    [Fact]
    public void Runs_started_in_one_second_write_files_of_their_own()
    {
        StartRun(_oneSecond);
        Debugger.Log("first run");
        string first = AppConst.upLoadAIHelp_path;
        StartRun(_oneSecond);
        Debugger.Log("second run");
        string second = AppConst.upLoadAIHelp_path;
        StartRun(_oneSecond);
        string third = AppConst.upLoadAIHelp_path;

        // The first run of a second gets the plain name; the numbers start at _2 for the second
        // run.
        Assert.Equal("game2026_12_27_01_00_00.txt", Path.GetFileName(first));
        Assert.Equal("game2026_12_27_01_00_00_2.txt", Path.GetFileName(second));
        Assert.Equal("game2026_12_27_01_00_00_3.txt", Path.GetFileName(third));
        Assert.EndsWith("[Log]first run\n", File.ReadAllText(first));
        Assert.EndsWith("[Log]second run\n", File.ReadAllText(second));
        Assert.True(Debugger.IsFileOpen);
    }

    [Fact]
    public void Names_of_one_second_are_bounded_and_the_run_falls_back_to_the_console()
    {
        Directory.CreateDirectory(AppConst.logPath);
        // Takes each name allowed for this second, from the plain one for n = 1 up to the limit,
        // so the run finds none free.
        for (int n = 1; n <= GameLogFile.MaxNamesPerSecond; n++)
            File.WriteAllText(GameLogFile.BuildPath(AppConst.logPath, _oneSecond, n), "run " + n);
        using var capture = EngineConsole.StartCapture();

        StartRun(_oneSecond);

        Assert.False(Debugger.IsFileOpen);
        Assert.Contains(capture.Lines, l => l.Text.Contains("<Debugger>.Create: cannot open"));
        // The run gives up rather than overwrite a log that is already there.
        Assert.Equal("run 1", File.ReadAllText(GameLogFile.BuildPath(AppConst.logPath, _oneSecond)));
    }

    /// <summary>
    /// Pairs of old logs present and old logs left. The new run's log counts towards the limit of
    /// 20, so 25 old logs are cut to 19, while 19 or 3 all stay.
    /// </summary>
    public static TheoryData<int, int> OldLogs => new()
    {
        { 25, 19 },
        { 19, 19 },
        { 3, 3 },
    };

    [Theory]
    [MemberData(nameof(OldLogs))]
    public void The_newest_logs_are_kept_and_nothing_but_game_logs_is_deleted(int old, int keptOld)
    {
        Directory.CreateDirectory(AppConst.logPath);
        var names = new List<string>();
        // Two files share each second. For 25 logs, i = 0 and 1 lie 25 days before the run and i =
        // 24 lies 13 days before it, so names runs from oldest to newest.
        for (int i = 0; i < old; i++)
        {
            // Days apart, and in a second the numbered name after the plain one.
            string path = GameLogFile.BuildPath(AppConst.logPath, _oneSecond.AddDays(-old + i / 2), i % 2 + 1);
            File.WriteAllText(path, "old " + i);
            // The write time says the opposite of the name, which is what counts.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddDays(-i));
            names.Add(Path.GetFileName(path));
        }
        // Near misses of the log name: a further extension, month 13, a suffix that is not a
        // number. Cleaning up must leave them alone.
        string[] foreign = ["game.txt", "gamelog.txt", "game2020_01_01_00_00_00.txt.bak", "game2020_13_01_00_00_00.txt", "notes.txt", "game2020_01_01_00_00_00_x.txt"];
        foreach (string f in foreign)
            File.WriteAllText(Path.Combine(AppConst.logPath, f), "not a log");

        StartRun(_oneSecond);

        string[] left = Directory.GetFiles(AppConst.logPath).Select(Path.GetFileName).OfType<string>().ToArray();
        Assert.Contains("game2026_12_27_01_00_00.txt", left);
        // The list is in age order, so its last entries are the newest logs, the ones that must
        // survive.
        Assert.Equal(names.TakeLast(keptOld).Order(), left.Where(n => names.Contains(n)).Order());
        Assert.Equal(foreign.Order(), left.Where(n => foreign.Contains(n)).Order());
        Assert.Equal(keptOld + 1 + foreign.Length, left.Length);
    }

    [Fact]
    public void The_current_log_is_kept_even_when_older_by_name_than_the_rest()
    {
        Directory.CreateDirectory(AppConst.logPath);
        // These logs are dated 1 to 25 days after the run, which makes the current log the oldest
        // by name and the first candidate for deletion.
        for (int i = 0; i < 25; i++)
            File.WriteAllText(GameLogFile.BuildPath(AppConst.logPath, _oneSecond.AddDays(1 + i)), "ahead " + i);

        StartRun(_oneSecond);
        Debugger.Log("still here");

        Assert.EndsWith("[Log]still here\n", TestEnv.ReadLog());
        // The current log is one of the kept ones, so the oldest of the others, one day ahead, is
        // deleted in its place.
        Assert.Equal(GameLogFile.KeptLogs, Directory.GetFiles(AppConst.logPath).Length);
        Assert.False(File.Exists(GameLogFile.BuildPath(AppConst.logPath, _oneSecond.AddDays(1))));
    }

    /// <summary>
    /// Throws and catches, so that the returned exception carries a stack trace.
    /// </summary>
    private static Exception Throw(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }
}
