/*
 * Drives a MeshMask through a headless host and reads back the four bound floats it writes into
 * particle materials. The constructor builds a mask under an offset holder, three particle systems
 * below the mask and one outside it, each in a different material or active state. A test then
 * calls Refresh, moves the clock on with Until and compares the materials through Bounds. The
 * engine loop is static state, so it is reset before the host is made and again in Dispose.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>A mesh mask's delayed write of its world bounds into the materials of the renderers below it.</summary>
[Collection("statics")]
public sealed class MeshMaskTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly MeshMask _mask;
    readonly ParticleSystem _inside, _bare, _hidden, _outside;
    /// <summary>
    /// Held by the test so that it can read what the mask wrote and later find the draw batch by
    /// reference.
    /// </summary>
    readonly Material _shared = new("shared", ParticleSystemRenderer.DefaultShader);
    float _now;

    public MeshMaskTests()
    {
        EngineLoop.ResetForTests();
        _host = new HeadlessHost();
        var ui = new SceneObject("ui");
        ui.AddComponent<Canvas>().PlaceOnScreen();
        var holder = new SceneObject("holder");
        holder.AddComponent<RectTransform>();
        holder.transform.SetParent(ui.transform, false);
        holder.transform.localPosition = new Vector3(100, 50, 0);
        var maskObject = new SceneObject("mask");
        maskObject.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 100);
        maskObject.transform.SetParent(holder.transform, false);
        _mask = maskObject.AddComponent<MeshMask>();
        _inside = System("inside", maskObject.transform);
        _inside.particleRenderer!.sharedMaterial = _shared;
        _bare = System("bare", maskObject.transform);
        _hidden = System("hidden", maskObject.transform);
        _hidden.particleRenderer!.sharedMaterial = new Material("hidden", ParticleSystemRenderer.DefaultShader);
        // Hidden before any Refresh, so its material shows whether inactive renderers are skipped.
        _hidden.gameObject.SetActive(false);
        _outside = System("outside", ui.transform);
    }

    public void Dispose() => EngineLoop.ResetForTests();

    static ParticleSystem System(string name, Transform parent)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.shapeType = ParticleSystemShapeType.None;
        // No shape, no speed and a burst of two at time 0: there are particles to draw from the
        // start, and they do not spread.
        ps.startSpeed = Vector2.Zero;
        ps.SetBursts(new ParticleBurst(0f, 2));
        return ps;
    }

    void Until(float time)
    {
        // The tolerance absorbs the rounding of repeated 0.05 additions. Without it a sum just
        // short of the target would cost an extra step and shift the checks by 0.05 s.
        while (_now < time - 1e-4f)
        {
            _host.Step(0.05f);
            _now += 0.05f;
        }
    }

    static (float, float, float, float) Bounds(Material m) => (m.GetFloat("_MinX"), m.GetFloat("_MinY"), m.GetFloat("_MaxX"), m.GetFloat("_MaxY"));

    // The holder's centre is 100, 50 from the screen's centre (540, 960); the mask spans 200 x 100 about it.
    static readonly (float, float, float, float) _expected = (540, 960, 740, 1060);

    [Fact]
    public void Two_refreshes_a_tenth_apart_write_the_bounds_once_a_fifth_after_the_first()
    {
        _mask.Refresh();
        Assert.True(_mask._Freeze);
        Until(0.1f);
        _mask.Refresh();
        Until(0.15f);
        // IsSet tells a value never written from a written 0, which GetFloat alone could not.
        Assert.False(_shared.IsSet("_MinX"));
        Until(0.25f);
        Assert.Equal(_expected, Bounds(_shared));
        Assert.False(_mask._Freeze);
        // Had the second been queued, it would write again at 0.3 s.
        _shared.SetFloat("_MinX", -1f);
        Until(0.5f);
        Assert.Equal(-1f, _shared.GetFloat("_MinX"));

        // The renderer without a material got one of its own; the inactive one and the one outside were left alone.
        var own = _bare.particleRenderer!.sharedMaterial!;
        Assert.NotSame(_bare.particleRenderer.defaultMaterial, own);
        Assert.Equal(_expected, Bounds(own));
        Assert.Equal((0f, 0f, 0f, 0f), Bounds(_bare.particleRenderer.defaultMaterial));
        Assert.False(_hidden.particleRenderer!.sharedMaterial!.IsSet("_MaxY"));
        Assert.Null(_outside.particleRenderer!.sharedMaterial);
    }

    [Fact]
    public void The_bounds_reach_the_draw_list_with_the_particles_and_a_refresh_cut_short_by_hiding_can_be_asked_again()
    {
        _mask.Refresh();
        Until(0.1f);
        // Hidden at 0.1 s, before the write is due; waiting to 0.4 s goes well past that moment,
        // so a write that survived the hiding would show up.
        _mask.gameObject.SetActive(false);
        Until(0.4f);
        Assert.False(_shared.IsSet("_MinX"));
        _mask.gameObject.SetActive(true);
        // A mask still frozen here would ignore the next Refresh, as the second call in the other
        // test is ignored.
        Assert.False(_mask._Freeze);
        _mask.Refresh();
        Until(0.7f);
        var list = _host.Renderer.Last!;
        // The same index picks the batch and its recorded material, so a miss (-1) has to fail
        // before MaterialOf is called with it.
        int batch = list.Batches.ToList().FindIndex(b => ReferenceEquals(b.Material, _shared));
        Assert.True(batch >= 0, "the particles inside draw with the shared material");
        var drawn = _host.Renderer.MaterialOf(batch).Floats;
        Assert.Equal(_expected, (drawn["_MinX"], drawn["_MinY"], drawn["_MaxX"], drawn["_MaxY"]));
    }
}
