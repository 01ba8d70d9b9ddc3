using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Loop;
using Engine.Render;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The busy panel of <see cref="UiFrameBench"/> drawn in a real window (run under a display, e.g.
/// xvfb-run): whole window frames of the engine (draw list built, submitted by the Raylib backend,
/// letterboxed, shown) against the floor: the same frame with the panel switched off and the very
/// same quads drawn by a plain loop of Raylib calls from a render hook, one run per texture.
/// Without a display both do nothing and say so.
/// </summary>
[MemoryDiagnoser]
public class UiWindowFrameBench
{
    readonly UiFrameBench panel = new();
    WindowHost? host;
    (Raylib_cs.Texture2D Texture, int Start, int Count)[] runs = [];
    DrawVertex[] vertices = [];
    int[] indices = [];
    float height;

    void Open(bool engineDraws)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: the window benchmark draws nothing (run it under xvfb-run)");
            return;
        }
        panel.Setup();
        host = new WindowHost("bench", scale: 0.25f);
        if (!host.Open()) throw new InvalidOperationException("the window did not open");
        host.RunFrames(3);
        var list = host.DrawList!;
        vertices = list.Vertices.ToArray();
        indices = list.Indices.ToArray();
        height = list.Height;
        // The floor uploads its own copies of the same pictures.
        var uploaded = new Dictionary<GpuTexture, Raylib_cs.Texture2D>();
        runs = list.Batches.Select(b =>
        {
            if (!uploaded.TryGetValue(b.Texture!, out var t)) uploaded[b.Texture!] = t = Upload(b.Texture!);
            return (t, b.IndexStart, b.IndexCount);
        }).ToArray();
        Console.WriteLine($"// {list.Batches.Count} batches, {host.Backend!.DrawCalls} draw calls, {list.VertexCount} vertices");
        if (!engineDraws)
        {
            panel.Root.SetActive(false);
            RenderHooks.Add(_ => PlainLoop());
            host.RunFrames(1);
        }
    }

    static unsafe Raylib_cs.Texture2D Upload(GpuTexture t)
    {
        fixed (byte* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            // Sampled as the engine samples its pictures.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    void PlainLoop()
    {
        // Mirrored quads (flipped fills, the y flip) face away: the engine draws with culling off, so does the floor.
        Rlgl.DisableBackfaceCulling();
        foreach (var (texture, start, count) in runs)
        {
            Rlgl.Begin(4);
            Rlgl.SetTexture(texture.Id);
            for (int i = start; i < start + count; i++)
            {
                ref readonly var v = ref vertices[indices[i]];
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.uv0.X, 1f - v.uv0.Y);
                Rlgl.Vertex2f(v.position.X, height - v.position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableBackfaceCulling();
    }

    [GlobalSetup(Target = nameof(Floor))]
    public void SetupFloor() => Open(engineDraws: false);

    [GlobalSetup(Targets = [nameof(Unchanged), nameof(Moved)])]
    public void SetupEngine() => Open(engineDraws: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Close();
        EngineLoop.ResetForTests();
    }

    [Benchmark(Baseline = true, Description = "floor: the quads by a plain loop of Raylib calls")]
    public int Floor()
    {
        host?.RunFrames(1);
        return runs.Length;
    }

    [Benchmark(Description = "engine: nothing changed")]
    public int Unchanged()
    {
        host?.RunFrames(1);
        return runs.Length;
    }

    [Benchmark(Description = "engine: whole panel moved")]
    public int Moved()
    {
        panel.MoveOnly();
        host?.RunFrames(1);
        return runs.Length;
    }
}
