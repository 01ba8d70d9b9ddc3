/*
 * Tests the effects drawn between two points: the beam a timeline clip spawns between units, the
 * jagged lightning line, and the textured link band. BeamTests prepares a pooled effect as a beam,
 * plays clips on a caster, and inspects the beam that becomes active. LightningAndBandTests works
 * without units: it steps a headless host and reads line points or the renderer's last draw
 * batches. The pool, the loop, the screen size and the band's mesh cache are shared static state,
 * so both classes run in the "statics" collection, and the second resets the loop before and after
 * each test.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests.Battle;

/// <summary>The beam clip and its beam between two units, on the battle fixture's units.</summary>
[Collection("statics")]
public sealed class BeamTests : IDisposable
{
    readonly TimelineStage _stage = new();
    readonly Creature _caster;
    readonly Creature _target;

    public BeamTests()
    {
        _caster = _stage.Unit(1);
        _target = _stage.Unit(2, x: 5);
        _stage.Step();
        // A clip that does not aim at a chain link draws its beam to this target, five units away
        // along x.
        _caster.AddTarget(2);
        // The fixture's effect "fx_b" made into a beam: its pooled copy gets the beam's parts.
        var fx = FXManager.Inst.Spawn("fx_b")!;
        var beam = fx.AddComponent<LightningEffect>();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.transform.SetParent(fx.transform, false);
        // One point for each end of the beam, near end first.
        line.positionCount = 2;
        var stretch = new SceneObject("stretch");
        stretch.transform.SetParent(fx.transform, false);
        // An x scale other than 1 makes it visible whether a stretch is divided by the part's
        // world scale.
        stretch.transform.localScale = new Vector3(2, 2, 1);
        beam.LineRenderers.Add(line);
        beam.scaleTransforms.Add(stretch.transform);
        beam.ParticleSystems.Add(fx.GetComponentInChildren<ParticleSystem>(true));
        // Back in the pool with its new parts, so a clip that names "fx_b" is handed this copy.
        FXManager.Inst.DeSpawn(fx);
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Both ends use the same bind point. toLink sets isHit, with which the beam goes to the
    /// caster's next chain link instead of to the added target.
    /// </summary>
    FlashEffectClip Clip(bool toLink = false, float time = 1)
    {
        var c = new FlashEffectClip();
        c.behaviour.EffectName = "fx_b";
        c.behaviour.CasterBindPoint = BindPointE.effect_hit;
        c.behaviour.TargetBindPoint = BindPointE.effect_hit;
        c.behaviour.isHit = toLink;
        c.behaviour.time = time;
        c.behaviour.isDestoryEffect = true;
        return c;
    }

    /// <summary>
    /// Inactive beams are searched too and then filtered out, so the copy resting in the pool does
    /// not count. Two active beams at once would make SingleOrDefault throw, and none gives null.
    /// </summary>
    static LightningEffect? Shown() =>
        SceneObject.FindObjectsOfType<LightningEffect>(true).SingleOrDefault(b => b.gameObject.activeInHierarchy);

    [Fact]
    public void A_beam_between_points_five_apart_is_stretched_to_the_far_point_at_setup_and_to_five_point_six_each_frame()
    {
        TimelineStage.Give(_caster, "skill", Clip());
        _caster.PlayTimeLine("skill");
        // The fixed step sets the beam up: stretched to the distance from where it was placed.
        _stage.Step();
        var beam = Shown()!;
        Assert.Same(_target.GetBindPoint(BindPointE.effect_hit), beam._target);
        Assert.Same(_caster.GetBindPoint(BindPointE.effect_hit), beam._Start);
        var line = beam.LineRenderers[0]!;
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.Equal(new Vector3(5, 0, 0), line.GetPosition(1));
        Assert.Equal(5f, beam.ParticleSystems[0]!.main.startSizeXMultiplier, 5);
        // The setup writes the plain distance as local length, without dividing by the part's x
        // scale of 2 as the frames do.
        Assert.Equal(5f, beam.scaleTransforms[0]!.localScale.Z, 5);

        // From its first frame on, 0.6 past the far point; the stretched part's own world x scale of 2
        // halves its local length.
        _stage.Step();
        Assert.Equal(5.6f, beam.ParticleSystems[0]!.main.startSizeXMultiplier, 5);
        Assert.Equal(2.8f, beam.scaleTransforms[0]!.localScale.Z, 5);
        Assert.Equal(Vector3.Zero, beam.transform.position);

        // The target walks off: the beam follows every frame.
        _target.transform.position = new Vector3(0, 0, 8);
        _stage.Step();
        Assert.Equal(new Vector3(0, 0, 8), line.GetPosition(1));
        // The target is now 8 away from the caster's point at the origin, and the same 0.6 is
        // added.
        Assert.Equal(8.6f, beam.ParticleSystems[0]!.main.startSizeXMultiplier, 5);
    }

    [Fact]
    public void A_beam_goes_after_its_time_and_one_with_nothing_to_reach_is_removed_at_once()
    {
        TimelineStage.Give(_caster, "skill", Clip(time: 0.25f));
        _caster.PlayTimeLine("skill");
        _stage.Step();
        Assert.NotNull(Shown());
        Assert.Single(_caster.effectDatas);
        // 0.25 s are 16 frames. Both the beam and the unit's record of it have to be gone by then.
        _stage.Step(16);
        Assert.Null(Shown());
        Assert.Empty(_caster.effectDatas);

        // To the chain's next unit, with no chain: nothing is drawn and the effect goes.
        TimelineStage.Give(_caster, "chain", Clip(toLink: true));
        _caster.PlayTimeLine("chain");
        _stage.Step();
        Assert.Null(Shown());
        Assert.Empty(_caster.effectDatas);
    }

    [Fact]
    public void Stopping_the_skill_removes_the_beam_and_the_chain_link_it_was_drawn_to()
    {
        // Makes the target the caster's next link, which is what a clip with toLink looks for.
        _caster.StartLink(_target);
        TimelineStage.Give(_caster, "chain", Clip(toLink: true));
        _caster.PlayTimeLine("chain");
        _stage.Step();
        Assert.Same(_target.GetBindPoint(BindPointE.effect_hit), Shown()!._target);

        _caster.StopTimeLine();
        // Stopping clears the chain as well as the effect, so a later chain clip would find
        // nothing to reach.
        Assert.Null(_caster.GetNextLink());
        Assert.Empty(_caster.effectDatas);
    }

    [Fact]
    public void A_model_swap_of_the_caster_reattaches_the_beams_near_end_to_the_new_models_point()
    {
        TimelineStage.Give(_caster, "skill", Clip());
        _caster.PlayTimeLine("skill");
        _stage.Step();
        var beam = Shown()!;
        // The old bind point belonged to the replaced model. No step follows, so the beam has to
        // take the new point during the swap, through the unit's OnModelLoad.
        _caster.ChangeModel("mute", 3, 1, 1, 1);
        var point = _caster.GetBindPoint(BindPointE.effect_hit);
        Assert.NotNull(point);
        Assert.Same(point, beam._Start);
        Assert.True(point!.IsChildOf(_caster.Model!.transform));
    }

    [Fact]
    public void Setting_a_beam_again_keeps_one_subscription_per_unit_and_disabling_it_leaves_none()
    {
        var beam = new SceneObject("beam").AddComponent<LightningEffect>();
        var part = new SceneObject("part").transform;
        part.SetParent(beam.transform, false);
        part.localScale = new Vector3(2, 2, 1);
        beam.scaleTransforms.Add(part);
        // Set up where the clip placed it: stretched to the distance from there, in local units.
        beam.transform.position = new Vector3(5, 0, -3);
        // The same units are set three times; unless the old subscriptions are dropped first, the
        // invocation lists below would hold three entries each.
        for (int i = 0; i < 3; i++) beam.SetTarget(BindPointE.effect_hit, BindPointE.effect_hit, _caster, _target);
        // From (5, 0, -3) to the target at (5, 0, 0) is 3. Measured from the caster's point it
        // would have been 5.
        Assert.Equal(3f, part.localScale.Z, 5);
        Assert.Single(_caster.OnModelLoad!.GetInvocationList());
        Assert.Single(_target.OnModelLoad!.GetInvocationList());

        // Disabling drops both subscriptions and the far end but keeps the near end, as the four
        // checks show.
        beam.enabled = false;
        Assert.Null(_caster.OnModelLoad);
        Assert.Null(_target.OnModelLoad);
        Assert.Null(beam._target);
        Assert.NotNull(beam._Start);
    }
}

/// <summary>The lightning line and the link band, on a headless host stepped by 1/64 s.</summary>
[Collection("statics")]
public sealed class LightningAndBandTests : IDisposable
{
    const float Frame = 1f / 64f;
    readonly TestEnv _env;
    readonly HeadlessHost _host;

    public LightningAndBandTests()
    {
        // Clears what earlier tests left in the static loop before the environment and host are
        // built on it.
        EngineLoop.ResetForTests();
        _env = new TestEnv();
        _host = new HeadlessHost(Frame);
        Screen.width = 1080;
        Screen.height = 1920;
    }

    public void Dispose()
    {
        _env.Dispose();
        EngineLoop.ResetForTests();
    }

    /// <summary>
    /// Puts the line renderer and the lightning on one object, with a fixed seed so that the jagged
    /// shape repeats. An end passed as null is left unset on the component.
    /// </summary>
    static ChainLightning Line(Vector3? from, Vector3? to, float displacement = 8, float detail = 1)
    {
        var go = new SceneObject("lightning");
        go.AddComponent<LineRenderer>();
        var chain = go.AddComponent<ChainLightning>();
        chain.displacement = displacement;
        chain.detail = detail;
        chain.Rng = new Random(7);
        // The inner assignment hands the new transform to the component, and its position is then
        // set in the same statement.
        if (from is { } f) (chain.StartPosition = new SceneObject("from").transform).position = f;
        if (to is { } t) (chain.EndPostion = new SceneObject("to").transform).position = t;
        return chain;
    }

    // Points: 2^halvings + 1, the halvings stopping where the displacement drops below the detail, or
    // at the depth limit for a detail that would never be reached.
    [Theory]
    [InlineData(8f, 1f, 17)]
    [InlineData(0.5f, 1f, 2)]
    [InlineData(8f, 0f, 1025)]
    [InlineData(8f, -1f, 1025)]
    [InlineData(8f, float.NaN, 1025)]
    [InlineData(float.NaN, 1f, 2)]
    [InlineData(float.PositiveInfinity, 1f, 2)]
    public void A_lightning_line_is_halved_until_its_displacement_drops_below_its_detail(float displacement, float detail, int points)
    {
        var chain = Line(Vector3.Zero, new Vector3(10, 0, 0), displacement, detail);
        chain.yOffset = 1;
        chain.Redraw();
        var line = chain.GetComponent<LineRenderer>()!;
        // With 8 and 1 the displacement goes 8, 4, 2, 1 and stops at 0.5: four halvings, so 16
        // segments and 17 points. The depth limit of ten gives 1025, and 0.5 starts below the
        // detail, leaving the two ends.
        Assert.Equal(points, line.positionCount);
        Assert.Equal(new Vector3(0, 1, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(10, 1, 0), line.GetPosition(points - 1));
        // The sum is finite only if no coordinate is NaN or infinite, so one check covers all
        // three.
        for (int i = 0; i < points; i++) Assert.True(float.IsFinite(line.GetPosition(i).X + line.GetPosition(i).Y + line.GetPosition(i).Z));
        // A line of two points has no inner point that could be displaced.
        if (points == 2) return;
        // The straight line runs at y = 1 and z = 0, so one point off it proves that the
        // displacement was applied.
        Assert.Contains(chain.Points, p => p.Y != 1 || p.Z != 0);
    }

    [Fact]
    public void A_lightning_line_is_redrawn_twenty_times_a_second_the_first_time_after_a_twentieth()
    {
        var chain = Line(null, null);
        // Three frames are 0.046875 s, just short of 0.05; the fourth brings it to 0.0625 and
        // triggers the first redraw.
        _host.Step(Frame);
        _host.Step(Frame);
        _host.Step(Frame);
        Assert.Equal(0, chain.Redraws);
        _host.Step(Frame);
        Assert.Equal(1, chain.Redraws);
        // 70 frames are 1.09375 s: 21 whole twentieths.
        for (int i = 4; i < 70; i++) _host.Step(Frame);
        // The time left over after a redraw has to be carried on. A timer set back to zero would
        // redraw every fourth frame and reach only 17.
        Assert.Equal(21, chain.Redraws);
        // Both ends absent: the line runs from and to the zero point.
        var line = chain.GetComponent<LineRenderer>()!;
        // The halving goes by displacement, not length, so a line whose ends coincide still has
        // all its points.
        Assert.Equal(17, line.positionCount);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.Equal(Vector3.Zero, line.GetPosition(16));
    }

    /// <summary>
    /// Drives the band from the engine loop, as the controller is a plain object: Update has to
    /// reach it every frame, and Release has to run when the owner is destroyed.
    /// </summary>
    sealed class BandOwner : Behaviour
    {
        public readonly LinkEffectController Band = new();

        public override void Update() => Band.Update();

        public override void OnDestroy() => Band.Release();
    }

    /// <summary>
    /// Kept so that two bands in one test share a camera.
    /// </summary>
    Camera? _cam;

    (BandOwner Owner, Transform From, Transform To, Camera Cam) Band(Material mat)
    {
        if (_cam is null)
        {
            _cam = new SceneObject("cam").AddComponent<Camera>();
            _cam.transform.position = new Vector3(0, 0, -10);
        }
        var cam = _cam;
        var from = new SceneObject("from").transform;
        var to = new SceneObject("to").transform;
        from.position = new Vector3(-2, 0, 0);
        to.position = new Vector3(2, 0, 0);
        var owner = new SceneObject("owner").AddComponent<BandOwner>();
        // The first vector holds the scroll speeds, x and y for the first texture and then for the
        // second; the next vector holds their tilings in the same order.
        owner.Band.StartLinkEffect(from, to, cam, mat, new Vector4(0, -0.8f, 0, 0.4f), new Vector4(1, 0.1f, 2, 0.5f), 0.5f, 0);
        return (owner, from, to, cam);
    }

    /// <summary>
    /// Steps one frame before reading, so each call also moves the clock on by 1/64 s. Batches are
    /// picked by material instance, which is why every band gets a material of its own.
    /// </summary>
    List<DrawBatch> Drawn(Material m)
    {
        _host.Step(Frame);
        return [.. _host.Renderer.Last!.Batches.Where(b => ReferenceEquals(b.Material, m))];
    }

    [Fact]
    public void A_link_band_is_a_quad_spanning_both_ends_that_faces_the_camera_and_follows_a_moved_end()
    {
        var mat = new Material("band", MeshRenderer.DefaultShader);
        var (_, _, to, _) = Band(mat);
        var batch = Assert.Single(Drawn(mat));
        Assert.Equal(4, batch.VertexCount);
        Assert.Equal(6, batch.IndexCount);
        var list = _host.Renderer.Last!;
        var local = list.Vertices.Slice(batch.VertexStart, 4).ToArray().Select(v => v.position).ToArray();
        Assert.Equal(new Vector3[] { new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0) }, local);
        // Indices count from the start of the frame's shared vertex list, so the batch's own start
        // is taken off first.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, list.Indices.Slice(batch.IndexStart, 6).ToArray().Select(i => i - batch.VertexStart));
        // The model matrix does the placing: the quad's x of -1 and 1 is scaled by 2 to reach both
        // ends.
        AssertCorners(batch.Model, new(-2, -0.5f, 0), new(2, -0.5f, 0), new(-2, 0.5f, 0), new(2, 0.5f, 0));
        // Its face looks at the camera, behind it along -z.
        Assert.Equal(-1f, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, batch.Model)).Z, 4);

        to.position = new Vector3(4, 0, 0);
        batch = Assert.Single(Drawn(mat));
        // The ends are now at -2 and 4, so the quad is centred on x = 1 with a half length of 3.
        AssertCorners(batch.Model, new(-2, -0.5f, 0), new(4, -0.5f, 0), new(-2, 0.5f, 0), new(4, 0.5f, 0));
    }

    /// <summary>
    /// Sends the four local corners through the matrix and matches them in any order, so the check
    /// does not depend on which corner lands on which end.
    /// </summary>
    static void AssertCorners(Matrix4x4 model, params Vector3[] expected)
    {
        var got = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0) }
            .Select(v => Vector3.Transform(v, model)).ToList();
        foreach (var e in expected) Assert.Contains(got, g => Vector3.Distance(g, e) < 1e-4f);
    }

    [Fact]
    public void A_link_band_scrolls_the_textures_its_material_has_and_keeps_the_whole_offset()
    {
        var both = new Material("both", MeshRenderer.DefaultShader);
        // A texture slot that is set but holds null is enough to make the band scroll it.
        both.SetTexture("_FirstTex", (Asset?)null);
        both.SetTexture("_SecondTex", (Asset?)null);
        var plain = new Material("plain", MeshRenderer.DefaultShader);
        var (scrolled, _, _, _) = Band(both);
        var (still, _, _, _) = Band(plain);
        // 98 frames here and one in each of the two Drawn calls make the 100 used below.
        for (int i = 0; i < 98; i++) _host.Step(Frame);
        Assert.Single(Drawn(both));
        Assert.Single(Drawn(plain));

        // 100 frames of 1/64 s: -0.8 and 0.4 per second make -1.25 and 0.625.
        Assert.Equal(-1.25f, scrolled.Band.m_FirstOffset.Y, 3);
        Assert.Equal(0.625f, scrolled.Band.m_SecondOffset.Y, 3);
        var first = both.GetVector("_FirstTex_ST");
        var second = both.GetVector("_SecondTex_ST");
        Assert.Equal(new Vector2(1, 0.1f), new Vector2(first.X, first.Y));
        // The material gets the offset without its whole part and with its sign kept, -0.25 from
        // -1.25, while the controller keeps the full value.
        Assert.Equal(-0.25f, first.W, 3);
        Assert.Equal(new Vector2(2, 0.5f), new Vector2(second.X, second.Y));
        Assert.Equal(0.625f, second.W, 3);
        // With neither texture slot set the offsets do not advance and the material is not
        // written, though the band is still drawn.
        Assert.Equal(Vector2.Zero, still.Band.m_FirstOffset);
        Assert.False(plain.IsSet("_FirstTex_ST"));
    }

    [Fact]
    public void A_stopped_band_draws_nothing_and_its_mesh_serves_the_next_band()
    {
        // Stopping a band that was never started must not put anything into the mesh cache.
        var never = new LinkEffectController();
        never.StopLinkEffect();
        Assert.Equal(0, LinkEffectController.CachedMeshes);

        var mat = new Material("band", MeshRenderer.DefaultShader);
        var (owner, _, _, _) = Band(mat);
        var mesh = owner.Band.m_TempLinkMesh;
        // Stopping returns the mesh to the static cache and lets go of the material.
        owner.Band.StopLinkEffect();
        Assert.Empty(Drawn(mat));
        Assert.Null(owner.Band.m_TempEffectMat);
        Assert.Equal(1, LinkEffectController.CachedMeshes);
        Assert.Same(mesh, LinkEffectController.GetLinkMesh());

        // A band whose end is gone stops drawing without a fault.
        var again = new Material("again", MeshRenderer.DefaultShader);
        var (second, end, _, _) = Band(again);
        Assert.Single(Drawn(again));
        // Destroys the band's starting end without stopping the band, so its next Update meets a
        // dead transform.
        EngineObject.DestroyImmediate(end.gameObject);
        Assert.Empty(Drawn(again));
        // The owner's OnDestroy releases the band, which puts its mesh into the cache.
        EngineObject.DestroyImmediate(second.gameObject);
        Assert.Equal(1, LinkEffectController.CachedMeshes);
        // The cache is static, so it is emptied here; the count of zero checked at the start of
        // this test relies on that.
        LinkEffectController.ReleaseAllMeshes();
        Assert.Equal(0, LinkEffectController.CachedMeshes);
    }
}
