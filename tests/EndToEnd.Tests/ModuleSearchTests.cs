using Engine.Platform;

namespace EndToEnd.Tests;

/// <summary>
/// Where `require` looks: the game's own folders and the system's Lua module folders, never the folder the
/// App was started from nor places the environment names. The real App in a child process, started in a
/// folder that holds modules of the names asked for.
/// </summary>
public sealed class ModuleSearchTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-modules-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static void Plant(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".lua"), $"print(\"planted {name} ran\") return {{}}");
        // Not a real library: any attempt to open it is as telling as its running.
        File.WriteAllText(Path.Combine(folder, name + ".so"), "not a library");
    }

    public static TheoryData<string, bool> Strays => new()
    {
        // A script beside the working folder, and a native library of the same name.
        { "evil", false },
        // Only a native library of that name.
        { "evilso", false },
        // In the folders the environment adds.
        { "envmod", true },
        { "envso", true },
    };

    [Theory]
    [MemberData(nameof(Strays))]
    public void Require_of_a_module_outside_the_game_folders_is_not_found_and_the_system_modules_still_load(string module, bool fromEnvironment)
    {
        string work = Path.Combine(_root, "work"), envScripts = Path.Combine(_root, "env-lua"), envNative = Path.Combine(_root, "env-native");
        Plant(work, "evil");
        File.WriteAllText(Path.Combine(work, "evilso.so"), "not a library");
        Plant(envScripts, "envmod");
        Directory.CreateDirectory(envNative);
        File.WriteAllText(Path.Combine(envNative, "envso.so"), "not a library");

        string package = Path.Combine(_root, "package");
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), package);
        File.WriteAllText(Path.Combine(package, "Lua", "logic", "Main.lua"), $$"""
            function LuaStart()
              local ok, err = pcall(require, "{{module}}")
              print("require gave", ok, (tostring(err):gsub("\n", " ")))
              print("search path [" .. package.path .. "] [" .. package.cpath .. "]")
              package.loaded.lpeg, package.loaded.cjson = nil, nil
              local lok, lpeg = pcall(require, "lpeg")
              local cok, cjson = pcall(require, "cjson")
              print("system modules", lok and type(lpeg.match), cok and cjson.encode({ 1 }))
            end
            """);
        var environment = fromEnvironment
            ? new Dictionary<string, string> { ["LUA_PATH"] = envScripts + "/?.lua;;", ["LUA_CPATH"] = envNative + "/?.so;;" }
            : null;

        var run = ChildApp.Run(package, Path.Combine(_root, "home"), frames: 600, until: "[Log]system modules", environment: environment, workingDirectory: work);

        string tail = run.ToString();
        Assert.False(run.TimedOut, tail);
        Assert.True(run.Output.Contains($"[Log]require gave\tfalse\tmodule '{module}' not found", StringComparison.Ordinal), tail);
        Assert.DoesNotContain("planted", run.Output);
        Assert.DoesNotContain("not a library", run.Output);
        Assert.Contains("[Log]system modules\tfunction\t[1]", run.Output);
        string searchLine = run.Output.Split('\n').Single(l => l.Contains("search path [", StringComparison.Ordinal));
        Assert.DoesNotContain("./", searchLine);
        Assert.DoesNotContain(_root, searchLine);
    }
}
