using System.Numerics;
using ContentGen;
using Engine;
using Engine.Render;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's battle scene in a real window, opened from the first panel by a click: both teams standing
/// in their colours where the script put them, a skill's bullet drawn where it flies mid-way, its sparks
/// and the targets' flinches, a pause that holds a bullet still, "Clear" leaving the bare stage with no
/// unit, bullet or effect object left, shields of one cover group, a tint and growth, a model swap and
/// back, a special skill's pull, and a unit killed; closing leaves nothing behind. What the script hears is read from
/// its globals.
/// </summary>
public sealed class BattleWindowTests : SampleGameFixture
{
    public BattleWindowTests()
        : base("battle-scene")
    {
    }

    internal static Vector2 Design(float x, float y) => new(540 + x, 960 + y);

    string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("BATTLE_SHOTS") ?? Persistent, name);

    internal static Vector2 OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    static Vector2 Button(int column) => Design(BattleScene.Columns[column], BattleScene.ButtonsY);

    static Vector2 Button2(int column) => Design(BattleScene.Columns[column], BattleScene.Buttons2Y);

    internal static Vector2 Button3(int column) => Design(BattleScene.Columns[column], BattleScene.Buttons3Y);

    static EffectData[] Shields(Creature unit) =>
        unit.effectDatas.Values.Where(d => d.name == BattleContent.Shield && !d.willRemoved).ToArray();

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    internal static void Click(WindowHost host, Vector2 at)
    {
        // The shared filter drops a second click on one control within a short time.
        Thread.Sleep(250);
        WindowClicks.Click(host, at);
        host.RunFrames(3);
    }

    internal static void RunUntil(WindowHost host, Func<bool> done, int frames = 400)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(4);
        }
    }

    static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    static bool Red((int R, int G, int B) c) => c.R > 120 && c.R > c.G + 60 && c.R > c.B + 60;

    static bool Blue((int R, int G, int B) c) => c.B > 120 && c.B > c.R + 60;

    static bool Yellow((int R, int G, int B) c) => c.R > 150 && c.G > 110 && c.B < 120 && c.R - c.B > 80;

    /// <summary>Points of a square round a centre (design pixels) that pass the test.</summary>
    internal static int Points(Shot shot, Vector2 centre, float half, Func<(int R, int G, int B), bool> ink)
    {
        int n = 0;
        for (float y = centre.Y - half; y <= centre.Y + half; y += 2)
        {
            for (float x = centre.X - half; x <= centre.X + half; x += 2)
                if (ink(shot.At(x, y))) n++;
        }
        return n;
    }

    /// <summary>Where a unit's body shows: half way up from its feet.</summary>
    internal static Vector2 Body(Camera camera, Creature unit) => OnScreen(camera, unit.Position + new Vector3(0, 0.75f, 0));

    static IEnumerable<Creature> Units() =>
        SceneObject.FindObjectsOfType<Creature>().Where(c => c.gameObject.activeInHierarchy);

    [WindowFact]
    public void The_battle_scene_stands_two_teams_fires_a_skill_pauses_clears_to_the_bare_stage_and_changes_its_units()
    {
        using var console = EngineConsole.StartCapture();
        using var host = OpenOnFirstPanel("Game Shell battle test", scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        var uiCamera = ui.GetUICamera()!;
        var clearBefore = uiCamera.clearFlags;
        var button = Design(BattleScene.MainButtonX, BattleScene.MainButtonY);
        TakeWhen(host, ShotPath("battle-first-panel.png"), s => Blue(s.At(button.X, button.Y)) || s.At(button.X, button.Y).B > 200);
        WindowClicks.Click(host, button);
        RunUntil(host, () => ui.IsUIOpen(BattleScene.Panel));
        host.RunFrames(6);
        Assert.True(ui.IsUIOpen(BattleScene.Panel), "the Battle button opens the battle scene");
        Assert.Equal(BattleScene.MainButton, Lua.GetGlobal<int>("PanelMainLast.control"));

        // Six units in the registry, each team on its side of the box's middle, under the battle camera.
        var camera = CreatureManager.Inst.GetCurrentCamera()!;
        Assert.NotNull(camera);
        Assert.Equal(6, Lua.GetGlobal<int>("PanelBattleUnits"));
        int[] left = [1, 2, 3], right = [11, 12, 13];
        var reds = left.Select(id => CreatureManager.Inst.GetCreature(id)!).ToArray();
        var blues = right.Select(id => CreatureManager.Inst.GetCreature(id)!).ToArray();
        Assert.All(reds, u => Assert.True(u.LeftSide && u.Position.X < BattleScene.Center, $"unit {u.ID} at {u.Position}"));
        Assert.All(blues, u => Assert.True(!u.LeftSide && u.Position.X > BattleScene.Center, $"unit {u.ID} at {u.Position}"));
        var standing = TakeWhen(host, ShotPath("battle-teams.png"),
            s => reds.All(u => Points(s, Body(camera, u), 12, Red) > 10) && blues.All(u => Points(s, Body(camera, u), 12, Blue) > 10));
        foreach (var u in reds) Assert.True(Points(standing, Body(camera, u), 12, Red) > 10, $"red unit {u.ID} shows at {Body(camera, u)}");
        foreach (var u in blues) Assert.True(Points(standing, Body(camera, u), 12, Blue) > 10, $"blue unit {u.ID} shows at {Body(camera, u)}");
        if (Environment.GetEnvironmentVariable("SHELL_SCREENSHOT_DIR") is { Length: > 0 } docs) SaveQuarter(standing.Image, Path.Combine(docs, "battle.png"));

        // The skill: a bullet for each foe leaves the caster; mid-way it is drawn where it is.
        Click(host, Button(0));
        Assert.Equal(1, Lua.GetGlobal<int>("PanelBattleCaster"));
        Bullet? flying = null;
        RunUntil(host, () => (flying = BulletManager.IdMap.Values.FirstOrDefault(b => b != null && b.gameObject.activeInHierarchy)) is not null);
        Assert.NotNull(flying);
        var from = flying!.transform.position;
        RunUntil(host, () => flying.gameObject.activeInHierarchy && Vector3.Distance(flying.transform.position, from) > 1f, 200);
        // Held still while the picture is read. Another control than the last one clicked, so no wait is
        // needed against the repeat filter: the frame after a wait would carry the bullet to its target's body.
        WindowClicks.Click(host, Button(1));
        host.RunFrames(3);
        Assert.True(Lua.GetGlobal<bool>("PanelBattlePaused"));
        var held = flying.transform.position;
        host.RunFrames(4);
        Assert.Equal(held, flying.transform.position);
        var mid = Take(host, ShotPath("battle-bullet.png"));
        var at = OnScreen(camera, flying.transform.position);
        Assert.True(Points(mid, at, 14, Yellow) > 3, $"the bullet shows at {at} ({flying.transform.position})");
        Assert.True(Points(standing, at, 14, Yellow) == 0, "the bullet's place was bare before the skill");
        Click(host, Button(1));
        Assert.False(Lua.GetGlobal<bool>("PanelBattlePaused"));

        // Both volleys land: every foe flinched twice, and the bullets are back in their pool.
        RunUntil(host, () => Lua.GetGlobal<int>("PanelBattleHits") >= 6, 600);
        Assert.Equal(6, Lua.GetGlobal<int>("PanelBattleHits"));
        RunUntil(host, () => BulletManager.IdMap.Values.All(b => b == null || !b.gameObject.activeInHierarchy));
        Assert.All(BulletManager.IdMap.Values, b => Assert.False(b != null && b.gameObject.activeInHierarchy));

        // "Clear": the bare stage where the units stood, nothing of the battle left.
        Click(host, Button(2));
        Assert.Equal(0, Lua.GetGlobal<int>("PanelBattleUnits"));
        host.RunFrames(3);
        var bare = Take(host, ShotPath("battle-cleared.png"));
        foreach (var u in reds.Concat(blues))
        {
            var body = Body(camera, u);
            // The stage has one colour along a row: the sky above the horizon, the ground below.
            var stage = bare.At(Design(0, 0).X, body.Y);
            Assert.True(Points(bare, body, 12, c => !Near(c, stage, 10)) == 0, $"the stage is bare where unit {u.ID} stood");
        }
        Assert.Empty(Units());
        Assert.Null(CreatureManager.Inst.GetCreature(1));
        Assert.Empty(BulletManager.Pools);
        Assert.Empty(BulletManager.IdMap);
        Assert.Empty(FXManager.Pools);

        // "Replay" builds the teams again.
        Click(host, Button(3));
        Assert.Equal(6, Lua.GetGlobal<int>("PanelBattleUnits"));
        TakeWhen(host, ShotPath("battle-replay.png"), s => reds.All(u => Points(s, Body(camera, u), 12, Red) > 10));
        reds = left.Select(id => CreatureManager.Inst.GetCreature(id)!).ToArray();
        blues = right.Select(id => CreatureManager.Inst.GetCreature(id)!).ToArray();

        // "Shield": the caster keeps two shields of one cover group on each of its team; only the higher ranked show, and all go when they end.
        var shielder = reds[0];
        Click(host, Button2(0));
        RunUntil(host, () => Shields(shielder).Length == 6);
        var cover = Shields(shielder);
        Assert.Equal(6, cover.Length);
        var shown = cover.Where(d => d.go!.activeSelf).ToArray();
        Assert.Equal(3, shown.Length);
        Assert.All(shown, d => Assert.Equal(1, d.coverPriority));
        Assert.All(cover.Where(d => !d.go!.activeSelf), d => Assert.True(d.hidedByCover && d.coverPriority == 2));
        Assert.Equal(reds.Select(u => u.GetBindPoint(BindPointE.H_World_01)).ToHashSet(), shown.Select(d => d.go!.transform.parent).ToHashSet());
        RunUntil(host, () => Shields(shielder).Length == 0, 900);
        Assert.Empty(Shields(shielder));

        // "Looks": the right team tinted darker and grown for a while, then as it was.
        var blueBody = Body(camera, blues[0]);
        int blueBefore = Take(host, ShotPath("battle-looks-before.png")).At(blueBody.X, blueBody.Y).B;
        Click(host, Button2(1));
        RunUntil(host, () => blues[0].Model!.transform.localScale.X > 1.25f);
        Assert.True(blues[0].Model!.transform.localScale.X > 1.25f, "the right team grows");
        var tinted = TakeWhen(host, ShotPath("battle-looks.png"), s => s.At(blueBody.X, blueBody.Y).B < blueBefore - 60);
        Assert.True(tinted.At(blueBody.X, blueBody.Y).B < blueBefore - 60, $"the right team is tinted: {tinted.At(blueBody.X, blueBody.Y)}");
        // Waits for the end of the return, not a frame of it that comes near 1: that frame read 1.00095 once.
        RunUntil(host, () => Math.Abs(blues[0].Model!.transform.localScale.X - 1f) < 1e-5f, 600);
        Assert.InRange(blues[0].Model!.transform.localScale.X, 1f - 1e-3f, 1f + 1e-3f);

        // "Swap": the first blue unit wears the red team's model, and its own again.
        Click(host, Button2(2));
        Assert.True(Lua.GetGlobal<bool>("PanelBattleSwapped"));
        Assert.Equal(BattleContent.Unit("red"), blues[0].modelName);
        var swapped = TakeWhen(host, ShotPath("battle-swapped.png"), s => Points(s, Body(camera, blues[0]), 12, Red) > 10);
        Assert.True(Points(swapped, Body(camera, blues[0]), 12, Red) > 10, "the swapped unit shows in red");
        Click(host, Button2(2));
        Assert.False(Lua.GetGlobal<bool>("PanelBattleSwapped"));
        Assert.Equal(BattleContent.Unit("blue"), blues[0].modelName);
        var back = TakeWhen(host, ShotPath("battle-swapped-back.png"), s => Points(s, Body(camera, blues[0]), 12, Blue) > 10);
        Assert.True(Points(back, Body(camera, blues[0]), 12, Blue) > 10, "the unit is blue again");

        // "Special": the caster is pulled toward the battle camera, and goes home when it is over.
        var special = reds[0];
        var home = special.Position;
        float far = Vector3.Distance(home, camera.transform.position);
        Click(host, Button3(0));
        Assert.True(Lua.GetGlobal<bool>("PanelBattleSpecial"));
        Assert.True(Vector3.Distance(special.Position, camera.transform.position) < far - 20, $"the caster is pulled toward the camera: {special.Position}");
        host.RunFrames(3);
        Assert.True(Vector3.Distance(special.Position, camera.transform.position) < far - 20, "the caster stays pulled while the skill lasts");
        RunUntil(host, () => !Lua.GetGlobal<bool>("PanelBattleSpecial"), 600);
        Assert.Equal(home, special.Position);

        // "Kill": the last blue unit dies and leaves the battle a moment later.
        Click(host, Button2(3));
        Assert.Equal(13, Lua.GetGlobal<int>("PanelBattleKilled"));
        Assert.True(blues[2].isDeath);
        // It drops an item, which ends up with the other side's first unit and goes back to its pool.
        Assert.Contains(SceneObject.FindObjectsOfType<DropItem>(), d => d.gameObject.activeInHierarchy && d.caster == blues[2]);
        RunUntil(host, () => !SceneObject.FindObjectsOfType<DropItem>().Any(d => d.gameObject.activeInHierarchy), 600);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<DropItem>(), d => d.gameObject.activeInHierarchy);
        RunUntil(host, () => CreatureManager.Inst.GetCreature(13) is null, 600);
        Assert.Null(CreatureManager.Inst.GetCreature(13));
        Assert.Equal(5, Lua.GetGlobal<int>("PanelBattleUnits"));
        Assert.Equal(5, Units().Count());
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);

        // A fault in the scene's script is a counted script error; the scene goes on.
        int errors = Debugger.ScriptErrorCount;
        Lua.DoString("package.loaded['ui.PanelBattle'].keptSkill, package.loaded['ui.PanelBattle'].Skill = package.loaded['ui.PanelBattle'].Skill, nil");
        Click(host, Button(0));
        Assert.Equal(errors + 1, Debugger.ScriptErrorCount);
        Assert.Contains("ui/PanelBattle.lua", Debugger.LastScriptError!.Location);
        Lua.DoString("package.loaded['ui.PanelBattle'].Skill = package.loaded['ui.PanelBattle'].keptSkill");

        // Closing clears the battle and gives the interface camera back.
        Click(host, Design(-355, 860));
        RunUntil(host, () => ui.GetDlg(BattleScene.Panel) is null);
        host.RunFrames(2);
        Assert.Null(ui.GetDlg(BattleScene.Panel));
        Assert.False(EngineObject.IsAlive(camera));
        Assert.Empty(Units());
        Assert.Null(CreatureManager.Inst.GetCreature(11));
        Assert.Empty(FXManager.Pools);
        Assert.Equal(clearBefore, uiCamera.clearFlags);
        Assert.True(ui.IsUIOpen("PanelMain"));
    }
}
