/*
 * Checks how script errors surface, by replacing the sample's entry script with a few lines of
 * Lua. Most tests go through Run, which prepares a package copy, starts the App as a child process
 * and returns its exit code and both output streams. The window test instead boots the game in the
 * test's own process, because it needs the live error record and a screenshot. Everything written
 * goes under one temporary root, removed on dispose.
 */
using System.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using StbImageSharp;
using Debugger = Game.Debugger;

namespace EndToEnd.Tests;

/// <summary>
/// The real App, headless, in a process of its own, on a copy of the sample content whose entry script is
/// replaced: what a script failure does to the run and to its exit code.
/// </summary>
public sealed class ScriptFailureTests : IDisposable
{
    /// <summary>
    /// Holds the package copy, the child's data folder and the window test's files, so a single
    /// delete clears them all.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-fail-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A copy of the sample content with this entry script.</summary>
    string Prepare(string main)
    {
        string package = Path.Combine(_root, "package");
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), package);
        // Overwrites the script in the copy only, so the sample content stays intact for other
        // tests. The copy must come first, as it creates the folder written to here.
        File.WriteAllText(Path.Combine(package, "Lua", "logic", "Main.lua"), main);
        return package;
    }

    /// <summary>Runs the App on the sample content with this entry script; "LuaStart" runs near frame 110.</summary>
    (int Code, string Out, string Err) Run(string main, int frames = 250)
    {
        // With the default of 250 frames, roughly 140 remain after LuaStart for update handlers
        // and coroutines to fail in.
        string package = Prepare(main);

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { typeof(App.Program).Assembly.Location, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--package", package })
            start.ArgumentList.Add(a);
        // On Unix-like systems .NET takes the local application data folder from this variable, so
        // the child's log lands under the root, where the clean-run test looks for it.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "home");
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock: the child would block on a full error
        // pipe while the test waited for its output to close.
        var err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, err.Result);
    }

    [Theory]
    [InlineData("""
        function LuaStart()
          error("start failed")
        end
        """, "logic/Main.lua:2", "start failed")]
    [InlineData("""
        function LuaStart()
          UpdateEvent:Add(function()
            error("update failed")
          end)
        end
        """, "logic/Main.lua:3", "update failed")]
    [InlineData("""
        function LuaStart()
          coroutine.start(function()
            coroutine.step(2)
            error("task failed")
          end)
        end
        """, "logic/Main.lua:4", "task failed")]
    public void A_headless_run_that_logged_a_script_error_exits_non_zero_and_names_it(string main, string place, string message)
    {
        var (code, output, err) = Run(main);
        Assert.True(code == 1, $"exit code {code}\n{output}\n{err}");
        // The exception line may arrive on either stream, so both are searched; the closing
        // summary must be on standard error.
        Assert.Contains("[Exception]", output + err);
        Assert.Contains("script error(s) were logged; the last: " + place, err);
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_clean_run_exits_zero_and_printed_lines_reach_the_log_in_the_order_they_were_written()
    {
        // io.write goes through C's output stream while print goes through the game's log. They
        // meet in one pipe, where separate buffering could reorder them, hence the alternating
        // lines.
        var (code, output, err) = Run("""
            function LuaStart()
              io.write("first through C\n")
              print("second", "through", "print")
              io.write("third through C\n")
            end
            """);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{err}");
        int first = output.IndexOf("first through C", StringComparison.Ordinal);
        int second = output.IndexOf("[Log]second\tthrough\tprint", StringComparison.Ordinal);
        int third = output.IndexOf("third through C", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so the first test against 0 matters: with it, the two
        // comparisons also prove that the other lines are present.
        Assert.True(first >= 0 && first < second && second < third, output);

        string log = File.ReadAllText(Directory.GetFiles(Path.Combine(_root, "home"), "game*.txt", SearchOption.AllDirectories).Single());
        Assert.Contains("[Log]second\tthrough\tprint", log);
    }

    /// <summary>
    /// Three ways to attach a finalizer in LuaJIT: a proxy's metatable, ffi.gc on a C array, and a
    /// metatype's __gc. Each drops its last reference at once, leaving the object to the collector.
    /// </summary>
    [Theory]
    [InlineData("local p = newproxy(true); getmetatable(p).__gc = function() error('boom in finalizer') end; p = nil")]
    [InlineData("local ffi = require 'ffi'; local c = ffi.gc(ffi.new('int[1]'), function() error('boom in finalizer') end); c = nil")]
    [InlineData("local ffi = require 'ffi'; ffi.cdef('typedef struct { int x; } fin_t;'); local c = ffi.metatype('fin_t', { __gc = function() error('boom in finalizer') end })(); c = nil")]
    public void A_finalizer_that_raises_while_native_code_allocates_is_a_logged_script_error_and_the_game_goes_on(string finalizer)
    {
        var (code, output, err) = Run($$"""
            function LuaStart()
              {{finalizer}}
              for i = 1, 2000000 do int64.new(i) end
              print("the loop went on")
            end
            """);
        Assert.True(code == 1, $"exit code {code}\n{output}\n{err}");
        Assert.Contains("[Exception]error in a finalizer (__gc): logic/Main.lua:2: boom in finalizer", output + err);
        Assert.Contains("[Log]the loop went on", output);
        // The run reached its last frame and its normal end.
        Assert.Contains("1 script error(s) were logged", err);
    }

    [WindowFact]
    public void The_window_shows_the_last_script_error_with_its_file_and_line()
    {
        string package = Prepare("""
            function LuaStart()
              error("shown in the window")
            end
            """);
        EngineLoop.ResetForTests();
        AppPaths.Configure(persistent: Path.Combine(_root, "persistent"), package: package);
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
        using var view = StatusView.Install();
        using var host = new WindowHost("Game Shell test", scale: 0.25f);
        Assert.True(host.Open());
        // Start-up takes many frames, so this polls until LuaStart has been called, giving up
        // after 1000 rounds. The short sleep adds real time between them.
        for (int i = 0; i < 1000 && LuaManager.instance?.CalledLuaStart != true; i++)
        {
            host.RunFrames(2);
            Thread.Sleep(5);
        }
        // LuaStart has failed by now; two more frames let the status view draw the error before
        // the screenshot.
        host.RunFrames(2);
        Assert.Equal("logic/Main.lua:2", Debugger.LastScriptError?.Location);

        string shot = Path.Combine(_root, "shot.png");
        Assert.True(host.TakeScreenshot(shot));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        float s = image.Width / 1080f;
        (byte r, byte g, byte b) At(float designX, float designY)
        {
            // Design coordinates have y upwards and image rows run downwards. At s = 0.25, design
            // point (40, 1800) reads column 10, row 30.
            int x = (int)(designX * s), y = (int)((1920 - designY) * s);
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // Over the start-up screen, the box along the top edge: its red title with the place (development mode).
        int red = 0;
        // A step of 1 / s design units is one image pixel. In a picture 270 wide that is 4 units,
        // so the scan reads 23 rows of 250 pixels.
        for (float y = 1800; y < 1892; y += 1 / s)
        {
            for (float x = 40; x < 1040; x += 1 / s)
            {
                var p = At(x, y);
                if (p.r > 170 && p.g < 100 && p.b < 100) red++;
            }
        }

        // The threshold asks only for some red text, not for a given shape; the exact location was
        // already checked through Debugger.LastScriptError.
        Assert.True(red > 10, $"the error's file and line are drawn, {red} red pixels");
    }
}
