/*
 * Checks the gallery's reward show and spark burst both in state (Lua globals, active flags, the
 * particle count) and in pixels. Each test opens the page through OpenOnEffects, clicks a button
 * at a position inside its section, and runs frames until the effect has come and gone. RewardInk
 * and SparkInk reduce a screenshot to a number of matching grid points, which TakeWhen's
 * conditions and the assertions compare with zero or a threshold. The count is first shown to be
 * zero before the click, so a later one can be put down to the effect.
 */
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
public sealed class EffectsWindowTests : SampleGameFixture
{

    public EffectsWindowTests()
        : base("effects")
    {
    }

    /// <summary>Warm spark colours (yellow to orange) against the section's dark blue.</summary>
    static bool Spark((int R, int G, int B) c) => c.R > 170 && c.G > 60 && c.B < 140 && c.R > c.B + 80;

    /// <summary>Points of a grid around the emitter that show a spark.</summary>
    static int SparkInk(Shot shot)
    {
        var at = InSection("Burst", ContentGen.GalleryEffects.SparksX, ContentGen.GalleryEffects.SparksY);
        int ink = 0;
        // The grid has 69 rows of 101 points, 6969 in all, so the burst test's threshold of 40
        // asks for well under one percent of them.
        for (float y = -170; y <= 170; y += 5)
            for (float x = -250; x <= 250; x += 5) ink += Spark(shot.At(at.X + x, at.Y + y)) ? 1 : 0;
        return ink;
    }

    /// <summary>Points of a grid over the reward's face that show its colour.</summary>
    static int RewardInk(Shot shot, (int R, int G, int B) colour)
    {
        var at = InSection("RewardShow", ContentGen.GalleryEffects.ShowX, ContentGen.GalleryEffects.ShowY);
        int ink = 0;
        // Eleven rows of eleven points make 121, of which the reveal test wants more than 20 in
        // the reward's colour.
        for (float y = -40; y <= 40; y += 8)
        {
            for (float x = -40; x <= 40; x += 8)
            {
                var c = shot.At(at.X + x, at.Y + y);
                // The three channel differences are summed, so a point off by 19 in each (57)
                // still counts and one off by 20 in each (60) does not.
                ink += Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) < 60 ? 1 : 0;
            }
        }
        return ink;
    }

    /// <summary>
    /// Skips the first character and reads three pairs of hex digits, so "#FF8000" gives (255, 128,
    /// 0); a string shorter than seven characters throws.
    /// </summary>
    static (int R, int G, int B) Rgb(string hex) =>
        (Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));

    /// <summary>The window open on the gallery's page "Effects".</summary>
    static WindowHost OpenOnEffects(string title) => OpenGalleryAt(title, "Effects", backwards: true).Host;

    [WindowFact]
    public void A_reveal_shows_the_normal_then_the_special_reward_each_for_a_second()
    {
        using var host = OpenOnEffects("Game Shell reward test");
        var lua = LuaManager.instance!.lua!;
        var show = UIManager.instance!.GetDlg("PanelWidgets")!.transform.Find("Pages/Effects/RewardShow/Show")!;
        var normal = show.Find("Normal")!.gameObject;
        var special = show.Find("Special")!.gameObject;
        var gold = Rgb(ContentGen.GalleryEffects.NormalColour);
        var purple = Rgb(ContentGen.GalleryEffects.SpecialColour);
        Assert.Equal(0, RewardInk(Take(host, Path.Combine(Persistent, "reward-none.png")), gold));

        // The kind doubles as the expected number of shows so far: both clicks go to the same
        // button in one window, the first giving the normal reward and the second the special one,
        // so the order of the pairs matters.
        foreach (var (kind, colour, shown) in new[] { (1, gold, normal), (2, purple, special) })
        {
            // A second click on one control soon after the first is dropped, so real time has to
            // pass between the passes.
            Thread.Sleep(250);
            WindowClicks.Click(host, InSection("RewardShow", -280, -30));
            host.RunFrames(2);
            Assert.Equal(kind, lua.GetGlobal<int>("PanelWidgetsShows"));
            var shot = TakeWhen(host, Path.Combine(Persistent, $"reward-{kind}.png"), s => RewardInk(s, colour) > 20);
            Assert.True(shown.activeSelf, $"reward {kind} shows");
            Assert.True(RewardInk(shot, colour) > 20, $"reward {kind}'s colour shows ({RewardInk(shot, colour)} points)");
            // It closes itself, the show's own object included, about a second after it appeared.
            for (int i = 0; i < 400 && show.gameObject.activeSelf; i++)
            {
                host.RunFrames(1);
                Thread.Sleep(5);
            }
            // Both the reward and its parent must be inactive, because the next pass starts from a
            // closed show.
            Assert.False(shown.activeSelf || show.gameObject.activeSelf);
            var gone = TakeWhen(host, Path.Combine(Persistent, $"reward-{kind}-gone.png"), s => RewardInk(s, colour) == 0);
            Assert.Equal(0, RewardInk(gone, colour));
        }
    }

    [WindowFact]
    public void A_click_on_the_burst_button_plays_the_sparks_and_they_show_in_the_window()
    {
        using var host = OpenOnEffects("Game Shell effects test");
        var ui = UIManager.instance!;
        var lua = LuaManager.instance!.lua!;

        var gallery = ui.GetDlg("PanelWidgets")!;
        var sparks = gallery.transform.Find("Pages/Effects/Burst/Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.False(sparks.isPlaying);
        var before = TakeWhen(host, Path.Combine(Persistent, "effects.png"), s => SparkInk(s) == 0);
        Assert.Equal(0, SparkInk(before));

        Thread.Sleep(250);
        WindowClicks.Click(host, InSection("Burst", -280, -30));
        // Stops at the first frame that has particles, so the count below is read while the burst
        // is still whole.
        for (int i = 0; i < 20 && sparks.particleCount == 0; i++) host.RunFrames(1);
        Assert.Equal(ContentGen.GalleryEffects.BurstControl, lua.GetGlobal<int>("PanelWidgetsLast.control"));
        Assert.Equal(1, lua.GetGlobal<int>("PanelWidgetsBursts"));
        // The exact number holds only if the burst emits all its sparks together and none has died
        // yet.
        Assert.Equal(90, sparks.particleCount);
        var shot = TakeWhen(host, Path.Combine(Persistent, "effects-burst.png"), s => SparkInk(s) > 40);
        // An extra copy of the picture is saved only when this variable names a directory; the
        // checks don't depend on it.
        if (Environment.GetEnvironmentVariable("SHELL_SCREENSHOT_DIR") is { Length: > 0 } docs) Assert.True(host.TakeScreenshot(Path.Combine(docs, "gallery-effects.png")));
        Assert.True(SparkInk(shot) > 40, $"the sparks show around the emitter ({SparkInk(shot)} points)");

        // Once they have lived their lives, nothing of them is left on the screen.
        for (int i = 0; i < 400 && sparks.particleCount > 0; i++)
        {
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        // The test never stops the system itself: it must have finished playing by the time its
        // last particle is gone.
        Assert.False(sparks.isPlaying);
        var after = TakeWhen(host, Path.Combine(Persistent, "effects-after.png"), s => SparkInk(s) == 0);
        Assert.Equal(0, SparkInk(after));
    }
}
