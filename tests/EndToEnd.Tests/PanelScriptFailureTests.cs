using Engine.Platform;

namespace EndToEnd.Tests;

/// <summary>
/// The real App, headless, in a process of its own, on a copy of the sample content whose first panel's
/// script is replaced or removed: a panel script that fails is a logged script error, a panel without a
/// script is not.
/// </summary>
public sealed class PanelScriptFailureTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-panel-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Runs the sample with this first-panel script (null: the panel has none) until the panel opened.</summary>
    ChildApp.Outcome Run(string? panelScript)
    {
        string package = Path.Combine(_root, "package");
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), package);
        string file = Path.Combine(package, "Lua", "ui", "PanelMain.lua");
        if (panelScript is null) File.Delete(file);
        else File.WriteAllText(file, panelScript);
        return ChildApp.Run(package, Path.Combine(_root, "home"), frames: 250);
    }

    [Theory]
    [InlineData("local x = = 1\nreturn {}\n", "ui/PanelMain.lua:1", "unexpected symbol near '='")]
    [InlineData("local helper = require 'logic.PanelHelperThatIsNotThere'\nreturn {}\n", "ui/PanelMain.lua:1", "module 'logic.PanelHelperThatIsNotThere' not found")]
    [InlineData("local M = {}\nlocal t = nil\nt.x = 1\nreturn M\n", "ui/PanelMain.lua:3", "attempt to index local 't'")]
    public void A_panel_script_that_does_not_load_is_a_logged_script_error(string script, string place, string message)
    {
        var run = Run(script);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("[Exception]", run.Output);
        Assert.Contains(message, run.Output);
        Assert.Contains("script error(s) were logged; the last: " + place, run.Output);
    }

    [Fact]
    public void A_panel_without_a_script_of_its_own_opens_with_no_error()
    {
        var run = Run(null);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("<SampleUI> opened PanelMain", run.Output);
        Assert.DoesNotContain("[Exception]", run.Output);
    }
}
