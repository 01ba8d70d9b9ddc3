using System.Numerics;
using ContentGen;
using Engine;
using Engine.Loop;
using Engine.Scene;
using Game;

namespace EndToEnd.Tests;

/// <summary>
/// The sample battle run headless on the real script: the scene opened as the first panel's button opens
/// it, and its own skill flow (the volleys, the tint, the beam, the swap, the kill) called through the
/// scene's module in real LuaJIT, stepped 600 frames at 1/60 s. What each piece leaves in the scene is
/// checked frame by frame: where the bullets land, how long the hit sparks stay out of their pool, the
/// targets' flinches and tints, the beam's life, the bound effects across a swap, the drop's flight, and
/// nothing of the battle left once it is cleared.
/// </summary>
public sealed class BattleScriptRunTests : SampleGameFixture
{
    const float Frame = 1f / 60f;

    readonly HeadlessHost _host;

    // The host comes after the base's engine reset, which would otherwise undo what the host set up.
    public BattleScriptRunTests()
        : base("battle-script-run") => _host = new HeadlessHost();

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    /// <summary>Calls the scene module's function (a script error fails the test).</summary>
    static void Scene(string call) => Lua.DoString("package.loaded['ui.PanelBattle']." + call);

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _host.Step(Frame, Frame);
    }

    void OpenBattle()
    {
        for (int i = 0; i < 3000 && UIManager.instance?.IsUIOpen("PanelMain") != true; i++)
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(UIManager.instance?.IsUIOpen("PanelMain"), "the first panel opens");
        Assert.NotNull(UIManager.instance!.Open(BattleScene.Panel));
        for (int i = 0; i < 600 && Lua.GetGlobal<int>("PanelBattleUnits") != 6; i++) Step();
        Assert.Equal(6, Lua.GetGlobal<int>("PanelBattleUnits"));
    }

    /// <summary>What the battle leaves in the scene: every object, pooled ones included, and the pools and id maps.</summary>
    static (int Objects, int FxPools, int BulletPools, int Bullets, int Units) Census() =>
        (SceneObject.FindObjectsOfType<Transform>(true).Length, FXManager.Pools.Count, BulletManager.Pools.Count,
            BulletManager.IdMap.Count, CreatureManager.Inst.Creatures.Count);

    static IEnumerable<SceneObject> Live(string name) =>
        SceneObject.FindObjectsOfType<Transform>(true).Select(t => t.gameObject).Where(g => g.name == name && g.activeInHierarchy);

    static Creature Unit(int id) => CreatureManager.Inst.GetCreature(id) ?? throw new InvalidOperationException("no unit " + id);

    static readonly int[] _right = [11, 12, 13];

    static void AssertEmpty(string when)
    {
        Assert.True(BulletManager.Pools.Count == 0, $"{when}: bullet pools left: {string.Join(", ", BulletManager.Pools.Keys)}");
        Assert.True(BulletManager.IdMap.Count == 0, $"{when}: {BulletManager.IdMap.Count} bullet ids left");
        Assert.True(FXManager.Pools.Count == 0, $"{when}: effect pools left: {string.Join(", ", FXManager.Pools.Keys)}");
        Assert.True(CreatureManager.Inst.Creatures.Count == 0, $"{when}: {CreatureManager.Inst.Creatures.Count} units left");
        Assert.True(CreatureManager.Inst.ModelPools.Count == 0, $"{when}: model pools left: {string.Join(", ", CreatureManager.Inst.ModelPools.Keys)}");
        Assert.Null(CreatureManager.Inst.ShellPool);
        var left = SceneObject.FindObjectsOfType<Transform>(true).Select(t => t.gameObject.name)
            .Where(n => n == BattleScene.Shell || n.StartsWith("unit_", StringComparison.Ordinal) || n.StartsWith("fx_", StringComparison.Ordinal)).ToArray();
        Assert.True(left.Length == 0, $"{when}: battle objects left in the scene: {string.Join(", ", left.Distinct())}");
    }

    [Fact]
    public void The_sample_battle_script_lands_its_bullets_shows_its_effects_and_clears_to_empty_pools()
    {
        using var console = EngineConsole.StartCapture();
        OpenBattle();
        var foes = _right.Select(Unit).ToArray();
        var looks = foes.Select(f => f._renderEffectController!.ApplyMaterials[0]).ToArray();

        // Frame 0: the first unit's skill, two volleys at the right team. Frame 150: the right team's tint.
        // Frame 160: the beam from unit 1 at unit 11; frame 170:
        // unit 3 shields the left team as the scene's shield skill does. Frames 220-290: unit 11 wears the
        // other team's model, and so do unit 1 (the beam's caster), unit 2 (shielded by unit 3) and unit 3 (keeping the shields).
        // Frame 480: the last right unit killed, its drop flying to unit 1.
        var sparks = new Dictionary<SceneObject, int>();
        var sparkLives = new List<int>();
        var landings = new List<(Vector3 At, float Nearest)>();
        var hit = new HashSet<int>();
        var tinted = new HashSet<int>();
        int beamFrom = -1, beamTo = -1;
        bool dropSeen = false, dropHome = false;
        Vector3 dropLast = default, dropBefore = default;
        var shieldsOn2 = new List<SceneObject>();
        string red = BattleContent.Unit("red"), blue = BattleContent.Unit("blue");
        for (int frame = 0; frame < 600; frame++)
        {
            switch (frame)
            {
                case 0: Scene("Skill()"); break;
                case 150: Scene("Looks()"); break;
                case 160: Scene("Beam()"); break;
                case 170:
                    Lua.DoString("""
                        local caster = CreatureManager.Inst:GetCreature(3)
                        caster:ClearTargets()
                        for _, id in ipairs({ 1, 2, 3 }) do caster:AddTarget(id) end
                        caster:PlayTimeLine("battle_skill_shield")
                        """);
                    break;
                case 220:
                    Scene("Swap()");
                    Assert.Equal(red, foes[0].modelName);
                    Lua.DoString($"for _, id in ipairs({{ 1, 2, 3 }}) do CreatureManager.Inst:GetCreature(id):ChangeModel('{blue}', 901, 1, 1, 1) end");
                    Assert.Equal(blue, Unit(2).modelName);
                    break;
                case 290:
                    Scene("Swap()");
                    Assert.Equal(blue, foes[0].modelName);
                    Lua.DoString("for _, id in ipairs({ 1, 2, 3 }) do CreatureManager.Inst:GetCreature(id):ChangeBack(901) end");
                    Assert.Equal(red, Unit(2).modelName);
                    break;
                case 480: Scene("Kill()"); break;
            }
            Step();

            // Every spark that comes out stands where a bullet landed: within 0.3 of a foe's body point.
            foreach (var spark in Live(BattleContent.HitSpark))
            {
                if (sparks.ContainsKey(spark)) continue;
                sparks[spark] = frame;
                var at = spark.transform.position;
                float nearest = foes.Where(f => EngineObject.IsAlive(f) && f.Model is not null)
                    .Min(f => Vector3.Distance(at, f.GetBindPoint(BindPointE.H_World_02)!.position));
                landings.Add((at, nearest));
            }
            foreach (var (spark, since) in sparks.ToArray())
            {
                if (EngineObject.IsAlive(spark) && spark.activeInHierarchy) continue;
                sparkLives.Add(frame - since);
                sparks.Remove(spark);
            }
            for (int i = 0; i < foes.Length; i++)
            {
                if (EngineObject.IsAlive(foes[i]) && foes[i]._animator is { } a && a.GetCurrentAnimatorStateInfo(0).IsName("hit")) hit.Add(foes[i].ID);
                var c = looks[i].GetColor("_Color");
                if (c.g < 0.7f && c.b < 0.4f) tinted.Add(_right[i]);
            }

            // The beam: from when it shows to when it goes; while unit 11 wears the other model it ends on that model's hit point.
            var beam = SceneObject.FindObjectsOfType<LightningEffect>().FirstOrDefault(b => b.gameObject.activeInHierarchy && b._target is not null);
            if (beam is not null && beamFrom < 0) beamFrom = frame;
            if (beam is null && beamFrom >= 0 && beamTo < 0) beamTo = frame;
            if (frame == 210)
            {
                shieldsOn2.AddRange(Unit(3).effectDatas.Values.Where(d => d.name == BattleContent.Shield && !d.willRemoved && d.go is not null
                    && d.go.transform.parent == Unit(2).GetBindPoint(BindPointE.H_World_01)).Select(d => d.go!));
                Assert.Equal(2, shieldsOn2.Count);
            }
            if (frame is 221 or 250 or 289 or 291 or 320)
            {
                Assert.NotNull(beam);
                Assert.Same(foes[0].GetBindPoint(BindPointE.effect_hit), beam!._target);
                var point = Unit(2).GetBindPoint(BindPointE.H_World_01)!;
                Assert.All(shieldsOn2, s => Assert.Same(point, s.transform.parent));
                Assert.Single(shieldsOn2, s => s.activeInHierarchy);
            }

            // The drop: out of the killed unit, then flying home to unit 1 and back in its pool.
            var drop = SceneObject.FindObjectsOfType<DropItem>().FirstOrDefault(d => d.gameObject.activeInHierarchy);
            if (drop is not null)
            {
                dropBefore = dropSeen ? dropLast : drop.transform.position;
                dropSeen = true;
                dropLast = drop.transform.position;
            }
            else if (dropSeen && !dropHome)
            {
                dropHome = true;
                // Its last frame out of the pool was one step short of the collector's hit point, where the flight ends.
                var collector = Unit(1).GetBindPoint(BindPointE.effect_hit)!.position;
                float step = Vector3.Distance(dropLast, dropBefore);
                Assert.True(Vector3.Distance(dropLast, collector) <= 1.5f * step + 0.01f, $"the drop ends at its collector: {dropLast} (last step {step}) against {collector}");
            }
        }

        Assert.Equal(6, landings.Count);
        Assert.All(landings, l => Assert.True(l.Nearest <= 0.3f, $"a bullet landed {l.Nearest} from its target's body at {l.At}"));
        Assert.NotEmpty(sparkLives);
        Assert.All(sparkLives, n => Assert.InRange(n, 59, 62));
        Assert.Empty(sparks);
        Assert.Equal(_right.ToHashSet(), hit);
        Assert.Equal(_right.ToHashSet(), tinted);
        Assert.True(beamFrom >= 0 && beamTo > beamFrom, $"the beam showed ({beamFrom}-{beamTo})");
        float beamLife = (beamTo - beamFrom) * Frame;
        Assert.InRange(beamLife, 5f, 5.6f);
        Assert.True(dropHome, "the drop reached its collector");
        Assert.Null(CreatureManager.Inst.GetCreature(13));

        // "Clear", then a second battle left by closing the scene: nothing of either is left.
        Scene("ClearBattle()");
        Step(2);
        AssertEmpty("after Clear");
        Scene("CreateTeams()");
        Scene("Skill()");
        Step(90);
        UIManager.instance!.Close(BattleScene.Panel);
        Step(3);
        AssertEmpty("after closing");
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// "Bullets" in turn: a conduction bullet led from foe to foe by the script, a whirl bullet turned onto
    /// the last foe before it reaches the first, and a dividing bullet that splits on the first foe into
    /// one bullet for each other. Each foe a bullet reaches, in order, per bullet (bullets by "|"); all
    /// back in their pool after.
    /// </summary>
    [Theory]
    [InlineData(0, "chain", "11 12 13")]
    [InlineData(1, "whirl", "13")]
    // Its children leave from where it burst, on the first foe.
    [InlineData(2, "divide", "11|11 12|11 13")]
    public void The_sample_bullet_skills_lead_their_bullets_from_foe_to_foe(int turn, string kind, string visits)
    {
        using var console = EngineConsole.StartCapture();
        OpenBattle();
        var foes = _right.Select(Unit).ToArray();
        Lua.DoString($"package.loaded['ui.PanelBattle'].bulletKind = {turn}");
        Scene("Bullets()");
        Assert.Equal(kind, Lua.GetGlobal<string>("PanelBattleBullet.kind"));
        var seen = new Dictionary<Bullet, List<int>>();
        var order = new List<Bullet>();
        var last = new Dictionary<Bullet, (Vector3 At, float Step)>();
        void Visit(Bullet b, Vector3 at, float reach)
        {
            var list = seen[b];
            foreach (var foe in foes)
            {
                bool there = Vector3.Distance(at, foe.GetBindPoint(BindPointE.H_World_02)!.position) <= reach
                    || Vector3.Distance(at, foe.GetBindPoint(BindPointE.effect_hit)!.position) <= reach;
                if (there && (list.Count == 0 || list[^1] != foe.ID)) list.Add(foe.ID);
            }
        }
        for (int frame = 0; frame < 240; frame++)
        {
            Step();
            foreach (var b in BulletManager.IdMap.Values)
            {
                if (b == null || !b.gameObject.activeInHierarchy) continue;
                if (!seen.ContainsKey(b))
                {
                    seen[b] = [];
                    order.Add(b);
                }
                var at = b.transform.position;
                last[b] = (at, last.TryGetValue(b, out var was) ? Vector3.Distance(at, was.At) : 0);
                Visit(b, at, 0.3f);
            }
            // A bullet that lands finishes in the same frame: where it was a step before counts, one step further off.
            foreach (var (b, (at, step)) in last.ToArray())
            {
                if (b != null && b.gameObject.activeInHierarchy && BulletManager.IdMap.Values.Contains(b)) continue;
                Visit(b!, at, 0.3f + step + 0.01f);
                last.Remove(b!);
            }
        }
        // The children of a dividing bullet come in the script table's order: sorted, they compare the same whatever it is.
        var trips = order.Select(b => string.Join(" ", seen[b])).ToList();
        string got = string.Join("|", trips.Take(1).Concat(trips.Skip(1).Order(StringComparer.Ordinal)));
        Assert.Equal(visits, got);
        Assert.DoesNotContain(BulletManager.IdMap.Values, b => b != null && b.gameObject.activeInHierarchy);
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_hundred_sample_battles_built_fought_and_cleared_leave_the_scene_as_the_first_left_it()
    {
        using var console = EngineConsole.StartCapture();
        OpenBattle();
        // One battle first, so what stays for good (the script's first calls, the scene's first loads) is in the count.
        Scene("Skill()");
        Scene("Beam()");
        Step(70);
        Scene("ClearBattle()");
        Step(2);
        Lua.DoString("collectgarbage() collectgarbage()");
        var start = Census();
        int refs = Lua.ReferenceCount;
        for (int i = 0; i < 100; i++)
        {
            Scene("CreateTeams()");
            Scene("Skill()");
            if (i % 10 == 0) Scene("Beam()");
            Step(70);
            Scene("ClearBattle()");
            Step(2);
        }
        Lua.DoString("collectgarbage() collectgarbage()");
        Step();
        Assert.Equal(start, Census());
        Assert.True(Lua.ReferenceCount <= refs, $"{Lua.ReferenceCount} script references held against {refs} at the start");
        AssertEmpty("after a hundred battles");
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
