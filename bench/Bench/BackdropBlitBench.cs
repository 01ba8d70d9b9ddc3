using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Render;

namespace Bench;

/// <summary>
/// The headless side of a backdrop: a screen-sized (1080 x 1920) picture blitted into a temporary
/// target through the blur material, against a plain copy blit of the same picture. The difference is
/// the CPU blur's two passes of seven taps.
/// </summary>
[MemoryDiagnoser]
public class BackdropBlitBench
{
    const int W = 1080, H = 1920;

    Texture2D source = null!;
    RenderTexture target = null!;
    readonly Material blur = new("blur", "UI/Blur");

    [GlobalSetup]
    public void Setup()
    {
        var px = new byte[W * H * 4];
        new Random(7).NextBytes(px);
        source = new Texture2D("screen", new GpuTexture(W, H, px));
        target = RenderTexture.GetTemporary(W, H);
    }

    [Benchmark(Baseline = true)]
    public void CopyBlit() => Graphics.Blit(source, target);

    [Benchmark]
    public void BlurBlit() => Graphics.Blit(source, target, blur);
}
