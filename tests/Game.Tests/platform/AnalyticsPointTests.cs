/*
 * Checks the analytics points that the logger, the start-up funnel and the resource update code
 * hand to the SDK. The tests call these entry points and read back what the desktop SDK wrote in
 * its journal under "LogPoint": a key, a value and a JSON text. The JSON is mostly compared as a
 * whole string, so member order and escaping are part of the contract. SDK and logger are reached
 * through statics, which is why the tests run in one collection.
 */
using Engine;

namespace Game.Tests;

[Collection("statics")]
public sealed class AnalyticsPointTests : IDisposable
{
    readonly PlatformFixture _fx = new();
    readonly DesktopSDKImpl _sdk;

    public AnalyticsPointTests() => _sdk = _fx.UseDesktop();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Filters the journal anew on each read, so it includes points logged since the last look.
    /// Index 0 is the key, 1 the value and 2 the JSON.
    /// </summary>
    string[][] Points => _sdk.Journal.Where(c => c.Name == "LogPoint").Select(c => c.Args).ToArray();

    [Fact]
    public void The_funnel_point_of_the_sdk_login_is_written_exactly()
    {
        GameSDK.LogPointBySDK("10030001", "启动到进入游戏", "26", "SDKLogin", "");
        var point = Assert.Single(Points);
        Assert.Equal("1003", point[0]);
        Assert.Equal("role-act", point[1]);
        Assert.Equal("{\"classifiedId\":\"10030001\",\"classifiedName\":\"\\u542f\\u52a8\\u5230\\u8fdb\\u5165\\u6e38\\u620f\",\"actId\":\"10030001-26\",\"actName\":\"SDKLogin\",\"detail\":\"\"}", point[2]);
    }

    [Fact]
    public void A_detail_with_quote_backslash_and_line_break_is_escaped()
    {
        StartupFunnel.Send("5", "step", "say \"hi\"\\now\n");
        Assert.EndsWith("\"detail\":\"say \\\"hi\\\"\\\\now\\n\"}", Points[0][2]);
    }

    [Fact]
    public void Error_and_exception_reports_use_their_classifications()
    {
        GameSDKLogger.ReportError("boom {0}", 7);
        GameSDKLogger.ReportExceptionLua("stack here");
        // Reports have no step, so actId is the bare classification id. An error repeats its
        // formatted text as name and detail, while a Lua exception has a fixed name and puts the
        // stack in the detail.
        Assert.Equal("{\"classifiedId\":\"10030010\",\"classifiedName\":\"Error\",\"actId\":\"10030010\",\"actName\":\"boom 7\",\"detail\":\"boom 7\"}", Points[0][2]);
        Assert.Equal("{\"classifiedId\":\"10030011\",\"classifiedName\":\"Exception\",\"actId\":\"10030011\",\"actName\":\"LuaException\",\"detail\":\"stack here\"}", Points[1][2]);
    }

    [Fact]
    public void The_logger_reports_errors_even_with_logging_off_and_tokens_are_blanked()
    {
        Debugger.useLog = false;
        Debugger.LogError("GET http://h/api?token=abc123&uid=5 failed");
        // Only the value of the token goes, up to the next "&"; the name and the uid after it
        // stay. Name and detail are both blanked.
        Assert.Equal("{\"classifiedId\":\"10030010\",\"classifiedName\":\"Error\",\"actId\":\"10030010\",\"actName\":\"GET http://h/api?token=&uid=5 failed\",\"detail\":\"GET http://h/api?token=&uid=5 failed\"}", Points[0][2]);

        // Script and native exception reports go through the same blanking.
        GameSDKLogger.ReportExceptionLua("lua: bad reply for ?token=s3cret1");
        GameSDKLogger.ReportException(new InvalidOperationException("POST /login?token=s3cret2 refused"));
        Assert.True(Points.Length >= 3);
        Assert.DoesNotContain(Points, p => p[2].Contains("s3cret"));
        Assert.Contains(Points, p => p[2].Contains("?token= refused"));
    }

    [Fact]
    public void Reports_from_worker_threads_all_arrive()
    {
        // 64 reports from pool threads must give 64 points, so a journal write lost to a race
        // would show in the count.
        Parallel.For(0, 64, i => GameSDKLogger.ReportError("worker " + i));
        Assert.Equal(64, Points.Length);
    }

    [Fact]
    public void A_native_exception_lists_its_frames()
    {
        Exception caught;
        try
        {
            Thrower.Throw(3);
            // Throw never returns, but the compiler does not know that. Without this return it
            // would reject the use of caught below as unassigned.
            return;
        }
        catch (Exception e)
        {
            caught = e;
        }
        GameSDKLogger.ReportException(caught);
        string json = Points[0][2];
        // Only the start is compared, up to the first frame's signature, because the rest of the
        // stack text depends on the build and the machine.
        Assert.StartsWith("{\"classifiedId\":\"10030011\",\"classifiedName\":\"Exception\",\"actId\":\"10030011\",\"actName\":\"bad 3\",\"detail\":\"bad 3\\n#0: Thrower.Throw (Int32 n) ", json);
    }

