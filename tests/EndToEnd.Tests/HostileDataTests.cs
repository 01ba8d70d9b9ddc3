using System.Text;
using Engine.Platform;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The real App, headless, in a process of its own, on a copy of the sample content with one hostile
/// asset or script: a template that declares far more than it may build, a table whose wide header
/// would pad every row, texts whose widths and repeats would make gigabytes, a mixer with a long chain
/// of groups. The process must live on within a few hundred MiB, and the script must get its answer.
/// </summary>
public sealed class HostileDataTests(ITestOutputHelper output) : IDisposable
{
    const long RssCeiling = 320L << 20;

    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-hostile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static string Repeat(string item, int n) => string.Join(",", Enumerable.Repeat(item, n));

    static string Mixer(int groups)
    {
        var sb = new StringBuilder("{\"groups\": [{\"name\": \"Master\", \"volume\": \"MasterVolume\"}");
        for (int i = 1; i < groups; i++)
            sb.Append(", {\"name\": \"g").Append(i).Append("\", \"parent\": \"").Append(i == 1 ? "Master" : "g" + (i - 1)).Append("\"}");
        return sb.Append("], \"parameters\": {\"MasterVolume\": 0}}").ToString();
    }

    const string AskBanner = """
        ResourceManager.instance:LoadPrefabAsyn("banner", function(key, go)
          print("RESULT " .. key .. " " .. (go and go.name or "nil"))
        end, "sample")
        """;

    static string LoadObject(string key, string module) =>
        $"local a = ResourceManager.instance:LoadObject(\"{key}\", \"{module}\")\nprint(\"RESULT \" .. tostring(a and a.name))";

    const string TextBanner = """
        {"name": "Banner", "rect": {"sizeDelta": [600, 120]}, "components": [{"type": "Game.UIText", "fields": {"fontIndex": ""}}]}
        """;

    // A replaced content file and its text (or none), the entry script's LuaStart body, the line it must print,
    // and the exit code: a template refused at its bound gave nothing, which fails the run by name (6).
    public static TheoryData<string?, string?, string, string, int> Cases => new()
    {
        {
            "Assets/sample/banner.prefab.json",
            "{\"name\": \"Banner\", \"children\": [" + Repeat("{}", 10_000_000) + "]}",
            AskBanner, "RESULT banner nil", 6
        },
        {
            "Assets/sample/banner.prefab.json",
            "{\"name\": \"Banner\", \"components\": [" + Repeat("{\"type\": \"Engine.Ui.Text\"}", 300_000) + "]}",
            AskBanner, "RESULT banner nil", 6
        },
        { null, null, AskBanner, "RESULT banner banner", 0 },
        {
            "Assets/sample/banner.prefab.json", TextBanner,
            """
            ResourceManager.instance:LoadPrefabAsyn("banner", function(key, go)
              local t = go:GetComponent("UIText")
              t:SetText(string.rep("{0,999999}", 600), 1)
              local shown = #t.text
              Data = { TextData = function(id) return string.rep("{0,-999999}{0}", 600) end }
              t:SetTextById(3, 1)
              print("RESULT " .. shown .. " " .. #t.text)
            end, "sample")
            """,
            "RESULT 16250 16250", 0
        },
        {
            null, null,
            """
            Data = { TextData = function(id) return string.rep("{0}", 200000) end }
            print("RESULT " .. #Localization.Get(7, string.rep("w", 1000)))
            """,
            "RESULT 16250", 0
        },
        {
            null, null,
            """
            local header, rows = {}, {}
            for i = 1, 20000 do header[i] = "c" .. i end
            for i = 1, 30000 do rows[i] = tostring(i) end
            local t = TableHandler.New()
            local ok = t:OpenFromMemory(table.concat(header, "\t") .. "\n" .. table.concat(rows, "\n"))
            print("RESULT " .. tostring(ok) .. " " .. t:GetRecordsNum() .. " " .. t:GetFieldsNum()
              .. " [" .. t:GetValue(1, 0) .. "] [" .. t:GetValue(1, 1) .. "] [" .. t:GetValue(1, -1) .. "]")
            """,
            "RESULT true 30000 20000 [2] [] []", 0
        },
        // Files whose counts run far past their settings: each is refused before its arrays are made.
        {
            "Assets/anim/hero.controller.json",
            "{\"states\": [" + Repeat("{\"name\": \"s\"}", 3_000_000) + "]}",
            LoadObject("hero", "anim"), "RESULT nil", 0
        },
        {
            "Assets/anim/hero_show.timeline.json",
            "{\"tracks\": [" + Repeat("{\"stream\": \"t\", \"clips\": []}", 2_000_000) + "]}",
            LoadObject("hero_show", "anim"), "RESULT nil", 0
        },
        {
            "Assets/skeleton_sample/stickman.skel.json",
            "{\"bones\": [" + Repeat("{\"name\": \"b\"}", 3_000_000) + "]}",
            LoadObject("stickman", "skeleton_sample"), "RESULT nil", 0
        },
        {
            "Assets/audio/MasterMixer.mixer.json", Mixer(20000),
            """
            local am = AudioManager.instance
            print("RESULT " .. tostring(am ~= nil and am.audioMixer ~= nil))
            """,
            "RESULT true", 0
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_asset_or_script_leaves_the_process_alive_within_its_memory_and_answers_the_script(
        string? file, string? content, string start, string expected, int exitCode)
    {
        string package = Path.Combine(_root, "package");
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), package);
        if (file is not null) File.WriteAllText(Path.Combine(package, file), content);
        File.WriteAllText(Path.Combine(package, "Lua", "logic", "Main.lua"), "function LuaStart()\n" + start + "\nend\n");

        var run = ChildApp.Run(package, Path.Combine(_root, "home"), frames: 260, limit: TimeSpan.FromSeconds(150));

        output.WriteLine($"exit {run.ExitCode}, peak RSS {run.PeakRssMiB:F0} MiB");
        Assert.False(run.TimedOut, run.ToString());
        Assert.Contains(expected, run.Output);
        Assert.True(run.PeakRssBytes < RssCeiling, run.ToString());
        Assert.Equal(exitCode, run.ExitCode);
        if (exitCode != 0) Assert.Contains("[App] 1 object template(s) gave nothing; the last: ObjectTemplate 'banner", run.Output);
    }
}
