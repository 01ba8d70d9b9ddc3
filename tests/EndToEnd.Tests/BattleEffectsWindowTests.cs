using System.Numerics;
using ContentGen;
using Engine;
using Engine.Render;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.BattleWindowTests;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The battle scene's effects in a real window: the beam skill draws a beam from the caster's weapon to its
/// target's hit point, seen at the middle between them while it lives and gone after, with a lightning line
/// over the caster redrawn between its two points; as it leaves, a flash brightens the screen and the
/// battle camera's radial blur runs for a while round a point on the target's side, then fades out.
/// </summary>
public sealed class BattleEffectsWindowTests : SampleGameFixture
{
    public BattleEffectsWindowTests()
        : base("battle-effects")
    {
    }

    string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("BATTLE_SHOTS") ?? Persistent, name);

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    // The beam's line and band are violet: blue well over green, red between.
    static bool Violet((int R, int G, int B) c) => c.B > 150 && c.B > c.G + 70 && c.R > c.G + 30;

    static LightningEffect? LiveBeam() =>
        SceneObject.FindObjectsOfType<LightningEffect>().FirstOrDefault(b => b.gameObject.activeInHierarchy && b._target is not null);

    static ChainLightning? LiveChain() =>
        SceneObject.FindObjectsOfType<ChainLightning>().FirstOrDefault(c => c.gameObject.activeInHierarchy);

    WindowHost OpenBattle()
    {
        var host = OpenOnFirstPanel("Game Shell battle effects test", scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        var button = Design(BattleScene.MainButtonX, BattleScene.MainButtonY);
        TakeWhen(host, ShotPath("effects-first-panel.png"), s => s.At(button.X, button.Y).B > 120);
        WindowClicks.Click(host, button);
        RunUntil(host, () => ui.IsUIOpen(BattleScene.Panel));
        host.RunFrames(6);
        Assert.True(ui.IsUIOpen(BattleScene.Panel), "the Battle button opens the battle scene");
        return host;
    }

    [WindowFact]
    public void The_beam_skill_stretches_a_beam_from_the_caster_to_its_target_while_it_lives_and_takes_it_back()
    {
        using var console = EngineConsole.StartCapture();
        using var host = OpenBattle();
        var camera = CreatureManager.Inst.GetCurrentCamera()!;
        var caster = CreatureManager.Inst.GetCreature(1)!;
        var target = CreatureManager.Inst.GetCreature(11)!;
        Vector2 Middle() => OnScreen(camera, (caster.GetBindPoint(BindPointE.effect_Weapon)!.position + target.GetBindPoint(BindPointE.effect_hit)!.position) / 2);
        var before = Take(host, ShotPath("beam-before.png"));
        Assert.True(Points(before, Middle(), 10, Violet) == 0, $"nothing violet between the units before the beam: {before.At(Middle().X, Middle().Y)}");

        Click(host, Button3(1));
        Assert.Equal(1, Lua.GetGlobal<int>("PanelBattleBeam.caster"));
        Assert.Equal(11, Lua.GetGlobal<int>("PanelBattleBeam.target"));
        LightningEffect? beam = null;
        RunUntil(host, () => (beam = LiveBeam()) is not null);
        Assert.NotNull(beam);
        Assert.Same(caster, beam!._creatureCaster);
        Assert.Same(target, beam._creatureTarget);
        var shown = TakeWhen(host, ShotPath("beam-shown.png"), s => Points(s, Middle(), 10, Violet) > 3);
        Assert.True(Points(shown, Middle(), 10, Violet) > 3, $"the beam shows between caster and target at {Middle()}: {shown.At(Middle().X, Middle().Y)}");

        // The lightning line over the caster, redrawn with kinks between its own two points.
        ChainLightning? chain = null;
        RunUntil(host, () => (chain = LiveChain()) is { Points.Count: > 2 });
        Assert.NotNull(chain);
        Assert.True(chain!.Points.Count > 2, $"the lightning line has kinks: {chain.Points.Count} points");
        Assert.True(Vector3.Distance(chain.Points[0], chain.StartPosition!.position) < 1e-3f, "the line starts at its first point");
        Assert.True(Vector3.Distance(chain.Points[^1], chain.EndPostion!.position) < 1e-3f, "the line ends at its second point");

        // Its time up, the beam goes back to its pool and the place between the units is bare again.
        RunUntil(host, () => LiveBeam() is null, 600);
        Assert.Null(LiveBeam());
        RunUntil(host, () => LiveChain() is null, 600);
        host.RunFrames(3);
        var after = Take(host, ShotPath("beam-after.png"));
        Assert.True(Points(after, Middle(), 10, Violet) == 0, $"the beam is gone: {after.At(Middle().X, Middle().Y)}");
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    static int Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3;

    static FX_CameraBlur? CameraBlur() => Camera.main?.GetComponent<FX_CameraBlur>();

    [WindowFact]
    public void The_beam_skill_flashes_the_screen_and_blurs_the_battle_camera_for_a_while()
    {
        using var console = EngineConsole.StartCapture();
        using var host = OpenBattle();
        var camera = CreatureManager.Inst.GetCurrentCamera()!;
        var sky = Design(0, 450);
        var before = Take(host, ShotPath("flash-before.png"));
        int dark = Brightness(before.At(sky.X, sky.Y));
        Assert.True(dark < 60, $"the sky is dark before the skill: {before.At(sky.X, sky.Y)}");

        Click(host, Button3(1));
        var flash = TakeWhen(host, ShotPath("flash-shown.png"), s => Brightness(s.At(sky.X, sky.Y)) > dark + 80);
        Assert.True(Brightness(flash.At(sky.X, sky.Y)) > dark + 80, $"the flash brightens the screen: {flash.At(sky.X, sky.Y)}");

        // Once the flash is over the blur still runs on the battle camera, round its centre on the target's side, at full strength.
        RunUntil(host, () => !SceneObject.FindObjectsOfType<Engine.Ui.Image>().Any(i => i.gameObject.name == BattleContent.Flash && i.gameObject.activeInHierarchy));
        RunUntil(host, () => CameraBlur() is { _isStart: true, _isEnd: false } b && b._refFactor >= b._blurFactor - 1e-4f);
        var blur = CameraBlur();
        Assert.True(blur is { _isStart: true, _isEnd: false }, "the battle camera's radial blur runs");
        Assert.Same(camera.gameObject, blur!.gameObject);
        Assert.Equal(0.08f, blur._refFactor, 3);
        Assert.Equal(0.8f, blur._refLerpBlur, 3);
        Assert.True(blur._go!.transform.position.X > BattleScene.Center, $"the blur's centre is on the target's side: {blur._go.transform.position}");
        var later = Take(host, ShotPath("blur-shown.png"));
        Assert.True(Brightness(later.At(sky.X, sky.Y)) < dark + 20, $"the flash is over: {later.At(sky.X, sky.Y)}");

        // It fades out and stops.
        RunUntil(host, () => CameraBlur() is { _isStart: true }, 600);
        RunUntil(host, () => CameraBlur() is not { _isStart: true }, 600);
        Assert.False(CameraBlur()?._isStart ?? false, "the blur stops");
        Assert.True(CameraBlur()!._isEnd, "the blur faded out before it stopped");

        // The skill again, once the first is over: the blur's switch comes back from its pool and starts the blur anew.
        RunUntil(host, () => LiveBeam() is null, 600);
        host.RunFrames(30);
        Click(host, Button3(1));
        RunUntil(host, () => CameraBlur() is { _isStart: true, _isEnd: false });
        Assert.True(CameraBlur() is { _isStart: true, _isEnd: false }, "the second beam skill blurs the camera again");
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
    /// <summary>Mean brightness of the battle's part of the screen, between the sky and the button rows.</summary>
    static double BattleBrightness(Shot shot)
    {
        long sum = 0;
        int n = 0;
        for (int y = -320; y <= 320; y += 40)
        {
            for (int x = -440; x <= 440; x += 40)
            {
                var p = Design(x, y);
                sum += Brightness(shot.At(p.X, p.Y));
                n++;
            }
        }
        return (double)sum / n;
    }

    static BlackFade? BlackScreen() =>
        SceneObject.FindObjectsOfType<BlackFade>(includeInactive: true).FirstOrDefault(f => f.gameObject.name == BattleScene.BlackPlane);

    [WindowFact]
    public void The_special_skill_darkens_the_battle_behind_its_black_screen_for_its_black_time_and_lifts_it_after()
    {
        using var console = EngineConsole.StartCapture();
        using var host = OpenBattle();
        var fade = BlackScreen();
        Assert.NotNull(fade);
        Assert.False(fade.gameObject.activeInHierarchy, "the black screen waits switched off");
        double before = BattleBrightness(Take(host, ShotPath("black-before.png")));

        Click(host, Button3(0));
        RunUntil(host, () => fade.gameObject.activeInHierarchy);
        Assert.Equal(BattleScene.SpecialTime, Creature.XpBlackTime, 3);
        // Past the fade-in, before the fade-out: the battle is behind a black screen, the buttons still over it.
        RunUntil(host, () => fade.m_LiveTime - fade.m_Time > fade.m_FadeTimeF + 0.05f);
        double dark = BattleBrightness(Take(host, ShotPath("black-shown.png")));
        Assert.True(dark < before / 4, $"the battle darkens behind the black screen: {dark:F1} against {before:F1}");

        RunUntil(host, () => !fade.gameObject.activeInHierarchy, 600);
        host.RunFrames(10);
        double after = BattleBrightness(Take(host, ShotPath("black-after.png")));
        Assert.True(after > before * 0.8, $"the black screen lifts after its time: {after:F1} against {before:F1}");
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// How sharp the picture is across a band left of a design point: the summed squares of the brightness
    /// steps between neighbours two design pixels apart along each row (squares, since a blur spreads a step
    /// over many small ones of the same sum).
    /// </summary>
    internal static long EdgeContrast(Shot shot, Vector2 centre, float width, float half)
    {
        long sum = 0;
        for (float y = centre.Y - half; y <= centre.Y + half; y += 2)
        {
            for (float x = centre.X - width; x <= centre.X; x += 2)
            {
                long d = Brightness(shot.At(x + 2, y)) - Brightness(shot.At(x, y));
                sum += d * d;
            }
        }
        return sum;
    }

    [WindowFact]
    public void The_radial_blur_softens_the_units_outlines_while_it_runs_and_they_are_sharp_again_after()
    {
        using var console = EngineConsole.StartCapture();
        using var host = OpenBattle();
        var camera = CreatureManager.Inst.GetCurrentCamera()!;
        // The left side of the leftmost unit's chest, far from the blur's centre on the target's side, where
        // the streaks are longest and run across it: only the ground and that unit's outline are there.
        var unit = CreatureManager.Inst.GetCreature(2)!;
        Vector2 Chest() => OnScreen(camera, unit.Position + new Vector3(0, 1.15f, 0));
        const float Width = 140, Half = 30;
        var sky = Design(0, 450);
        var plain = Take(host, ShotPath("blur-edges-before.png"));
        long sharp = EdgeContrast(plain, Chest(), Width, Half);
        int dark = Brightness(plain.At(sky.X, sky.Y));

        Click(host, Button3(1));
        RunUntil(host, () => CameraBlur() is { _isStart: true, _isEnd: false } b && b._refFactor >= b._blurFactor - 1e-4f);
        // Read once the flash's wash is off the screen, so the blur alone softens the picture.
        var shown = TakeWhen(host, ShotPath("blur-edges-shown.png"), s => Brightness(s.At(sky.X, sky.Y)) < dark + 20);
        Assert.True(CameraBlur() is { _isStart: true, _isEnd: false }, "the blur still holds");
        Assert.True(Brightness(shown.At(sky.X, sky.Y)) < dark + 20, $"the flash is over: {shown.At(sky.X, sky.Y)}");
        long blurred = EdgeContrast(shown, Chest(), Width, Half);

        RunUntil(host, () => CameraBlur() is not { _isStart: true }, 900);
        RunUntil(host, () => LiveBeam() is null, 900);
        host.RunFrames(6);
        long after = EdgeContrast(Take(host, ShotPath("blur-edges-after.png")), Chest(), Width, Half);
        Assert.True(blurred < sharp * 3 / 4, $"the blur softens the unit's outline: contrast {blurred} against {sharp} before");
        Assert.True(after > sharp * 9 / 10, $"the outline is sharp again after: contrast {after} against {sharp} before and {blurred} blurred");
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
