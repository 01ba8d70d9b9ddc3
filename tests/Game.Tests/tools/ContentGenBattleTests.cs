/*
 * Runs the content generator, writes its output into a test package and loads the sample battle's
 * prefabs through the game's resource manager. The constructor does the writing and the start-up,
 * and Load brings in a prefab by key and fails on a logged problem. The tests then drive what was
 * loaded: attachment points, the animator's states, a creature made by CreatureManager, pixels of
 * a rendered window and the parts of the effects. Animator tests step time by hand through Update,
 * so they do not depend on a real clock.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The sample battle's content as ContentGen writes it, read back by the loose-content loader: each team's
/// unit carries every attachment point a battle looks up, is skinned, and plays every state of its
/// controller with a visible move; the effects come with what they show. All without a warning.
/// </summary>
[Collection("statics")]
public sealed class ContentGenBattleTests : IDisposable
{
    readonly ResourceFixture _fx = new();

    public ContentGenBattleTests()
    {
        AppConst.resourceMode = 0;
        // The outputs are pairs of relative path and bytes; folders are made as needed. OnInit
        // follows the writing, and a test that adds a prefab later has to call it again.
        foreach (var (path, data) in ContentGen.Program.Outputs())
        {
            string file = Path.Combine(_fx.Env.Package, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }
        _fx.Rm.OnInit();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The load is asynchronous: the callback stores the object and Step lets the request finish. A
    /// result that is no SceneObject becomes null and fails like a missing one. The log check
    /// covers all lines the fixture has gathered so far, so a warning from an earlier load or the
    /// start-up fails here as well.
    /// </summary>
    SceneObject Load(string key)
    {
        SceneObject? made = null;
        _fx.Rm.LoadPrefabAsyn(key, (_, o) => made = o as SceneObject, "battle");
        _fx.Step();
        Assert.True(made is not null, key + " did not load:\n" + _fx.Lines);
        var bad = _fx.Console.Lines.Where(l => l.Type is LogType.Warning or LogType.Error or LogType.Exception).ToList();
        Assert.True(bad.Count == 0, _fx.Lines);
        return made;
    }

    [Theory]
    [InlineData("red")]
    [InlineData("blue")]
    public void A_unit_of_each_team_carries_every_attachment_point_once(string team)
    {
        var unit = Load(ContentGen.BattleContent.Unit(team));
        // Every point named by a child's name: all but none, the caller's own name and the points off the model.
        var points = Enum.GetValues<BindPointE>().Where(p => p is > BindPointE.None and < BindPointE.Custom).ToList();
        var all = unit.GetComponentsInChildren<Transform>(true);
        // A point that is not found gives null, which also differs from the expected name, so
        // missing and wrongly resolved points end up in the same list.
        var missing = points.Where(p => GameObjectUtil.GetBindPoint(unit, p)?.name != p.ToString()).ToList();
        Assert.True(missing.Count == 0, $"{ContentGen.BattleContent.Unit(team)} lacks {string.Join(", ", missing)}");
        // Only one of each name, so the first found is the one meant.
        var twice = points.Where(p => all.Count(t => t.name == p.ToString()) != 1).ToList();
        Assert.True(twice.Count == 0, $"{ContentGen.BattleContent.Unit(team)} has more than one of {string.Join(", ", twice)}");
        // Ties the generator's own list to the enum: a new value between None and Custom needs a
        // matching point in the generated unit.
        Assert.Equal(ContentGen.BattleContent.PointNames.Order(), points.Select(p => p.ToString()).Order());
    }

    [Theory]
    [InlineData("red")]
    [InlineData("blue")]
    public void A_unit_is_one_skin_over_its_bones_and_plays_every_state_with_a_visible_move(string team)
    {
        var unit = Load(ContentGen.BattleContent.Unit(team));
        var skins = unit.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        var skin = Assert.Single(skins);
        // The order of the bones is checked too, since skin weights refer to bones by index.
        Assert.Equal(["Body", "Head", "ShoulderLeft", "ShoulderRight"], skin.bones.Select(b => b.name));

        var animator = unit.GetComponent<Animator>()!;
        var controller = Assert.IsType<AnimatorController>(animator.runtimeAnimatorController);
        Assert.Equal(ContentGen.BattleContent.States.Order(), controller.states.Select(s => s.name).Order());
        Assert.All(controller.states, s => Assert.NotNull(s.motion));
        foreach (string state in ContentGen.BattleContent.States)
        {
            // The flags a unit holds in that state, so that it stays there.
            animator.SetFloat("BattleState", state == "idle" ? 0f : 1f);
            animator.SetBool("IsMove", state == "move");
            animator.SetBool("IsDizzy", state == "dizzy");
            // Play followed by a zero-length update puts the bones at the start of the clip; that
            // pose is the baseline for the comparison below.
            animator.Play(state);
            animator.Update(0f);
            var rest = skin.bones.Select(b => (b.localPosition, b.localRotation)).ToArray();
            var drawn = skin.drawnMesh!.vertices;
            var clip = controller.states.Single(s => s.name == state).motion!;
            // Moves a third of the way into the clip, so 0.3 seconds for one of 0.9. The state
            // must still be running there, and at least one bone must differ from the baseline.
            animator.Update(clip.length / 3f);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(state), $"{team}: {state} left at once");
            var now = skin.bones.Select(b => (b.localPosition, b.localRotation)).ToArray();
            Assert.True(!rest.SequenceEqual(now), $"{team}: {state} moves nothing");
            // The skin follows its bones.
            Assert.True(!drawn.SequenceEqual(skin.drawnMesh!.vertices), $"{team}: {state} leaves the skin where it was");
        }
        // Load looked at the log before the animator ran; this catches what playing the states has
        // logged since.
        var bad = _fx.Console.Lines.Where(l => l.Type is LogType.Warning or LogType.Error or LogType.Exception).ToList();
        Assert.True(bad.Count == 0, _fx.Lines);
    }

    [Fact]
    public void The_unit_states_follow_the_flags_and_triggers_a_battle_sets()
    {
        var animator = Load(ContentGen.BattleContent.Unit("red")).GetComponent<Animator>()!;
        // With a step of zero no time passes, but flags and triggers are still evaluated, so a
        // change of state can be checked without the clip moving on.
        void Step(float dt = 0f) => animator.Update(dt);
        bool In(string state) => animator.GetCurrentAnimatorStateInfo(0).IsName(state);

        Step();
        Assert.True(In("idle"));
        animator.SetFloat("BattleState", 1f);
        Step();
        Assert.True(In("battle_idle"));
        animator.SetBool("IsMove", true);
        Step();
        Assert.True(In("move"));
        animator.SetBool("IsMove", false);
        Step();
        Assert.True(In("battle_idle"));
        animator.SetTrigger("Hit");
        Step();
        Assert.True(In("hit"));
        // A second hit plays the flinch again from its start.
        Step(0.2f);
        // The 0.2 seconds before this moved the flinch off its start, so a normalized time of 0
        // afterwards shows a real restart and not a trigger that was ignored.
        animator.SetTrigger("Hit");
        Step();
        Assert.True(In("hit"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        // Long enough for the flinch to end. BattleState is still 1, so the unit falls back to
        // battle_idle and not to idle.
        Step(0.5f);
        Assert.True(In("battle_idle"));
        animator.SetBool("IsDizzy", true);
        Step();
        Assert.True(In("dizzy"));
        animator.SetTrigger("downB");
        Step();
        Assert.True(In("downB"));
        // Reset leads to idle even though BattleState is 1 and IsDizzy is still true.
        animator.SetTrigger("Reset");
        Step();
        Assert.True(In("idle"));
        // Cleared before the attack, so that the state after it depends on BattleState alone. The
        // attack trigger has to win over the pending change from idle to battle_idle within the
        // same step.
        animator.SetBool("IsDizzy", false);
        animator.SetTrigger("attack01");
        Step();
        Assert.True(In("attack01"));
        Step(1f);
        Assert.True(In("battle_idle"));
    }

    [Fact]
    public void A_generated_unit_stands_in_the_registry_with_its_points_its_skin_and_its_reactions()
    {
        // The shell the battle scene will bring; the unit's model is the generated one.
        File.WriteAllText(Path.Combine(_fx.Env.Package, "Assets", ContentGen.BattleContent.Bundle, "NCreature.prefab.json"),
            """{"name":"NCreature","components":[{"type":"Game.ResModuleUtility"}]}""");
        // Run again because the constructor's OnInit came before the shell prefab was written.
        _fx.Rm.OnInit();
        // Stands in the scene before the creature is created, under the name the object pool uses
        // for its cache root.
        _ = new SceneObject(Actor.GameObjectPool.CacheRootName);
        var unit = CreatureManager.Inst.Create(ContentGen.BattleContent.Unit("blue"), 7, new Vector3(1, 0, 2), Vector3.UnitZ, 1, 1, 1, false)!;
        Assert.NotNull(unit);
        // Create returns the unit at once; its model, points and renderers are looked at only
        // after this step has let the loads finish.
        _fx.Step();
        Assert.Equal("H_World_03", unit.HeadTransform!.name);
        Assert.Equal("effect_hit", unit.GetBindPoint(BindPointE.effect_hit)!.name);
        // Four parents up from the right-hand point is the model itself, so the point hangs three
        // levels deep in the skeleton and was not put directly under the model.
        Assert.Same(unit.Model!.transform, unit.GetBindPoint(BindPointE.effect_hand_R)!.parent!.parent!.parent!.parent);
        var skin = Assert.Single(unit._renderers!);
        Assert.True(skin.enabled);
        // A fade time of zero has to switch the renderer off at once, with no step in between.
        unit.Hide(0f);
        Assert.False(skin.enabled);
        unit.Show(true);
        Assert.True(skin.enabled);

        var animator = unit._animator!;
        animator.Update(0f);
        // A bare animator starts in idle, as the test above shows. Here the unit is in battle_idle
        // after its first update, without the test having set a flag.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("battle_idle"));
        unit.SetAnimTrigger("attack01");
        animator.Update(0f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack01"));
        // With downBack false a knock-down plays downF, the counterpart of the downB state used in
        // the test above.
        unit.StartHit(EHitType.KNOCK_DOWN, downBack: false, duration: 500);
        animator.Update(0f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("downF"));
        unit.SetMoveState(true);
        animator.Update(0f);
        // The state is checked after a second zero-length update, which leaves room for a state
        // passed through on the way from downF to move.
        animator.Update(0f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("move"));
        var bad = _fx.Console.Lines.Where(l => l.Type is LogType.Warning or LogType.Error or LogType.Exception).ToList();
        Assert.True(bad.Count == 0, _fx.Lines);
        // The manager is a shared instance, so the unit is removed before another test uses it.
        CreatureManager.Inst.Clear();
    }

    /// <summary>
    /// Needs a window that can open. Colours are checked by proportion, not exact value, because
    /// lighting and shading change them.
    /// </summary>
    [ScreenFact]
    public void In_a_window_the_two_teams_stand_in_their_own_colours()
    {
        using var window = new WindowHost("battle units", scale: 0.1f) { ClearColor = Color.black };
        Assert.True(window.Open());
        ShaderGlobals.SetVector("_LightDir", new Vector4(0, 0, 1, 0));
        ShaderGlobals.SetColor("_AmbientColor", new Color(0.3f, 0.3f, 0.3f, 1));
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1, -6);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var red = Load(ContentGen.BattleContent.Unit("red"));
        red.transform.position = new Vector3(-1, 0, 0);
        // Turned to face the camera.
        red.transform.rotation = VectorMath.Euler(0, 180, 0);
        var blue = Load(ContentGen.BattleContent.Unit("blue"));
        blue.transform.position = new Vector3(1, 0, 0);
        blue.transform.rotation = VectorMath.Euler(0, 180, 0);
        window.RunFrames(3);
        string file = Path.Combine(_fx.Env.Root, "units.png");
        Assert.True(window.TakeScreenshot(file));
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            float k = image.Width / (float)Engine.Platform.Screen.width;
            int i = ((int)((Engine.Platform.Screen.height - p.Y) * k) * image.Width + (int)(p.X * k)) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The chests, and the empty ground between the two.
        var (rr, rg, rb) = At(new Vector3(-1, 1.15f, -0.2f));
        var (br, bg, bb) = At(new Vector3(1, 1.25f, -0.2f));
        Assert.True(rr > 2 * rg && rr > 2 * rb && rr > 60, $"red chest {(rr, rg, rb)}");
        // Green only has to stay below blue here, while the red chest needs twice its green: the
        // blue team's colour may hold a good share of green.
        Assert.True(bb > 2 * br && bb > bg && bb > 60, $"blue chest {(br, bg, bb)}");
        // Exact black is the camera's background, so nothing of either unit reaches the middle.
        Assert.Equal((0, 0, 0), At(new Vector3(0, 1.2f, 0)));
    }

    [Fact]
    public void The_effects_come_with_what_they_show()
    {
        var spark = Load(ContentGen.BattleContent.HitSpark).GetComponent<ParticleSystem>()!;
        // The hit spark plays once and ends, whereas the bullet's trail below must loop for as
        // long as the bullet flies.
        Assert.False(spark.loop);
        var shield = Load(ContentGen.BattleContent.Shield);
        // Checks that the model was really built, not just that the component is there.
        Assert.NotNull(shield.GetComponent<SceneModel>()!.built);
        Assert.NotNull(shield.GetComponentInChildren<ParticleSystem>());
        var bullet = Load(ContentGen.BattleContent.Bullet);
        Assert.NotNull(bullet.GetComponent<SceneModel>()!.built);
        Assert.True(bullet.GetComponentInChildren<ParticleSystem>()!.loop);
        var beam = Load(ContentGen.BattleContent.Beam);
        Assert.NotNull(beam.GetComponent<LineRenderer>());
        // The band runs one unit along the front from its object, so a scale along z is its length.
        var band = beam.transform.Find("Band")!.GetComponent<SceneModel>()!.built!;
        var mesh = band.GetComponentInChildren<MeshFilter>()!.sharedMesh!;
        // Starting at 0 matters as much as the length of 1: scaled by 7.5 along z, the band covers
        // 0 to 7.5 and stays fixed at its origin.
        Assert.Equal(0f, mesh.bounds.min.Z, 4);
        Assert.Equal(1f, mesh.bounds.max.Z, 4);
    }
}
