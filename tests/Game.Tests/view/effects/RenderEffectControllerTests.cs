using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// Material effects on the stepped clock (frames of 1/8 s, exact in binary) over a model of two
/// renderers and three material slots whose colours and rim powers differ: the blend factors per pass,
/// the pass each callback comes in, the values read back from the per-renderer instances, the cache
/// per kind, and data the effects refuse.
/// </summary>
[Collection("statics")]
public sealed class RenderEffectControllerTests : IDisposable
{
    const float Dt = 0.125f;
    readonly ScriptHostFixture _fx = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();
    readonly List<string> _calls = [];

    public RenderEffectControllerTests()
    {
        _fx.PackageLua("logic/Main.lua", "fired = 0\nfunction Faded() fired = fired + 1 end");
        _fx.Manager.Init();
        // The clock's frame time is what the start pass advances by.
        _fx.Host.Step(Dt);
    }

    public void Dispose()
    {
        _console.Dispose();
        _fx.Dispose();
    }

    static readonly Color _red = new(1, 0, 0, 1);
    static readonly Color _blue = new(0, 0, 1, 0.5f);

    /// <summary>A model: the body's two slots (reddish and blue), a weapon's one slot, all of the model shader.</summary>
    internal static (SceneObject Root, RenderEffectController Controller, Material[] Shared) Model(string name = "Hero")
    {
        var root = new SceneObject(name);
        var body = new SceneObject("Body");
        body.transform.SetParent(root.transform, false);
        var weapon = new SceneObject("Weapon");
        weapon.transform.SetParent(root.transform, false);
        var a = new Material("skin", MeshRenderer.DefaultShader);
        a.SetColor("_Color", _red);
        a.SetFloat("_RimPower", 0.5f);
        var b = new Material("cloth", MeshRenderer.DefaultShader);
        b.SetColor("_Color", _blue);
        b.SetFloat("_RimPower", 2f);
        var c = new Material("steel", MeshRenderer.DefaultShader);
        body.AddComponent<MeshRenderer>().sharedMaterials = [a, b];
        weapon.AddComponent<MeshRenderer>().sharedMaterials = [c];
        var controller = root.AddComponent<RenderEffectController>();
        return (root, controller, [a, b, c]);
    }

