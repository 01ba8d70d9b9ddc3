using System.Numerics;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's "Effects" page in a real window: its button's click reaches the script, which plays the
/// burst of sparks, and the sparks' colour shows in the pixels around the emitter.
/// </summary>
public sealed class EffectsWindowTests : IDisposable
{
    readonly string _persistent = Path.Combine(Path.GetTempPath(), "e2e-effects-" + Guid.NewGuid().ToString("N"));

    public EffectsWindowTests()
    {
        EngineLoop.ResetForTests();
        AppPaths.Configure(persistent: _persistent);
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
    }

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        try { Directory.Delete(_persistent, true); } catch (IOException) { }
    }

    /// <summary>Warm spark colours (yellow to orange) against the section's dark blue.</summary>
    static bool Spark((int R, int G, int B) c) => c.R > 170 && c.G > 60 && c.B < 140 && c.R > c.B + 80;

    /// <summary>Points of a grid around the emitter that show a spark.</summary>
    static int SparkInk(Shot shot)
    {
        var at = InSection("Burst", ContentGen.GalleryEffects.SparksX, ContentGen.GalleryEffects.SparksY);
        int ink = 0;
        for (float y = -170; y <= 170; y += 5)
            for (float x = -250; x <= 250; x += 5) ink += Spark(shot.At(at.X + x, at.Y + y)) ? 1 : 0;
        return ink;
    }

    [WindowFact]
    public void A_click_on_the_burst_button_plays_the_sparks_and_they_show_in_the_window()
    {
        using var host = OpenOnFirstPanel("Game Shell effects test", scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        var lua = LuaManager.instance!.lua!;
        WindowClicks.Click(host, new Vector2(540, 960 - 545));
        for (int i = 0; i < 200 && ui.IsUIOpen("PanelWidgets") != true; i++) host.RunFrames(1);
        host.RunFrames(4);
        var pages = ContentGen.Gallery.Sample().Pages;
        int effects = pages.Select(p => p.Name).ToList().IndexOf("Effects") + 1;
        Assert.Equal(pages.Count, effects);
        // Back from the first page goes round to the last.
        Thread.Sleep(250);
        WindowClicks.Click(host, new Vector2(540 - 320, 960 - 825));
        host.RunFrames(4);
        Assert.Equal(effects, lua.GetGlobal<int>("PanelWidgetsPage"));

        var gallery = ui.GetDlg("PanelWidgets")!;
        var sparks = gallery.transform.Find("Pages/Effects/Burst/Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.False(sparks.isPlaying);
        var before = TakeWhen(host, Path.Combine(_persistent, "effects.png"), s => SparkInk(s) == 0);
        Assert.Equal(0, SparkInk(before));

        Thread.Sleep(250);
        WindowClicks.Click(host, InSection("Burst", -280, -30));
        for (int i = 0; i < 20 && sparks.particleCount == 0; i++) host.RunFrames(1);
        Assert.Equal(ContentGen.GalleryEffects.BurstControl, lua.GetGlobal<int>("PanelWidgetsLast.control"));
        Assert.Equal(1, lua.GetGlobal<int>("PanelWidgetsBursts"));
        Assert.Equal(90, sparks.particleCount);
        var shot = TakeWhen(host, Path.Combine(_persistent, "effects-burst.png"), s => SparkInk(s) > 40);
        if (Environment.GetEnvironmentVariable("SHELL_SCREENSHOT_DIR") is { Length: > 0 } docs) Assert.True(host.TakeScreenshot(Path.Combine(docs, "gallery-effects.png")));
        Assert.True(SparkInk(shot) > 40, $"the sparks show around the emitter ({SparkInk(shot)} points)");

        // Once they have lived their lives, nothing of them is left on the screen.
        for (int i = 0; i < 400 && sparks.particleCount > 0; i++)
        {
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        Assert.False(sparks.isPlaying);
        var after = TakeWhen(host, Path.Combine(_persistent, "effects-after.png"), s => SparkInk(s) == 0);
        Assert.Equal(0, SparkInk(after));
    }
}
