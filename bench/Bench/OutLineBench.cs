using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Game;
using Game.OutLineSystem;

namespace Bench;

/// <summary>
/// The outline pass on a 540x960 window (run under a display, e.g. xvfb-run): whole frames of one
/// outlined cube through the pass (silhouettes by the hidden camera, the blur of the tier, cut,
/// composite) against the same frames whose image step does plain blits (no material) of the same
/// sizes and count: the copy into the reduced target, the iterations, the full-size cut and the
/// picture, plus the quad. What is left beside the reference is the cost of the silhouette render
/// and of our shaders. Without a display every case does nothing and says so.
/// </summary>
[MemoryDiagnoser]
public class OutLineBench
{
    const int Width = 540, Height = 960;
    WindowHost? _host;

    [Params(0, 3)]
    public int Tier { get; set; }

    /// <summary>The pass's blits with no materials: the same targets, the same count.</summary>
    public sealed class PlainBlits : Behaviour, IImageStep
    {
        public int iterations, down;
        public Material? quad;

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            var a = RenderTexture.GetTemporary(source.width / down, source.height / down);
            var b = RenderTexture.GetTemporary(source.width / down, source.height / down);
            Graphics.Blit(source.texture, a);
            for (int i = 0; i < iterations; i++) Graphics.Blit((i % 2 == 0 ? a : b).texture, i % 2 == 0 ? b : a);
            var full = RenderTexture.GetTemporary(source.width, source.height);
            Graphics.Blit((iterations % 2 == 0 ? a : b).texture, full);
            Graphics.Blit(source.texture, destination);
            quad!.SetTexture("_MainTex", full);
            Graphics.SetRenderTarget(destination);
            Graphics.DrawFullScreenQuad(quad, 0);
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
            RenderTexture.ReleaseTemporary(full);
        }
    }

    static Mesh Cube()
    {
        var mesh = new Mesh("cube");
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(n, up);
            int b = verts.Count;
            verts.AddRange([n - right - up, n - right + up, n + right + up, n + right - up]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        mesh.vertices = [.. verts];
        mesh.uv = [.. verts.Select(_ => Vector2.Zero)];
        mesh.triangles = [.. tris];
        return mesh;
    }

    void Open(bool outline)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: the outline benchmark draws nothing (run it under xvfb-run)");
            return;
        }
        AppConst.graphicShader = Tier;
        _host = new WindowHost("bench", scale: 1f, designWidth: Width, designHeight: Height);
        if (!_host.Open()) throw new InvalidOperationException("the window did not open");
        var cube = new SceneObject("cube");
        cube.AddComponent<MeshFilter>().sharedMesh = Cube();
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material("cube", "Model/Default");
        cube.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0f);
        var camGo = new SceneObject("main");
        camGo.SetActive(false);
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.cullingMask = 1;
        cam.clearFlags = CameraClearFlags.SolidColor;
        var comp = new Material("OutLine-Comp", "OutLine/Comp");
        var (iterations, down) = OutLineBase.BlurFor(Tier);
        if (outline)
        {
            var pass = camGo.AddComponent<OutLineRenderer>();
            pass._blitMaterial = new Material("OutLine-Blit", "OutLine/Blit");
            pass._blurMaterial = new Material("OutLine-Blur", "OutLine/Blur");
            pass._cutMaterial = new Material("OutLine-Cut", "OutLine/Cut");
            pass._compMaterial = comp;
            cube.SetActive(false);
            cube.AddComponent<Highlighter>()._opaqueMaterial = new Material("OutLine-Opaque", "OutLine/Opaque");
            cube.SetActive(true);
            cube.GetComponent<Highlighter>()!.FlashingOn(false, Color.red, Color.red, 2f);
        }
        else
        {
            var plain = camGo.AddComponent<PlainBlits>();
            (plain.iterations, plain.down, plain.quad) = (iterations, down, comp);
        }
        camGo.SetActive(true);
        _host.RunFrames(3);
        Console.WriteLine($"// tier {Tier}: {iterations} blur passes at 1/{down}, {_host.DrawList!.Passes.Count} passes a frame");
    }

    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain() => Open(outline: false);

    [GlobalSetup(Target = nameof(Outline))]
    public void SetupOutline() => Open(outline: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Close();
        _host = null;
        EngineStatics.ResetAll();
        EngineLoop.ResetForTests();
    }

    [Benchmark(Baseline = true, Description = "plain blits of the same sizes and count")]
    public int Plain()
    {
        _host?.RunFrames(1);
        return _host?.DrawList?.Passes.Count ?? 0;
    }

    [Benchmark(Description = "outline pass")]
    public int Outline()
    {
        _host?.RunFrames(1);
        return _host?.DrawList?.Passes.Count ?? 0;
    }
}
