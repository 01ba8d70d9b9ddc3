/*
 * Times a bloom chain drawn by the engine against the same chain written directly in Raylib. Each
 * setup calls Open first, because textures and shaders need the window's graphics context, then
 * paints a white square as input and prints timings per pass. The benchmarks run the chain in
 * place on their target and finish with Sync, which waits for the GPU. If Open finds no display,
 * the fields stay unset and the benchmarks return 0. Cleanup frees the Raylib resources before it
 * disposes the window that owns their context.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Render;
using Engine.Scene;
using Game;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The bloom's chain on a 540x960 target in a real window (run under a display, e.g. xvfb-run) at
/// tier 2: threshold into 135x240, four blur iterations down and across, the combine into a work
/// target and the copy back, all through our bloom shader. The engine's in-place bloom against
/// plain Raylib render-texture draws of the same sizes, shaders, uniforms and count. Each case ends
/// by reading back the bloomed target, so the GPU's work is inside the time. The setup prints
/// the time of each pass. Without a display every case does nothing and says so.
/// </summary>
[MemoryDiagnoser]
public class BloomChainBench
{
    /// <summary>
    /// The work size is a quarter of the target on each side: 540 / 4 = 135 and 960 / 4 = 240.
    /// </summary>
    const int W = 540, H = 960, WorkW = 135, WorkH = 240, Blurs = 4;
    WindowHost? _host;
    MobileBloom? _bloom;
    Engine.Render.RenderTexture? _target;
    Raylib_cs.RenderTexture2D _src, _a, _b, _work;
    /// <summary>
    /// One program per PASS value: 0 threshold, 1 blur down, 2 blur across, 3 combine.
    /// </summary>
    readonly Raylib_cs.Shader[] _passes = new Raylib_cs.Shader[4];
    /// <summary>
    /// Set once all the plain resources are loaded. It guards both the benchmark and the unloading,
    /// since in the engine's case these handles are never filled.
    /// </summary>
    bool _plainReady;

    bool Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: the window benchmark draws nothing (run it under xvfb-run)");
            return false;
        }
        _host = new WindowHost("bloom bench", scale: 0.25f);
        if (!_host.Open()) throw new InvalidOperationException("the window did not open");
        _host.RunFrames(2);
        return true;
    }

    [GlobalSetup(Target = nameof(PlainRaylib))]
    public void SetupPlain()
    {
        if (!Open()) return;
        _src = Raylib.LoadRenderTexture(W, H);
        _work = Raylib.LoadRenderTexture(W, H);
        _a = Raylib.LoadRenderTexture(WorkW, WorkH);
        _b = Raylib.LoadRenderTexture(WorkW, WorkH);
        foreach (var t in new[] { _src, _work, _a, _b }) Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(_src);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Covers x 210 to 330 and y 420 to 540, the same square SetupEngine writes into its
        // pixels.
        Raylib.DrawRectangle(W / 2 - 60, H / 2 - 60, 120, 120, Raylib_cs.Color.White);
        Raylib.EndTextureMode();
        var fs = ShaderSource.Read(MobileBloom.DefaultShader, ".fs")!;
        int afterVersion = fs.IndexOf('\n') + 1;
        // GLSL wants #version ahead of other code, so the define is inserted after the first line.
        // The null vertex source selects Raylib's default vertex shader.
        for (int p = 0; p < 4; p++)
            _passes[p] = Raylib.LoadShaderFromMemory(null, fs[..afterVersion] + $"#define PASS {p}\n" + fs[afterVersion..]);
        _plainReady = true;
        PrintPlainPasses();
    }

    [GlobalSetup(Target = nameof(EngineBloom))]
    public void SetupEngine()
    {
        if (!Open()) return;
        AppConst.graphicShader = 2;
        var go = new SceneObject("bloom");
        _bloom = go.AddComponent<MobileBloom>();
        _target = new Engine.Render.RenderTexture(W, H);
        var px = new byte[W * H * 4];
        for (int y = H / 2 - 60; y < H / 2 + 60; y++)
        {
            // Fills 120 white, opaque pixels of one row, at four bytes each; row 420 starts at
            // byte (420 * 540 + 210) * 4 = 908040.
            px.AsSpan((y * W + W / 2 - 60) * 4, 120 * 4).Fill(255);
        }
        Graphics.Blit(new Engine.Assets.Texture2D("square", new GpuTexture(W, H, px)), _target);
        PrintEnginePasses();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_plainReady)
        {
            foreach (var s in _passes) Raylib.UnloadShader(s);
            foreach (var t in new[] { _src, _work, _a, _b }) Raylib.UnloadRenderTexture(t);
            _plainReady = false;
        }
        _bloom = null;
        _host?.Dispose();
        _host = null;
    }

    [Benchmark(Baseline = true)]
    public int PlainRaylib()
    {
        if (!_plainReady) return 0;
        // The chain writes its result back into _src, so the next call blooms an already bloomed
        // picture. Sizes and draw count stay the same.
        PlainChain();
        return Sync(_src);
    }

    [Benchmark]
    public int EngineBloom()
    {
        if (_bloom is null || _target is null) return 0;
        _bloom.ManualBloom(_target);
        return Sync(Gpu(_target));
    }

    void PlainChain()
    {
        // The same vector is repeated in PrintPlainPasses and PrintEnginePasses; change all three
        // together, or the printed passes no longer match the chain. The first component is 1.125.
        var parameter = new Vector4(3f * 1.5f / 4f, 0f, 2.2f, 0.75f);
        PlainBlit(_src, _a, 0, parameter, 0);
        // Bounces between the two small targets, with i as the offset, and leaves the result in
        // _a, where the combine reads it. With threshold, combine and copy the chain makes 1 + 8 +
        // 1 + 1 = 11 draws.
        for (int i = 0; i < Blurs; i++)
        {
            PlainBlit(_a, _b, 1, parameter, i);
            PlainBlit(_b, _a, 2, parameter, i);
        }
        // Goes through _work because a texture must not be sampled while it is being drawn into.
        PlainBlit(_src, _work, 3, parameter, 0, _a.Texture);
        PlainBlit(_work, _src, -1, parameter, 0);
    }

    /// <summary>
    /// Draws one texture over the whole of another target. A negative pass means a copy with no
    /// custom shader; bloom is the second texture, which the combine needs.
    /// </summary>
    void PlainBlit(Raylib_cs.RenderTexture2D from, Raylib_cs.RenderTexture2D to, int pass, Vector4 parameter, float offset, Raylib_cs.Texture2D? bloom = null)
    {
        Raylib.BeginTextureMode(to);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        if (pass >= 0)
        {
            var s = _passes[pass];
            Raylib.BeginShaderMode(s);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "_Parameter"), parameter, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "_ColorMix"), Vector4.One, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "_OffsetValue"), offset, ShaderUniformDataType.Float);
            var texel = new Vector4(1f / from.Texture.Width, 1f / from.Texture.Height, from.Texture.Width, from.Texture.Height);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "_MainTex_TexelSize"), texel, ShaderUniformDataType.Vec4);
            // Has to come after BeginShaderMode: Raylib keeps an extra texture just until the next
            // batch is flushed, and switching shaders flushes.
            if (bloom is { } b) Raylib.SetShaderValueTexture(s, Raylib.GetShaderLocation(s, "_Bloom"), b);
        }
        Rlgl.DisableColorBlend();
        // The negative source height flips the picture, as OpenGL render textures are stored
        // bottom row first.
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height),
            new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        // DrawTexturePro only queues the quad. Without this flush it would be drawn after blending
        // is switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (pass >= 0) Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Reads the small work target back (one pixel's worth of meaning), so the GPU finished the chain.</summary>
    static int Sync(Raylib_cs.RenderTexture2D small)
    {
        // Reading the pixels back forces the pending draws into this texture to complete. The
        // width merely gives the benchmark a value to return, 540 for _src.
        var image = Raylib.LoadImageFromTexture(small.Texture);
        int w = image.Width;
        Raylib.UnloadImage(image);
        return w;
    }

    void PrintPlainPasses()
    {
        var parameter = new Vector4(3f * 1.5f / 4f, 0f, 2.2f, 0.75f);
        // The order matters: each pass reads what the one before it wrote, and the last one
        // changes _src before measuring begins.
        Time("plain threshold 540x960 -> 135x240", () => PlainBlit(_src, _a, 0, parameter, 0), _a);
        Time("plain blur down 135x240", () => PlainBlit(_a, _b, 1, parameter, 1), _b);
        Time("plain blur across 135x240", () => PlainBlit(_b, _a, 2, parameter, 1), _a);
        Time("plain combine 540x960", () => PlainBlit(_src, _work, 3, parameter, 0, _a.Texture), _work);
        Time("plain copy back 540x960", () => PlainBlit(_work, _src, -1, parameter, 0), _src);
    }

    void PrintEnginePasses()
    {
        var material = _bloom!.BloomMaterial!;
        // These passes call Blit directly and bypass ManualBloom, so the material's inputs are set
        // by hand.
        material.SetVector("_Parameter", new Vector4(3f * 1.5f / 4f, 0f, 2.2f, 0.75f));
        var a = Engine.Render.RenderTexture.GetTemporary(WorkW, WorkH, 0, _bloom.rtFormat);
        var b = Engine.Render.RenderTexture.GetTemporary(WorkW, WorkH, 0, _bloom.rtFormat);
        var work = Engine.Render.RenderTexture.GetTemporary(W, H);
        var src = _target!;
        material.SetTexture("_Bloom", a);
        Time("engine threshold 540x960 -> 135x240", () => Graphics.Blit(src.texture, a, material, 0), Gpu(a));
        Time("engine blur down 135x240", () => Graphics.Blit(a.texture, b, material, 1), Gpu(b));
        Time("engine blur across 135x240", () => Graphics.Blit(b.texture, a, material, 2), Gpu(a));
        Time("engine combine 540x960", () => Graphics.Blit(src.texture, work, material, 3), Gpu(work));
        Time("engine copy back 540x960", () => Graphics.Blit(work.texture, src), Gpu(src));
        foreach (var t in new[] { a, b, work }) Engine.Render.RenderTexture.ReleaseTemporary(t);
    }

    static Raylib_cs.RenderTexture2D Gpu(Engine.Render.RenderTexture rt) =>
        rt.texture.Gpu.TryGetTarget(out var target) ? target : throw new InvalidOperationException("the target has no GPU side");

    static void Time(string what, Action pass, Raylib_cs.RenderTexture2D small)
    {
        for (int i = 0; i < 5; i++) pass();
        // Empties the GPU's queue after the five warm-up passes, so the stopwatch starts with none
        // of their work pending. The second Sync falls inside the timing, its cost shared by 50
        // passes: 25 ms in total prints as 0.500.
        Sync(small);
        const int n = 50;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) pass();
        Sync(small);
        Console.WriteLine($"// {what}: {sw.Elapsed.TotalMilliseconds / n:F3} ms a pass");
    }
}
