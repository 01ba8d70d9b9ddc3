using Engine.Platform;

namespace EndToEnd.Tests;

/// <summary>The real App, headless, in a process of its own, whose script nests sequences far deeper than any
/// panel would: the process lives on, steps them, restarts, completes and kills them, and ends cleanly.</summary>
public sealed class NestedSequenceTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-nest-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    // How the script takes the nest apart once it has stepped it.
    [InlineData("outer:Complete()")]
    [InlineData("outer:Kill(false)")]
    [InlineData("outer:Restart()")]
    public void Ten_thousand_nested_sequences_do_not_take_the_process_down(string ending)
    {
        string package = Path.Combine(_root, "package");
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), package);
        File.WriteAllText(Path.Combine(package, "Lua", "logic", "Main.lua"), $$"""
            function LuaStart()
              local outer = TweenManager.Value(0, 1, 0.5, function(v) end)
              for i = 1, 10000 do
                outer = TweenManager.Sequence():Append(outer)
              end
              -- The other way round: each new sequence goes inside the one before.
              local top = TweenManager.Sequence()
              local inner = top
              for i = 1, 10000 do
                local s = TweenManager.Sequence():AppendInterval(0.1)
                inner:Append(s)
                inner = s
              end
              Debugger.Log("<Nest> built")
              local frames = 0
              UpdateEvent:Add(function()
                frames = frames + 1
                if frames == 20 then
                  {{ending}}
                  top:Complete()
                end
                if frames == 40 then Debugger.Log("<Nest> stepped 40 frames") end
              end)
            end
            """);

        var run = ChildApp.Run(package, Path.Combine(_root, "home"), frames: 250);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("<Nest> built", run.Output);
        Assert.Contains("<Nest> stepped 40 frames", run.Output);
        Assert.Contains("levels deep (at most 64)", run.Output);
        Assert.InRange(run.PeakRssMiB, 1, 400);
    }
}
