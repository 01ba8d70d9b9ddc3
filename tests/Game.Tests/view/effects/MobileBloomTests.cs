using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The UI camera's bloom: its working size by shader tier, its four passes and their values, and when it may run.</summary>
[Collection("statics")]
public sealed class MobileBloomTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public void Dispose()
    {
        _console.Dispose();
        Screen.ResetForTests();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    static MobileBloom Bloom(string name = "UICamera")
    {
        var go = new SceneObject(name);
        go.AddComponent<Camera>();
        return go.AddComponent<MobileBloom>();
    }

    /// <summary>A panel manager whose UI camera allows HDR or not.</summary>
    static Camera UiCamera(bool hdr)
    {
        var root = new SceneObject("UIRoot");
        var camObject = new SceneObject("UICamera");
        camObject.transform.SetParent(root.transform, false);
        var cam = camObject.AddComponent<Camera>();
        new SceneObject("UIManager").AddComponent<UIManager>();
        cam.allowHDR = hdr;
        return cam;
    }

    List<BlitRecord> Blits(int from) => [.. _host.Renderer.Blits.Skip(from)];

    [Theory]
    // tier, source size, working size, "_Parameter".x
    [InlineData(1, 1080, 1920, 135, 240, 3f * 1.5f / 8f)]
    [InlineData(2, 1080, 1920, 270, 480, 1.125f)]
    [InlineData(3, 1080, 1920, 540, 960, 3f * 1.5f / 2f)]
    [InlineData(4, 540, 960, 270, 480, 3f * 1.5f / 2f)]
    // Odd sizes divide down; a picture smaller than the divisor still has a pixel to blur in.
    [InlineData(1, 101, 7, 12, 1, 3f * 1.5f / 8f)]
    public void The_tier_sets_the_working_size_and_the_four_passes_run_in_order_with_their_values(int tier, int w, int h, int workW, int workH, float spread)
    {
        AppConst.graphicShader = tier;
        var bloom = Bloom();
        bloom.colorMix = new Color(1f, 0.5f, 0.25f, 1f);
        var source = new RenderTexture(w, h);
        var dest = new RenderTexture(w, h);
        int before = _host.Renderer.Blits.Count;
        bloom.OnRenderImage(source, dest);

        var blits = Blits(before);
        // Threshold, then each of the four iterations down and across, then the combine.
        Assert.Equal([0, 1, 2, 1, 2, 1, 2, 1, 2, 3], blits.Select(b => b.Pass));
        Assert.All(blits, b => Assert.Equal(MobileBloom.DefaultShader, b.Material.Shader));
        var parameter = new Vector4(spread, 0f, 2.2f, 0.75f);
        foreach (var b in blits) Assert.Equal(parameter, b.Material.Vectors["_Parameter"]);
        Assert.Equal(new Vector4(1f, 0.5f, 0.25f, 1f), blits[^1].Material.Vectors["_ColorMix"]);
        Assert.Equal((GraphicQuality.Resolution)MobileBloom.Exponent(tier), bloom.resolution);
        // Every iteration's blur passes spread by the iteration's number.
        Assert.Equal([0f, 0f, 1f, 1f, 2f, 2f, 3f, 3f], blits.Skip(1).Take(8).Select(b => b.Material.Floats["_OffsetValue"]));
        // The source goes into the first work target, and the last work target is the combine's "_Bloom".
        Assert.Same(source.texture.Gpu, blits[0].Source);
        Assert.All(blits.Take(9), b => Assert.Equal((workW, workH, 0, RenderTextureFormat.ARGB32, FilterMode.Bilinear),
            (b.Target!.width, b.Target.height, b.Target.depth, b.Target.format, b.Target.filterMode)));
        Assert.Equal((source.texture.Gpu, dest), (blits[^1].Source, blits[^1].Target));
        Assert.Same(blits[^2].Target!.texture, blits[^1].Material.Textures["_Bloom"]);
        // Each pass reads what the one before it wrote, through targets taken and released in the step.
        for (int i = 1; i < 9; i++) Assert.Same(blits[i - 1].Target!.texture.Gpu, blits[i].Source);
        Assert.Equal(2, RenderTexture.PooledFreeCount);
    }

    [Theory]
    [InlineData(1, new[] { 1f, 1f })]
    [InlineData(0, new[] { 1f, 1f })]
    [InlineData(2, new[] { 0f, 0f, 1f, 1f })]
    public void A_single_iteration_spreads_by_one_and_a_count_below_one_is_raised_to_one(int count, float[] offsets)
    {
        var bloom = Bloom();
        bloom.blurNumber = count;
        int before = _host.Renderer.Blits.Count;
        bloom.OnRenderImage(new RenderTexture(64, 64), new RenderTexture(64, 64));
        var blits = Blits(before);
        Assert.Equal(offsets, blits.Skip(1).Take(blits.Count - 2).Select(b => b.Material.Floats["_OffsetValue"]));
        Assert.Equal(Math.Max(1, count), bloom.blurNumber);
    }

    [Theory]
    [InlineData(0, 2.2f)]
    [InlineData(2, 0f)]
    public void At_tier_zero_or_no_intensity_the_picture_is_copied_unchanged(int tier, float intensity)
    {
        var bloom = Bloom();
        // Enabled while the bloom could run: the step itself meets the change.
        AppConst.graphicShader = tier;
        bloom.intensity = intensity;
        var source = new RenderTexture(64, 64);
        var dest = new RenderTexture(64, 64);
        int before = _host.Renderer.Blits.Count;
        bloom.OnRenderImage(source, dest);
        var copy = Assert.Single(Blits(before));
        Assert.Equal((source.texture.Gpu, dest, -1), (copy.Source, copy.Target, copy.Pass));
        Assert.Null(copy.Material.Material);
        Assert.True(bloom.enabled);
    }

    [Theory]
    // a panel manager with a UI camera allowing HDR or not (null: none), tier, intensity, stays enabled
    [InlineData(true, 2, 2.2f, true)]
    [InlineData(false, 2, 2.2f, false)]
    [InlineData(null, 2, 2.2f, true)]
    [InlineData(true, 0, 2.2f, false)]
    [InlineData(true, 2, 0f, false)]
    public void Enabling_checks_the_tier_the_intensity_and_the_ui_cameras_hdr(bool? hdr, int tier, float intensity, bool stays)
    {
        if (hdr is { } allow) UiCamera(allow);
        var bloom = Bloom("bloomed");
        bloom.enabled = false;
        AppConst.graphicShader = tier;
        bloom.intensity = intensity;
        bloom.enabled = true;
        Assert.Equal(stays, bloom.enabled);
        Assert.NotNull(bloom.BloomMaterial);
        Assert.Equal(MobileBloom.DefaultShader, bloom.BloomMaterial!.shader);
    }

    [Fact]
    public void Enabled_it_is_not_checked_again_and_start_takes_sixteen_bit_targets()
    {
        var cam = UiCamera(true);
        var bloom = cam.gameObject.AddComponent<MobileBloom>();
        _host.Step(1f / 60f);
        Assert.True(bloom.enabled);
        Assert.Equal(RenderTextureFormat.RGB565, bloom.rtFormat);
        // HDR taken away while enabled: the bloom keeps running until it is enabled again.
        cam.allowHDR = false;
        _host.Step(1f / 60f);
        Assert.True(bloom.enabled);
        int before = _host.Renderer.Blits.Count;
        bloom.OnRenderImage(new RenderTexture(64, 64), new RenderTexture(64, 64));
        Assert.Equal(RenderTextureFormat.RGB565, Blits(before)[0].Target!.format);
        bloom.enabled = false;
        bloom.enabled = true;
        Assert.False(bloom.enabled);
    }

    [Fact]
    public void In_a_frame_each_blur_iteration_keeps_its_own_spread()
    {
        var cam = UiCamera(true);
        var bloom = cam.gameObject.AddComponent<MobileBloom>();
        var canvas = new SceneObject("ui").AddComponent<Engine.Ui.Canvas>();
        canvas.renderMode = Engine.Ui.RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        new SceneObject("box").AddComponent<Engine.Ui.Image>().transform.SetParent(canvas.transform, false);
        _host.Step(1f / 60f);
        var passes = _host.Renderer.Last!.Passes.Where(p => p.Kind == PassKind.Blit && p.BlitMaterial is not null).ToList();
        Assert.Equal([0, 1, 2, 1, 2, 1, 2, 1, 2, 3], passes.Select(p => p.BlitPass));
        // The list is drawn after the step: a value set on one material would reach every pass as its last.
        Assert.Equal([0f, 1f, 2f, 3f], passes.Skip(1).Take(8).Where((_, i) => i % 2 == 0).Select(p => p.BlitMaterial!.GetFloat("_OffsetValue")));
        Assert.Same(bloom.BloomMaterial, passes[0].BlitMaterial);
        Assert.Same(bloom.BloomMaterial, passes[^1].BlitMaterial);
    }

    [Fact]
    public void The_in_place_bloom_blooms_the_target_through_one_of_its_size_and_on_mobile_bloom_asks_after_its_camera()
    {
        var bloom = Bloom();
        var target = new RenderTexture(96, 64, 16);
        bloom.m_RT = target;
        var other = new SceneObject("effectCamera");
        other.AddComponent<Camera>();
        other.AddComponent<OnMobileBloom>().m_Mbloom = bloom;
        int before = _host.Renderer.BlitCount;
        bloom.ManualBloom();
        var blits = Blits(_host.Renderer.Blits.Count - (_host.Renderer.BlitCount - before));
        Assert.Equal(11, blits.Count);
        var work = blits[^2].Target!;
        Assert.Equal((96, 64, 16), (work.width, work.height, work.depth));
        Assert.Equal((target.texture.Gpu, work.texture.Gpu, target), (blits[0].Source, blits[^1].Source, blits[^1].Target));
        Assert.Same(target.texture.Gpu, blits[^2].Source);
        Assert.Equal(3, RenderTexture.PooledFreeCount);
        bloom.ManualBloom(null);

        // Its camera drawn, the component blooms the bloom's target.
        before = _host.Renderer.BlitCount;
        other.GetComponent<OnMobileBloom>()!.OnPostRender();
        Assert.Equal(11, _host.Renderer.BlitCount - before);
        other.GetComponent<OnMobileBloom>()!.m_Mbloom = null;
        other.GetComponent<OnMobileBloom>()!.OnPostRender();
        Assert.Equal(11, _host.Renderer.BlitCount - before);
    }

    [Fact]
    public void On_mobile_bloom_blooms_its_target_after_its_camera_drew_into_it_in_that_frame()
    {
        var bloom = Bloom();
        var target = new RenderTexture(96, 64, 16);
        bloom.m_RT = target;
        var other = new SceneObject("effectCamera");
        var cam = other.AddComponent<Camera>();
        cam.targetTexture = target;
        other.AddComponent<OnMobileBloom>().m_Mbloom = bloom;
        var canvas = new SceneObject("ui").AddComponent<Engine.Ui.Canvas>();
        canvas.renderMode = Engine.Ui.RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        new SceneObject("box").AddComponent<Engine.Ui.Image>().transform.SetParent(canvas.transform, false);
        int blits = _host.Renderer.BlitCount;
        _host.Step(1f / 60f);
        var passes = _host.Renderer.Last!.Passes.ToList();
        int drawn = passes.FindLastIndex(p => p.Kind == PassKind.Draw && p.Camera == cam && p.Target == target);
        int bloomed = passes.FindIndex(p => p.Kind == PassKind.Blit && p.BlitMaterial == bloom.BloomMaterial && p.BlitPass == MobileBloom.ThresholdPass);
        // The bloom is a part of the frame, after the camera's drawing into the target, and ends back in it.
        Assert.True(drawn >= 0 && bloomed > drawn, $"camera pass {drawn}, bloom {bloomed}");
        Assert.Equal(11, passes.Count(p => p.Kind == PassKind.Blit && p.Target is not null));
        Assert.Same(target, passes.Last(p => p.Kind == PassKind.Blit).Target);
        Assert.Equal(blits, _host.Renderer.BlitCount);
        Assert.Null(RenderTexture.active);
    }
}
