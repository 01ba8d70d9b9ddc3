/*
 * Calls OnRenderImage of the focus blur directly with hand-made render textures, so no frame has
 * to run. The headless host's renderer records each blit with its source, target, pass and
 * material values, and the tests read the effect's work from that record. Both tests count from a
 * BlitCount taken just before the call.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The focus blur: its parameters, its eighth-size work targets and its two passes.</summary>
[Collection("statics")]
public sealed class FocusBlurTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        Screen.ResetForTests();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    /// <summary>
    /// The work size is the picture's divided by 8 and rounded down, but at least 1: 1080 x 1920
    /// gives 135 x 240, and 100 x 7 gives 12 x 1, since 7 / 8 would be 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 135, 240)]
    [InlineData(100, 7, 12, 1)]
    public void It_blurs_at_an_eighth_with_its_parameters_and_mixes_back_in_two_passes(int w, int h, int ew, int eh)
    {
        var blur = new SceneObject("cam").AddComponent<CameraCotroller_FocusBlur>();
        blur.mat = new Material("focus", CameraCotroller_FocusBlur.DefaultShader);
        blur._center = new Vector2(0.25f, 0.75f);
        blur._blurFactor = 2f;
        blur._blurStrength = 3f;
        var source = new RenderTexture(w, h);
        var dest = new RenderTexture(w, h);
        int before = _host.Renderer.BlitCount;
        blur.OnRenderImage(source, dest);
        // BlitCount is a running total, so its growth during the call tells how many entries at
        // the end of the record belong to it.
        var blits = _host.Renderer.Blits.Skip(_host.Renderer.Blits.Count - (_host.Renderer.BlitCount - before)).ToList();

        // First a plain copy without a material shrinks the picture, then pass 0 blurs the copy
        // and pass 1 mixes the result into the destination.
        Assert.Equal([-1, 0, 1], blits.Select(b => b.Pass));
        Assert.Equal([null, CameraCotroller_FocusBlur.DefaultShader, CameraCotroller_FocusBlur.DefaultShader], blits.Select(b => b.Material.Material is null ? null : b.Material.Shader));
        Assert.All(blits.Take(2), b => Assert.Equal((ew, eh, 0, FilterMode.Bilinear), (b.Target!.width, b.Target.height, b.Target.depth, b.Target.filterMode)));
        Assert.Equal((source.texture.Gpu, blits[0].Target!.texture.Gpu), (blits[0].Source, blits[1].Source));
        var mix = blits[2].Material;
        Assert.Equal(new Vector4(0.25f, 0.75f, 0f, 0f), mix.Vectors["_BlurCenter"]);
        Assert.Equal((2f, 3f), (mix.Floats["_BlurFactor"], mix.Floats["_BlurStrength"]));
        // The mix has the full-size picture as its source and gets the blurred one as a texture,
        // so sharp and blurred are both at hand.
        Assert.Same(blits[1].Target!.texture, mix.Textures["_BlurTex"]);
        Assert.Equal((source.texture.Gpu, dest), (blits[2].Source, blits[2].Target));
        // Both work targets are back in the pool after the call; one kept each frame would pile
        // up.
        Assert.Equal(2, RenderTexture.PooledFreeCount);
    }

    /// <summary>
    /// mat is left unset, and the one blit expected carries no material and goes straight from
    /// source to destination.
    /// </summary>
    [Fact]
    public void Without_a_material_the_picture_passes_through()
    {
        var blur = new SceneObject("cam").AddComponent<CameraCotroller_FocusBlur>();
        var source = new RenderTexture(64, 64);
        var dest = new RenderTexture(64, 64);
        int before = _host.Renderer.BlitCount;
        blur.OnRenderImage(source, dest);
        var copy = _host.Renderer.Blits.Last();
        Assert.Equal((1, source.texture.Gpu, dest, (Material?)null), (_host.Renderer.BlitCount - before, copy.Source, copy.Target, copy.Material.Material));
    }
}