    /// <summary>
    /// The names of this class, its method and its parameter are part of the expected stack text,
    /// so renaming one of them breaks the test above.
    /// </summary>
    static class Thrower
    {
        public static void Throw(int n) => throw new InvalidOperationException("bad " + n);
    }

    [Fact]
    public void A_failing_sdk_never_turns_a_report_into_another_report()
    {
        GameSDK.UseStrategy(new ThrowingSdk());
        // Taken after the SDK is swapped, so that only the two errors below are counted. If the
        // throwing point were logged as an error, that would add reports and the sum would exceed
        // 2.
        var reports = _fx.Env.Reports.Count;
        GameSDKLogger.ReportError("once");
        Debugger.LogError("twice");
        // One report per error line: nothing of the failing point came back through the logger.
        Assert.Equal(reports + 2, _fx.Env.Reports.Count);
    }

    sealed class ThrowingSdk : QXSDK.QXSDKImpl
    {
        public override void LogPoint(string key, string value, string json) => throw new InvalidOperationException("sdk down");
    }

    /// <summary>
    /// A name without a value is dropped: 15 items give seven pairs and a lone k7, and 3 items give
    /// one pair and a lone k1. With no whole pair the text is empty and not "{}".
    /// </summary>
    [Theory]
    [InlineData(15, "{\"k0\":\"v0\",\"k1\":\"v1\",\"k2\":\"v2\",\"k3\":\"v3\",\"k4\":\"v4\",\"k5\":\"v5\",\"k6\":\"v6\"}")]
    [InlineData(3, "{\"k0\":\"v0\"}")]
    [InlineData(1, "")]
    [InlineData(0, "")]
    public void The_list_form_takes_at_most_seven_pairs(int count, string expected)
    {
        var list = Enumerable.Range(0, count).Select(i => i % 2 == 0 ? "k" + i / 2 : "v" + i / 2).ToList<string?>();
        GameSDK.LogPoint("9", "list", list);
        Assert.Equal(expected, Points.Single()[2]);
    }

    [Fact]
    public void A_repeated_name_in_the_list_sends_nothing_and_logs_the_failure()
    {
        // The name "a" comes twice. The whole point is given up, not just the second pair, and the
        // failure goes to the log as an error.
        GameSDK.LogPoint("9", "list", new List<string?> { "a", "1", "a", "2" });
        Assert.Empty(Points);
        Assert.Contains(_fx.Console.Lines, l => l.Type == LogType.Error && l.Text.StartsWith(GameSDKLogger.Tag));
    }

    [Theory]
    [InlineData("1", "BeginBackDownStart")]
    [InlineData("2", "BeginBackDownEnd")]
    [InlineData("3", "BeginBackDownError")]
    public void Background_download_points_name_the_step_three_times(string state, string step)
    {
        // The field is static, so an address kept from an earlier call is cleared before the point
        // is built.
        GameSDKLogger.tempCDNIP = "";
        GameSDKLogger.LogPointBackDownBySDK(state, "http://localhost/cdn/a.ab", "timeout");
        // The address is looked up at run time, because what localhost resolves to can differ
        // between machines.
        string ip = GameSDKLogger.HostNameToIP("http://localhost/cdn/a.ab");
        var point = Points.Single();
        Assert.Equal(["4013", "resourceupdate_custom"], point[..2]);
        Assert.Equal($"{{\"state\":\"{state}\",\"dataPath\":\"http://localhost/cdn/a.ab\",\"dataCDNIP\":\"{ip}\",\"failType\":\"timeout\",\"actId\":\"{step}\",\"actName\":\"{step}\",\"detail\":\"{step}\"}}", point[2]);
    }

    [Fact]
    public void Resource_update_points_carry_their_members_in_order()
    {
        ResourceUpdatePoint.Start("http://localhost/cdn/", "begin");
        ResourceUpdatePoint.Success("http://localhost/cdn/", "done");
        // This call passes no detail, and the point is expected to carry "update" in its place.
        GameSDKLogger.ReportUpdateLog("4005", "custom-update", "http://x/");
        Assert.Equal(["4001", "resource-update-start", "{\"dataPath\":\"http://localhost/cdn/\",\"detail\":\"begin\"}"], Points[0]);
        Assert.Equal(["4002", "resource-update-success", "{\"dataPath\":\"http://localhost/cdn/\",\"detail\":\"done\"}"], Points[1]);
        Assert.Equal(["4005", "custom-update", "{\"dataPath\":\"http://x/\",\"detail\":\"update\"}"], Points[2]);
    }
}
