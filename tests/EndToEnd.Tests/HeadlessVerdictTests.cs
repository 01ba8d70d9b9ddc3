using System.Globalization;
using Engine.Platform;

namespace EndToEnd.Tests;

/// <summary>
/// The real App, headless, in a process of its own: each way a game can fail while its frame loop runs on
/// (a script error, an exception the shell logged, an install that failed, an update stopped on its panel,
/// a template that gave nothing, a start-up error panel, a start-up that never called "LuaStart") ends the
/// run with its own exit code and a line naming the reason. A clean run exits 0 and names none.
/// </summary>
public sealed class HeadlessVerdictTests : IDisposable
{
    const int Frames = 400;

    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-verdict-" + Guid.NewGuid().ToString("N"));
    readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The kind, the exit code it must give, and the reason line (after "[App] ") it must name first.</summary>
    public static TheoryData<string, int, string> Kinds => new()
    {
        { "clean", 0, "" },
        { "script error", 1, "1 script error(s) were logged; the last: logic/Main.lua:2 logic/Main.lua:2: start failed" },
        { "shell exception", 3, "exception(s) were logged; the last: InvalidOperationException: Network.CSPing is not bound" },
        { "install failed", 4, "the update could not install its files: <Update> 安装更新失败: " },
        { "update stopped", 5, "the resource update stopped on its error panel: \"获取大区列表失败!\"" },
        { "broken panel template", 6, "1 object template(s) gave nothing; the last: ObjectTemplate 'PanelMain.prefab' is damaged: " },
        { "init failure offer", 7, "the start-up error panel is showing: \"初始化失败，请点击确定按钮重启游戏\"" },
        { "SDK never answers", 8, $"\"LuaStart\" was not reached by the last frame (frame {Frames}); the start-up's last step: SetGameSDKListener" },
    };

    /// <summary>A copy of the sample content with its files changed as the kind needs; gives the folder to run and the data home.</summary>
    (string Package, string DataHome) Prepare(string kind)
    {
        string content = AppPaths.FindPackagePath(AppContext.BaseDirectory);
        string home = Path.Combine(_root, "home");
        if (kind is "install failed" or "update stopped")
        {
            var boot = new UpdateBoot();
            _owned.Add(boot);
            var server = DevServer.DevServerHost.Start(0, 0);
            _owned.Add(server);
            server.Settings.CdnRoot = boot.Cdn;
            boot.PointAt(server);
            home = Path.Combine(boot.Root, "data");
            if (kind == "update stopped") server.Faults.Set("/gsc_area/gsc_area.txt", new DevServer.HttpFault { Status = 500 });
            // A folder where the update's entry-script bundle goes: the verified file cannot be moved in.
            else Directory.CreateDirectory(Path.Combine(home, "Shell", "Resources", "tmplua64_logic", "in-the-way"));
            return (boot.Package, home);
        }

        string package = Path.Combine(_root, "package");
        PackageFiles.CopyTree(content, package);
        string main = Path.Combine(package, "Lua", "logic", "Main.lua");
        string sdk = Path.Combine(package, "DesktopSDK.txt");
        switch (kind)
        {
            case "script error":
                File.WriteAllText(main, "function LuaStart()\n  error(\"start failed\")\nend\n");
                break;
            case "shell exception":
                var server = DevServer.DevServerHost.Start(0, 0);
                _owned.Add(server);
                // Connected with a ping due every second, and no "Network.CSPing" to send it.
                File.WriteAllText(main, $$"""
                    Network = { Response = function(id, body) end }
                    function LuaStart()
                      NetworkManager.instance:SetPingTime(1)
                      NetworkManager.instance:SendConnect("127.0.0.1", {{server.TcpPort.ToString(CultureInfo.InvariantCulture)}})
                    end
                    """);
                break;
            case "broken panel template":
                File.WriteAllText(Path.Combine(package, "Assets", "ui_main", "PanelMain.prefab.json"), "{ \"name\": \"PanelMain\", \"children\": [ ");
                break;
            case "init failure offer":
                File.AppendAllLines(sdk, ["Init=fail"]);
                break;
            case "SDK never answers":
                File.AppendAllLines(sdk, ["Init=silent"]);
                break;
        }
        return (package, home);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_headless_run_that_failed_or_never_started_exits_with_the_code_of_its_first_reason_and_names_it(string kind, int code, string reason)
    {
        var (package, home) = Prepare(kind);

        var run = ChildApp.Run(package, home, frames: Frames, limit: TimeSpan.FromSeconds(150));

        Assert.False(run.TimedOut, run.ToString());
        Assert.True(run.ExitCode == code, $"{kind}: {run}");
        string[] reasons = run.Output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("[App] ", StringComparison.Ordinal)).ToArray();
        if (code == 0)
        {
            Assert.Empty(reasons);
            return;
        }
        Assert.True(reasons.Length > 0 && reasons[0].Contains(reason, StringComparison.Ordinal), $"{kind}: the first reason names \"{reason}\"\n{run}");
    }
}