    Action Callback(string tag) => () => _calls.Add(tag);

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _fx.Host.Step(Dt);
    }

    [Fact]
    public void Refresh_collects_the_instances_of_every_slot_in_renderer_then_slot_order_and_leaves_the_shared_ones_alone()
    {
        var (root, c, shared) = Model();
        Assert.Empty(c.ApplyMaterials);
        c.RefreshController();
        Assert.Equal(3, c.ApplyMaterials.Count);
        Assert.Equal(["skin", "cloth", "steel"], c.ApplyMaterials.Select(m => m.Name));
        Assert.DoesNotContain(c.ApplyMaterials, m => shared.Contains(m));
        c.StartEffect(ERenderEffect.AlphaFadeEffect, null, [0f, Color.black]);
        Assert.Equal(_red, shared[0].GetColor("_Color"));
        Assert.Equal(Color.black with { a = 1 }, root.GetComponentsInChildren<MeshRenderer>()[0].materials[0].GetColor("_Color"));
    }

    [Fact]
    public void A_colour_fade_blends_every_material_from_the_first_ones_start_per_pass_and_calls_back_one_pass_after_the_target()
    {
        var (_, c, _) = Model();
        c.RefreshController();
        var target = new Color(0, 1, 0, 0.25f);
        c.StartEffect(ERenderEffect.AlphaFadeEffect, Callback("done"), [0.5f, target]);
        var mats = c.ApplyMaterials;
        // The start pass already advances one frame; every material gets the blend from the first one's start.
        var factors = new List<float>();
        for (int frame = 0; frame < 4; frame++)
        {
            var col = mats[0].GetColor("_Color");
            factors.Add(col.g);
            foreach (var m in mats)
            {
                Assert.Equal(col, m.GetColor("_Color"));
                // The alpha starts from the first material's "_Color" alpha (1) towards 0.25.
                Assert.Equal(1f + (0.25f - 1f) * col.g, m.GetFloat("_Alpha"));
            }
            Assert.Equal(1f, col.a);
            Assert.Equal(1f - col.g, col.r);
            Assert.Empty(_calls);
            Step();
        }
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], factors);
        // The pass after the target was written calls back, once.
        Assert.Equal(["done"], _calls);
        Assert.Equal(new Color(0, 1, 0, 1), mats[1].GetColor("_Color"));
        Assert.Equal(0.25f, mats[2].GetFloat("_Alpha"));
        Step(3);
        Assert.Equal(["done"], _calls);
        Assert.Empty(c.RunningEffects);
        Assert.Single(c.CachedEffects);
    }

    [Fact]
    public void A_rim_fade_steps_the_rim_power_and_a_rim_fade_of_no_time_sets_the_target_and_calls_back_at_once()
    {
        var (_, c, _) = Model();
        c.RefreshController();
        c.StartEffect(ERenderEffect.LightFadeEffect, Callback("rim"), [0.25f, 4f]);
        var mats = c.ApplyMaterials;
        // Start 0.5 (the first material's), target 4, factor 0.5 after the start pass.
        Assert.All(mats, m => Assert.Equal(2.25f, m.GetFloat("_RimPower")));
        Step();
        Assert.All(mats, m => Assert.Equal(4f, m.GetFloat("_RimPower")));
        Assert.Empty(_calls);
        Step();
        Assert.Equal(["rim"], _calls);
        c.StartEffect(ERenderEffect.LightFadeEffect, Callback("now"), [0f, 0f]);
        Assert.Equal(["rim", "now"], _calls);
        Assert.All(mats, m => Assert.Equal(0f, m.GetFloat("_RimPower")));
    }

    public static TheoryData<string> ZeroTimeCases => ["fresh", "reused after a finished fade", "running"];

    /// <summary>
    /// The colour fade back to white with no time (what a model load and a shell's reuse start) writes
    /// white at once and calls back in the same call, whatever state the kind's effect was in.
    /// </summary>
    [Theory]
    [MemberData(nameof(ZeroTimeCases))]
    public void A_colour_fade_of_no_time_writes_its_target_at_once_and_calls_back(string state)
    {
        var (_, c, _) = Model();
        c.RefreshController();
        if (state != "fresh")
        {
            c.StartEffect(ERenderEffect.AlphaFadeEffect, null, [1f, new Color(0, 0, 0, 0)]);
            Step(state == "running" ? 2 : 12);
            Assert.Equal(state == "running" ? 1 : 0, c.RunningEffects.Count);
        }
        c.StartEffect(ERenderEffect.AlphaFadeEffect, Callback("white"), [0f, Color.white]);
        Assert.Equal(["white"], _calls);
        Assert.All(c.ApplyMaterials, m =>
        {
            Assert.Equal(Color.white, m.GetColor("_Color"));
            Assert.Equal(1f, m.GetFloat("_Alpha"));
        });
        Step(2);
        Assert.Equal(["white"], _calls);
        Assert.Empty(c.RunningEffects);
    }

    [Fact]
    public void A_second_start_of_a_kind_reparameterises_the_running_one_and_only_its_callback_comes()
    {
        var (_, c, _) = Model();
        c.RefreshController();
        c.StartEffect(ERenderEffect.AlphaFadeEffect, Callback("first"), [0.5f, Color.black]);
        Step();
        c.StartEffect(ERenderEffect.AlphaFadeEffect, Callback("second"), [0.25f, Color.white]);
        Assert.Single(c.RunningEffects);
        Step(3);
        Assert.Equal(["second"], _calls);
    }

    [Fact]
    public void A_colour_and_a_rim_fade_run_side_by_side_and_stopping_one_leaves_the_other_its_callback_dropped()
    {
        var (_, c, _) = Model();
        c.RefreshController();
        c.StartEffect(ERenderEffect.AlphaFadeEffect, Callback("colour"), [0.5f, Color.black]);
        c.StartEffect(ERenderEffect.LightFadeEffect, Callback("rim"), [0.5f, 4.5f]);
        Assert.Equal([ERenderEffect.AlphaFadeEffect, ERenderEffect.LightFadeEffect], c.RunningEffects.Select(e => e.m_EffectType));
        c.StopEffect(ERenderEffect.AlphaFadeEffect);
        c.StopEffect(ERenderEffect.Skinffect);
        var colourAfterStop = c.ApplyMaterials[0].GetColor("_Color");
        Step(5);
        Assert.Equal(["rim"], _calls);
        Assert.Equal(colourAfterStop, c.ApplyMaterials[0].GetColor("_Color"));
        Assert.Equal(4.5f, c.ApplyMaterials[2].GetFloat("_RimPower"));
    }

    [Fact]
    public void Effects_are_cached_per_kind_and_reused_for_their_own_kind_only()
    {
        var (_, c, _) = Model();
        c.RefreshController();
        c.StartEffect(ERenderEffect.AlphaFadeEffect, null, [0f, Color.white]);
        Step();
        var colour = Assert.Single(c.CachedEffects);
        c.StartEffect(ERenderEffect.LightFadeEffect, null, [0.5f, 1f]);
        Assert.Same(colour, Assert.Single(c.CachedEffects));
        Assert.IsType<LightFadeEffect>(Assert.Single(c.RunningEffects));
        c.StartEffect(ERenderEffect.AlphaFadeEffect, null, [0.5f, Color.black]);
        Assert.Same(colour, c.RunningEffects[1]);
        Assert.Empty(c.CachedEffects);
        // A kind without an effect is ignored without a callback.
        c.StartEffect(ERenderEffect.DissolveEffect, Callback("dissolve"), [1f]);
        c.StartEffect(ERenderEffect.RimLightEffect, Callback("rimlight"), null);
        Assert.Empty(_calls);
        Assert.Equal(2, c.RunningEffects.Count);
    }

    [Fact]
    public void Repeated_fades_reuse_their_effects_and_allocate_nothing()
    {
        var (_, c, _) = Model();
        c.RefreshController();
        object?[] toBlack = [0.125f, Color.black];
        object?[] toWhite = [0f, Color.white];
        object?[] rim = [0.25f, 2f];
        void Round()
        {
            c.StartEffect(ERenderEffect.AlphaFadeEffect, null, toBlack);
            c.StartEffect(ERenderEffect.LightFadeEffect, null, rim);
            for (int i = 0; i < 3; i++) c.Update();
            c.StartEffect(ERenderEffect.AlphaFadeEffect, null, toWhite);
            c.Update();
        }
        Round();
        var kept = c.CachedEffects.ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(c.RunningEffects);
        Assert.Equal(kept.OrderBy(e => e.m_EffectType), c.CachedEffects.OrderBy(e => e.m_EffectType));
    }

    [Fact]
    public void While_paused_a_started_fade_holds_still_and_calls_back_only_after_the_pause()
    {
        var (_, c, _) = Model();
        c.RefreshController();
        c.isPause = true;
        c.StartEffect(ERenderEffect.LightFadeEffect, Callback("rim"), [0.25f, 4f]);
        Step(6);
        Assert.Single(c.RunningEffects);
        Assert.Equal(0.5f, c.ApplyMaterials[0].GetFloat("_RimPower"));
        c.isPause = false;
        Step(2);
        Assert.Empty(_calls);
        Assert.Equal(4f, c.ApplyMaterials[1].GetFloat("_RimPower"));
        Step();
        Assert.Equal(["rim"], _calls);
    }

    [Fact]
    public void Without_materials_a_start_calls_back_at_once_and_a_stop_does_nothing()
    {
        var (_, c, _) = Model();
        c.StartEffect(ERenderEffect.AlphaFadeEffect, Callback("unrefreshed"), [1f, Color.black]);
        var bare = new SceneObject("Bare").AddComponent<RenderEffectController>();
        bare.RefreshController();
        bare.StartEffect(ERenderEffect.LightFadeEffect, Callback("bare"), [1f, 1f]);
        bare.StopEffect(ERenderEffect.LightFadeEffect);
        Assert.Equal(["unrefreshed", "bare"], _calls);
        Assert.Empty(c.RunningEffects);
    }

    [Fact]
    public void The_skin_tint_sets_the_colour_texts_that_parse_on_every_material_and_is_released_without_calling_back()
    {
        var (_, c, _) = Model();
        c.RefreshController();
        c.StartEffect(ERenderEffect.Skinffect, Callback("skin"), ["#FF0000", null, "not a colour", "#00FF0080"]);
        Assert.All(c.ApplyMaterials, m =>
        {
            Assert.Equal(new Color(1, 0, 0, 1), m.GetColor("_Color0"));
            Assert.Equal(Color.white, m.GetColor("_Color1"));
            Assert.Equal(Color.white, m.GetColor("_Color2"));
            Assert.Equal(Color.FromBytes(0, 255, 0, 128), m.GetColor("_Color3"));
        });
        Step();
        Assert.Empty(c.RunningEffects);
        c.StartSkinEffect(null, "#0000FF", null, null);
        Assert.Equal(new Color(0, 0, 1, 1), c.ApplyMaterials[2].GetColor("_Color1"));
        Assert.Equal(new Color(1, 0, 0, 1), c.ApplyMaterials[2].GetColor("_Color0"));
        Step(2);
        Assert.Empty(_calls);
    }

    public static TheoryData<ERenderEffect, object?[]?, string> Refused => new()
    {
        { ERenderEffect.AlphaFadeEffect, null, "no data" },
        { ERenderEffect.AlphaFadeEffect, [0.5f], "1 entries" },
        { ERenderEffect.AlphaFadeEffect, [0.5f, Color.black, 1f], "3 entries" },
        { ERenderEffect.AlphaFadeEffect, ["0.5", Color.black], "time String" },
        { ERenderEffect.AlphaFadeEffect, [float.NaN, Color.black], "time Single" },
        { ERenderEffect.AlphaFadeEffect, [0.5, 3.0], "target Double" },
        { ERenderEffect.AlphaFadeEffect, [0.5f, null], "target nil" },
        { ERenderEffect.AlphaFadeEffect, [0.5f, new Color(float.NaN, 0, 0)], "target Color" },
        { ERenderEffect.LightFadeEffect, [0.5, "bright"], "target String" },
        { ERenderEffect.LightFadeEffect, [double.PositiveInfinity, 1.0], "time Double" },
        { ERenderEffect.LightFadeEffect, [0.5, double.NaN], "target Double" },
        { ERenderEffect.Skinffect, null, "no data" },
        { ERenderEffect.Skinffect, ["#FF0000", "#00FF00", "#0000FF"], "3 entries" },
        { ERenderEffect.Skinffect, [1.0, "#00FF00", "#0000FF", null], "entry 1" },
    };

    /// <summary>Data of the wrong shape or type ends the effect as missing data does: a log line once per object, the callback, disabled, nothing written.</summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Data_the_effect_cannot_use_is_refused_with_one_log_line_and_the_callback(ERenderEffect kind, object?[]? data, string why)
    {
        var (_, c, _) = Model("Refuser");
        c.RefreshController();
        var before = c.ApplyMaterials.Select(m => (m.GetColor("_Color"), m.GetFloat("_Alpha"), m.GetFloat("_RimPower"), m.GetColor("_Color0"))).ToArray();
        c.StartEffect(kind, Callback("a"), data);
        Assert.Equal(["a"], _calls);
        Assert.Empty(c.RunningEffects);
        Assert.Single(c.CachedEffects);
        c.StartEffect(kind, Callback("b"), data);
        Step(3);
        Assert.Equal(["a", "b"], _calls);
        Assert.Equal(before, c.ApplyMaterials.Select(m => (m.GetColor("_Color"), m.GetFloat("_Alpha"), m.GetFloat("_RimPower"), m.GetColor("_Color0"))).ToArray());
        var lines = _console.Lines.Where(l => l.Text.Contains("Refuser") && l.Text.Contains(kind.ToString())).ToList();
        var line = Assert.Single(lines);
        Assert.Contains(why, line.Text);
    }

    [Fact]
    public void A_running_effect_whose_new_data_is_refused_drops_its_earlier_callback_and_calls_the_new_one()
    {
        var (_, c, _) = Model();
        c.RefreshController();
        c.StartEffect(ERenderEffect.LightFadeEffect, Callback("first"), [1f, 3f]);
        c.StartEffect(ERenderEffect.LightFadeEffect, Callback("second"), [1f]);
        Step(10);
        Assert.Equal(["second"], _calls);
        Assert.Empty(c.RunningEffects);
    }

    [Fact]
    public void A_callback_that_starts_its_kind_again_keeps_the_new_fade_running()
    {
        var (_, c, _) = Model();
        c.RefreshController();
        c.StartEffect(ERenderEffect.LightFadeEffect, () =>
        {
            _calls.Add("out");
            c.StartEffect(ERenderEffect.LightFadeEffect, Callback("back"), [0.25f, 0f]);
        }, [0.125f, 3f]);
        Step();
        Assert.Equal(["out"], _calls);
        Assert.Single(c.RunningEffects);
        Step(3);
        Assert.Equal(["out", "back"], _calls);
        Assert.All(c.ApplyMaterials, m => Assert.Equal(0f, m.GetFloat("_RimPower")));
    }

    [Fact]
    public void A_callback_that_destroys_the_model_or_refreshes_it_empty_mid_pass_ends_the_pass_quietly()
    {
        var (root, c, _) = Model();
        c.RefreshController();
        c.StartEffect(ERenderEffect.LightFadeEffect, () => SceneObject.DestroyImmediate(root), [0.125f, 3f]);
        c.StartEffect(ERenderEffect.AlphaFadeEffect, Callback("colour"), [0.5f, Color.black]);
        Step(4);
        Assert.Empty(_calls);
        var (other, c2, _) = Model("Other");
        c2.RefreshController();
        c2.StartEffect(ERenderEffect.AlphaFadeEffect, () =>
        {
            foreach (var r in other.GetComponentsInChildren<MeshRenderer>()) SceneObject.DestroyImmediate(r);
            c2.RefreshController();
            c2.StartEffect(ERenderEffect.LightFadeEffect, Callback("empty"), [1f, 1f]);
        }, [0f, Color.white]);
        Step(2);
        Assert.Equal(["empty"], _calls);
        Assert.DoesNotContain(_console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Disabling_the_controller_drops_running_effects_uncalled_and_nothing_runs_until_the_next_refresh()
    {
        var (root, c, _) = Model();
        c.RefreshController();
        c.StartEffect(ERenderEffect.AlphaFadeEffect, Callback("colour"), [0.5f, Color.black]);
        root.SetActive(false);
        root.SetActive(true);
        Step(6);
        Assert.Empty(_calls);
        Assert.Empty(c.RunningEffects);
        Assert.Empty(c.CachedEffects);
        c.StartEffect(ERenderEffect.AlphaFadeEffect, Callback("unrefreshed"), [0.5f, Color.black]);
        Assert.Equal(["unrefreshed"], _calls);
    }

    [Fact]
    public void A_script_fades_a_model_with_a_callback_that_fires_once_and_is_given_back()
    {
        var (root, _, _) = Model();
        var lua = _fx.Manager.lua!;
        lua.SetGlobal("hero", root);
        int baseline = lua.ReferenceCount;
        _fx.Manager.DoString("""
            local c = hero:GetComponent("RenderEffectController")
            c:RefreshController()
            c.isPause = false
            c:StartEffect(ERenderEffect.AlphaFadeEffect, Faded, { 0.25, Color.New(0, 0, 0, 0.5) })
            assert(c.isPause == false)
            """);
        Assert.Equal(baseline + 1, lua.ReferenceCount);
        Assert.Equal(0, _fx.Global<int>("fired"));
        Step(2);
        Assert.Equal(1, _fx.Global<int>("fired"));
        Assert.Equal(baseline, lua.ReferenceCount);
        var mat = root.GetComponent<RenderEffectController>()!.ApplyMaterials[1];
        Assert.Equal(new Color(0, 0, 0, 1), mat.GetColor("_Color"));
        Assert.Equal(0.5f, mat.GetFloat("_Alpha"));
        // Wrong data from a script is refused without a script error; a dropped callback is given back too.
        _fx.Manager.DoString("""
            local c = hero:GetComponent("RenderEffectController")
            c:StartEffect(2, Faded, { "soon", {}, function() end })
            c:StartEffect(2, Faded, { "soon", {} })
            c:StartEffect(4, Faded, { "#FF0000" })
            c:StartEffect(3, Faded, { 1, Color.New(1, 1, 1, 1) })
            c:StopEffect(3)
            c:StartSkinEffect("#00FF00", nil, nil, nil)
            """);
        Assert.Equal(4, _fx.Global<int>("fired"));
        Step(2);
        Assert.Equal(4, _fx.Global<int>("fired"));
        Assert.Equal(baseline, lua.ReferenceCount);
        Assert.Equal(new Color(0, 1, 0, 1), mat.GetColor("_Color0"));
        // A callback that fails is logged; the fade ends as it would and the function is given back.
        _fx.Manager.DoString("""
            local c = hero:GetComponent("RenderEffectController")
            c:StartEffect(ERenderEffect.AlphaFadeEffect, function() error("boom in the callback") end, { 0, Color.New(1, 1, 1, 1) })
            """);
        Assert.Contains(_console.Lines, l => l.Text.Contains("boom in the callback"));
        Assert.Equal(Color.white, mat.GetColor("_Color"));
        Step();
        Assert.Equal(baseline, lua.ReferenceCount);
    }
}
