/*
 * Tests the static FightLog against real files: Create opens a file named after the clock in
 * AppConst.logPath, Log writes lines to it, and Close ends it. The clock is frozen through
 * FightLog.Now, which makes the file name predictable and puts repeated Create calls in the same
 * second. The second class changes the log folder from a Lua chunk instead of from C#. Since the
 * log, its clock and its folder are static, both classes belong to the "statics" collection and
 * close the log before disposing their environment.
 */
using System.Text;
using Engine;

namespace Game.Tests;

/// <summary>The development fight log: where it lands, what a line is, and two fights in one second.</summary>
[Collection("statics")]
public sealed class FightLogTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public FightLogTests() => FightLog.Now = static () => new DateTime(2026, 3, 4, 5, 6, 7);

    public void Dispose()
    {
        FightLog.Close();
        _console.Dispose();
        _env.Dispose();
    }

    string LogFile => Path.Combine(AppConst.logPath, "2026_03_04-05_06_07.fight.log");

    [Fact]
    public void Lines_are_utf8_with_crlf_and_on_disk_before_the_log_is_closed()
    {
        // Nothing is open yet, so this line must not turn up in the bytes compared below.
        FightLog.Log("before any file");
        FightLog.Create();
        Assert.Equal(Path.GetFullPath(LogFile), FightLog.OpenPath);
        FightLog.Log("回合 1: 攻击");
        FightLog.Log("hp=10");
        // Read while still open: each line was flushed as it came.
        using (var read = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var copy = new MemoryStream())
        {
            // The reader shares the file for writing because the log still holds it open; a
            // stricter share mode can be refused.
            read.CopyTo(copy);
            // Comparing bytes rather than text also rules out a byte order mark, which GetBytes
            // does not produce and ReadAllText would hide.
            Assert.Equal(Encoding.UTF8.GetBytes("回合 1: 攻击\r\nhp=10\r\n"), copy.ToArray());
        }
        Assert.True(_console.Contains(LogType.Log, "hp=10"));
        FightLog.Close();
        FightLog.Log("after close");
        Assert.Equal("回合 1: 攻击\r\nhp=10\r\n", File.ReadAllText(LogFile));
    }

    [Fact]
    public void A_second_fight_in_the_same_second_adds_to_the_file_instead_of_wiping_the_first()
    {
        FightLog.Create();
        FightLog.Log("first");
        // Open already: the second create keeps the file it has.
        FightLog.Create();
        FightLog.Log("still first");
        FightLog.Close();
        // The frozen clock gives the same name again, so the file has to be opened for appending.
        FightLog.Create();
        FightLog.Log("second");
        FightLog.Close();
        Assert.Equal("first\r\nstill first\r\nsecond\r\n", File.ReadAllText(LogFile));
        // The name gets no suffix to tell the two fights apart: they share one file.
        Assert.Single(Directory.GetFiles(AppConst.logPath, "*.fight.log"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/tmp/elsewhere/")]
    [InlineData("{0}/Log/../../")]
    public void A_log_folder_outside_the_writable_folder_opens_nothing(string folder)
    {
        // Only the last case has a placeholder. It becomes the writable folder plus "/Log/../../",
        // which starts inside that folder but resolves to its parent.
        AppConst.logPath = string.Format(folder, _env.Persistent);
        FightLog.Create();
        Assert.Null(FightLog.OpenPath);
        FightLog.Log("lost");
        // The folder may exist for other reasons, so what fails the test is a fight log inside it.
        Assert.False(Directory.Exists("/tmp/elsewhere") && Directory.GetFiles("/tmp/elsewhere", "*.fight.log").Length > 0);
        Assert.True(_console.Contains(LogType.Warning, "<FightLog>"));
    }
}

/// <summary>A script may set the log folder (the configuration is open to it): the fight log still lands only below the writable folder.</summary>
[Collection("statics")]
public sealed class FightLogScriptTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();

    public FightLogScriptTests()
    {
        // LuaStart is empty, so it does nothing before the chunk under test.
        _fx.PackageLua("logic/Main.lua", "function LuaStart() end");
        _fx.Manager.Init();
        FightLog.Now = static () => new DateTime(2026, 3, 4, 5, 6, 7);
    }

    public void Dispose()
    {
        FightLog.Close();
        _fx.Dispose();
    }

    [Theory]
    [InlineData("AppConst.logPath = AppConst.logPath .. '../../../'", false)]
    [InlineData("AppConst.logPath = '/tmp/'", false)]
    [InlineData("AppConst.logPath = AppConst.logPath .. 'fights/'", true)]
    public void A_log_folder_a_script_sets_is_used_only_below_the_writable_folder(string chunk, bool opens)
    {
        string persistent = Path.GetFullPath(_fx.Env.Persistent);
        string before = AppConst.logPath;
        _fx.Manager.DoString(chunk);
        // Proves that the script's assignment reached AppConst. Otherwise a refused folder could
        // pass merely because the old value was still in place.
        Assert.NotEqual(before, AppConst.logPath);
        FightLog.Create();
        FightLog.Log("round 1");
        Assert.Equal(opens, FightLog.OpenPath is not null);
        // The script appended "fights/" to the default folder, so the file lands two levels below
        // the writable folder, in Log/fights.
        if (opens) Assert.Equal(Path.Combine(persistent, "Log", "fights", "2026_03_04-05_06_07.fight.log"), FightLog.OpenPath);
        Assert.False(File.Exists("/tmp/2026_03_04-05_06_07.fight.log"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(persistent)!, "2026_03_04-05_06_07.fight.log")));
    }
}
