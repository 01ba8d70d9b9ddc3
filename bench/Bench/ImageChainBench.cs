/*
 * Times one window frame of the engine's image chain against the same chain issued by hand, in two
 * cases that each have their own setup. Both setups start at Open; when it returns false the host
 * and Plain fields stay null and the cases return 0. SetupEngine builds the scene, warms it,
 * prints pass times and ends in Alternate, which makes a short-lived Plain beside the engine.
 * SetupPlain makes only a Plain, whose constructor records draw steps that Frame later replays in
 * order. Finish ends each timed stretch, so GPU work is charged to whoever issued it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Game;
using Game.OutLineSystem;
using Raylib_cs;
using Camera = Engine.Render.Camera;
using Camera3D = Raylib_cs.Camera3D;
using Color = Engine.Color;
using Material = Engine.Assets.Material;
using Mesh = Engine.Render.Mesh;
using RenderTexture = Engine.Render.RenderTexture;

namespace Bench;

/// <summary>
/// The camera image chain at shader tier 3 on a 540x960 window (run under a display, e.g.
/// xvfb-run): one camera drawing a glowing cube and an outlined one, with the glow, the outline
/// pass and the bloom as its image steps in that order. A whole engine frame against plain Raylib
/// render-texture draws of the same sizes and formats, through the same shaders with the same
/// uniforms, in the same count of passes: the camera's picture, the glow camera's replacement draw
/// at a quarter and the glow's twelve blits, the hidden camera's silhouettes, the outline's copy,
/// five blurs at half size, its two-pass cut, the picture copy and the rim quad, the bloom's
/// threshold, four blur pairs at half size and combine, the picture onto the window and the swap.
/// Both end by waiting for the GPU. The setups print the time of each pass, each waited for on
/// its own (the engine's through its backend's pass hook). Without a display every case does
/// nothing and says so.
/// </summary>
[MemoryDiagnoser]
public class ImageChainBench
{
    /// <summary>
    /// Plain derives its targets from W and H, but some of its step labels spell out 540x960 and
    /// 135x240 as text, so a change here has to be carried into those labels too.
    /// </summary>
    const int W = 540, H = 960, Tier = 3;
    /// <summary>
    /// Frames run for each printed mean; the sums are divided by the same constant, so the two have
    /// to change together.
    /// </summary>
    const int Timed = 60;

    /// <summary>
    /// Null until Open succeeds in getting past the display check, and null again after Cleanup;
    /// the engine case takes null to mean there is nothing to draw.
    /// </summary>
    WindowHost? _host;
    Plain? _plain;

    /// <summary>
    /// Looked up by the first Finish and kept for the life of the process, so later waits cost only
    /// the call itself.
    /// </summary>
    static unsafe delegate* unmanaged<void> _glFinish;

    /// <summary>Waits until the GPU has done everything asked of it (a software GL's threads too).</summary>
    static unsafe void Finish()
    {
        // Raylib queues quads on the CPU. Without this flush glFinish would return before the
        // queued ones had even reached the GPU, and their cost would land in the next measurement.
        Rlgl.DrawRenderBatchActive();
        if (_glFinish == null)
        {
            // The names are tried in order and the first library that loads ends the search,
            // whether or not it exports glFinish; if it does not, the pointer stays null and the
            // method throws rather than time unfinished work.
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glFinish", out var p)) _glFinish = (delegate* unmanaged<void>)p;
                break;
            }
            if (_glFinish == null) throw new InvalidOperationException("glFinish was not found");
        }
        _glFinish();
    }

    /// <summary>
    /// Returns false only for a missing or empty DISPLAY, which the callers treat as a quiet skip.
    /// A window that fails to open although DISPLAY is set throws instead, so a broken run can't
    /// pass for a skipped one.
    /// </summary>
    bool Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: the image chain benchmark draws nothing (run it under xvfb-run)");
            return false;
        }
        // The engine's static state is reset and the shader tier set before the host exists, so
        // the window and the scene built after it start from the same state in both setups.
        EngineLoop.ResetForTests();
        AppConst.graphicShader = Tier;
        _host = new WindowHost("image chain bench", scale: 1f, designWidth: W, designHeight: H);
        if (!_host.Open()) throw new InvalidOperationException("the window did not open");
        return true;
    }

    /// <summary>
    /// Builds a cube with corners at plus and minus 1, the same size as Plain's 2x2x2 mesh. Each of
    /// the six faces has its own four vertices, 24 in all with 36 indices, because corners shared
    /// between faces could not carry separate texture coordinates.
    /// </summary>
    static Mesh Cube()
    {
        var mesh = new Mesh("cube");
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The helper axis must not be parallel to the normal, or the cross product is zero and
            // the face collapses to a line. For the normal (0,0,1) up is Y and right is (-1,0,0),
            // which gives the corners (1,-1,1), (1,1,1), (-1,1,1) and (-1,-1,1).
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(n, up);
            int b = verts.Count;
            verts.AddRange([n - right - up, n - right + up, n + right + up, n + right - up]);
            uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            // Both triangles share the diagonal from b to b + 2 and wind the same way; b is the
            // vertex count before this face was added, so the second face starts at 4.
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        mesh.vertices = [.. verts];
        mesh.uv = [.. uvs];
        mesh.triangles = [.. tris];
        return mesh;
    }

    /// <summary>
    /// Used by the engine's models and by Plain's cubes alike, so moving one here moves it in both
    /// pictures.
    /// </summary>
    static readonly Vector3 _lampAt = new(-1.5f, 2f, 0f), _boxAt = new(1.5f, -2f, 0f);

    /// <summary>
    /// Makes one cube with its own mesh and material. The yaw of 0.5 and pitch of 0.4 are repeated
    /// as angles in Plain's Cube method and have to be kept equal there. The tag set for a glowing
    /// model is what sets the lamp apart from the box; Plain has no tags and simply draws the lamp
    /// alone in its glow step.
    /// </summary>
    static MeshRenderer Model(string name, Vector3 at, Color color, bool glows)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0f);
        go.AddComponent<MeshFilter>().sharedMesh = Cube();
        var r = go.AddComponent<MeshRenderer>();
        var m = new Material(name, MeshRenderer.DefaultShader);
        m.SetColor("_Color", color);
        if (glows) m.SetOverrideTag("RenderType", "Glow");
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>
    /// Runs before the engine case only. The scene is built first, then warmed, then measured for
    /// allocation, pass times and the alternating comparison, all before the benchmark's own
    /// iterations begin.
    /// </summary>
    [GlobalSetup(Target = nameof(EngineChain))]
    public void SetupEngine()
    {
        if (!Open()) return;
        Model("lamp", _lampAt, Color.red, glows: true);
        var box = Model("box", _boxAt, Color.green, glows: false);
        var camGo = new SceneObject("main");
        // The camera object stays inactive while its components are added and their materials
        // assigned, and is switched on at the end, so nothing that runs on activation meets a
        // half-filled component.
        camGo.SetActive(false);
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.cullingMask = 1;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        // Glow, outline and bloom are added in the order in which Plain chains them: its glow
        // result feeds the outline and the outline's result feeds the bloom. Reordering here would
        // leave the two sides doing different work.
        camGo.AddComponent<Glow>();
        var outline = camGo.AddComponent<OutLineRenderer>();
        outline._blitMaterial = new Material("OutLine-Blit", "OutLine/Blit");
        outline._blurMaterial = new Material("OutLine-Blur", "OutLine/Blur");
        outline._cutMaterial = new Material("OutLine-Cut", "OutLine/Cut");
        outline._compMaterial = new Material("OutLine-Comp", "OutLine/Comp");
        outline._tansparentMaterial = new Material("OutLine-Transparent", "OutLine/Opaque");
        camGo.AddComponent<MobileBloom>();
        // The box was already active when Model returned it, so it is switched off until the
        // highlighter has its material.
        box.gameObject.SetActive(false);
        var h = box.gameObject.AddComponent<Highlighter>();
        h._opaqueMaterial = new Material("OutLine-Opaque", "OutLine/Opaque");
        box.gameObject.SetActive(true);
        camGo.SetActive(true);
        // A constant yellow, matching the (1, 1, 0, 1) that Plain fills its silhouette with.
        h.ConstantOn(false, Color.yellow);
        // Past the fade-in, the pool warm.
        _host!.RunFrames(30);
        Finish();
        var list = _host.DrawList!;
        Console.WriteLine($"// engine: {list.Passes.Count} passes a frame, {RenderTexture.CreatedCount} targets made, {_host.Backend!.DrawCalls} draw calls");
        // Counts only this thread's allocations, and only after the warm-up, so one-off creation
        // is left out: 600 bytes over the 60 frames would print as 10.0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(Timed);
        Console.WriteLine($"// engine: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)Timed:F1} bytes allocated a frame on the main thread");
        PrintEnginePasses(list);
        Alternate();
    }

    /// <summary>
    /// Frames of both, one after the other in the same process and window, so a machine whose load
    /// drifts (a shared one) weighs on both alike: the medians of each, and of the time spent before
    /// the wait for the GPU (the CPU's share of issuing the frame).
    /// </summary>
    void Alternate()
    {
        // Needs the open window for its shaders and targets, and frees them when this method
        // returns, before the benchmark proper starts.
        using var plain = new Plain();
        // Warms both sides in turn, so that neither enters the timed rounds with first-use costs
        // still to pay.
        for (int i = 0; i < 10; i++)
        {
            plain.Frame();
            _host!.RunFrames(1);
        }
        // Leaves the GPU idle before timing. Every turn below ends with the same wait, so each one
        // starts with nothing left over from the other side.
        Finish();
        plain.PrintPasses();
        const int rounds = 40;
        var engine = new double[rounds];
        var engineIssue = new double[rounds];
        var reference = new double[rounds];
        var referenceIssue = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < 2; k++)
            {
                // Swaps who goes first from round to round: the engine leads in round 0, plain in
                // round 1. Each side is still timed once a round, and neither is always the one
                // that follows the other.
                bool engineTurn = (r + k) % 2 == 0;
                long start = Stopwatch.GetTimestamp();
                if (engineTurn) _host!.RunFrames(1);
                else plain.Frame();
                // Taken before the wait, so this stamp covers only issuing the frame, while the
                // one after Finish covers issuing and drawing together.
                long issued = Stopwatch.GetTimestamp();
                Finish();
                long done = Stopwatch.GetTimestamp();
                // Converts a later timestamp to milliseconds since this turn's start; at a
                // frequency of 1,000,000,000 ticks a second, 2,000,000 ticks give 2 ms.
                double ms(long t) => (t - start) * 1000.0 / Stopwatch.Frequency;
                (engineTurn ? engine : reference)[r] = ms(done);
                (engineTurn ? engineIssue : referenceIssue)[r] = ms(issued);
            }
        }
        // For an even count this takes the upper of the two middle values instead of their
        // average: with 40 rounds it is index 20, the 21st smallest. A few slow frames barely move
        // it, as they would a mean.
        static double median(double[] xs)
        {
            var sorted = xs.Order().ToArray();
            return sorted[sorted.Length / 2];
        }
        double e = median(engine), p = median(reference);
        // The ratio is engine over plain, so a value above 1 means the engine's frame took longer.
        Console.WriteLine($"// alternating, {rounds} rounds: engine {e:F3} ms (issuing {median(engineIssue):F3} ms), plain {p:F3} ms (issuing {median(referenceIssue):F3} ms), ratio {e / p:F2}");
    }

    /// <summary>
    /// The host is opened only for its window and GL context; no engine frame is run here. Thirty
    /// frames warm the driver before the pass times are printed.
    /// </summary>
    [GlobalSetup(Target = nameof(PlainRaylib))]
    public void SetupPlain()
    {
        if (!Open()) return;
        _plain = new Plain();
        for (int i = 0; i < 30; i++) _plain.Frame();
        Finish();
        _plain.PrintPasses();
    }

    /// <summary>
    /// Plain goes first because its shaders, textures and mesh are released through the GL context,
    /// which closing the window takes away. The null checks let this run after a setup that skipped
    /// for want of a display.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _plain?.Dispose();
        _plain = null;
        _host?.Close();
        _host = null;
        EngineStatics.ResetAll();
        EngineLoop.ResetForTests();
    }

    /// <summary>
    /// Frame only issues the work; the wait after it makes the measured time include the drawing.
    /// Returns 1 for a drawn frame and 0 for a skipped run.
    /// </summary>
    [Benchmark(Baseline = true, Description = "plain Raylib: the same targets, shaders, uniforms and passes")]
    public int PlainRaylib()
    {
        if (_plain is null) return 0;
        _plain.Frame();
        Finish();
        return 1;
    }

    /// <summary>
    /// Returns the pass count of the frame just run, or 0 when there is no window.
    /// </summary>
    [Benchmark(Description = "engine: glow, outline and bloom on one camera, a window frame")]
    public int EngineChain()
    {
        if (_host is null) return 0;
        _host.RunFrames(1);
        Finish();
        return _host.DrawList?.Passes.Count ?? 0;
    }

    /// <summary>Runs frames with the backend waiting after each pass and prints each pass's mean time.</summary>
    void PrintEnginePasses(DrawList list)
    {
        var backend = _host!.Backend!;
        // Sized from the passes of the latest frame and indexed by pass number, so the figures
        // mean something only while the scene yields the same passes in the same order each frame.
        var ticks = new long[list.Passes.Count];
        long last = 0;
        // Each call charges a pass with the time since the previous call. The first pass of a
        // frame therefore also carries whatever happened since the last pass of the frame before,
        // including the engine's own update.
        backend.PassDrawn = p =>
        {
            Finish();
            long now = Stopwatch.GetTimestamp();
            // An index outside the array is not recorded, but the stamp below still moves on, so
            // its time is not added to the next pass.
            if (p >= 0 && p < ticks.Length) ticks[p] += now - last;
            last = now;
        };
        _host.RunFrames(5);
        // The very first call measures from zero and yields a meaningless huge span; the five
        // untimed frames absorb it, and clearing drops their sums while keeping the last stamp.
        Array.Clear(ticks);
        var frame = Stopwatch.StartNew();
        _host.RunFrames(Timed);
        frame.Stop();
        // Unhooked before Alternate runs, since a wait after every pass would stop the CPU and GPU
        // from overlapping and slow the engine's side alone.
        backend.PassDrawn = null;
        double total = 0;
        for (int p = 0; p < ticks.Length; p++)
        {
            double ms = ticks[p] * 1000.0 / Stopwatch.Frequency / Timed;
            total += ms;
            // The label is read from the list after the timed frames, so the list must still hold
            // at least as many passes as were counted at the start.
            Console.WriteLine($"// engine pass {p,2} {Label(list.Passes[p]),-52} {ms,7:F3} ms");
        }
        Console.WriteLine($"// engine passes together {total:F3} ms; a whole frame waited pass by pass {frame.Elapsed.TotalMilliseconds / Timed:F3} ms");
    }

    /// <summary>
    /// Names a pass in the same form as Plain's labels, so the two printed tables can be matched
    /// row by row, for example "blit Effects/GlowDownsample#0 135x240 -&gt; 135x240". A null target
    /// is the window and prints as "frame"; a blit without a material prints as "copy".
    /// </summary>
    static string Label(in RenderPass pass)
    {
        string size(RenderTexture? t) => t is null ? "frame" : $"{t.width}x{t.height}";
        return pass.Kind switch
        {
            PassKind.Draw => $"draw {pass.Camera?.name ?? "canvas"} -> {size(pass.Target)}",
            PassKind.Blit => $"blit {pass.BlitMaterial?.shader ?? "copy"}#{pass.BlitPass} {pass.Source?.width}x{pass.Source?.height} -> {size(pass.Target)}",
            PassKind.Quad => $"quad {pass.BlitMaterial?.shader}#{pass.BlitPass} -> {size(pass.Target)}",
            _ => pass.Kind.ToString(),
        };
    }

    /// <summary>
    /// The chain by hand: the targets made once at setup, in the formats the engine's pool gives
    /// (8-bit, and the bloom's 16-bit where the GPU has it), shader locations looked up once, each
    /// pass a texture-mode draw of one quad or the cubes. The steps are made once so a frame
    /// allocates nothing.
    /// </summary>
    sealed class Plain : IDisposable
    {
        /// <summary>
        /// The order is the frame: each step reads targets that earlier ones have filled, so a step
        /// can't be moved on its own.
        /// </summary>
        readonly List<(string Label, Action Draw)> _steps = [];
        /// <summary>
        /// Keyed by name and pass, because each pass is compiled as a program of its own.
        /// </summary>
        readonly Dictionary<(string, int), Raylib_cs.Shader> _shaders = [];
        /// <summary>
        /// Every target made through Target is kept here, which is how Dispose finds them.
        /// </summary>
        readonly List<RenderTexture2D> _targets = [];
        Raylib_cs.Mesh _cube;
        Raylib_cs.Material _material;
        Camera3D _camera;

        /// <summary>
        /// Draws nothing; it makes the GPU objects and records the steps as closures over them, so
        /// the window must be open already. The same closures run every frame.
        /// </summary>
        public Plain()
        {
            _cube = Raylib.GenMeshCube(2f, 2f, 2f);
            _material = Raylib.LoadMaterialDefault();
            // Looking from z = 10 towards the origin, +X is to the right, so the lamp is at the
            // upper left and the box at the lower right. With a 60 degree field of view the plane
            // through the origin shows about 5.77 units up and down and 3.25 to either side.
            _camera = new Camera3D(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
            var bloomFormat = RenderTexture.Supported(RenderTextureFormat.RGB565);

            var picture = Target(W, H);
            // The glow: its camera's picture at a quarter, two work targets, two levels of a quarter of that.
            int gw = W / 4, gh = H / 4, lw = gw / 4, lh = gh / 4;
            // Integer division gives 135x240 for the quarter and 33x60 for the levels, 135 / 4
            // being cut down to 33.
            var glowTex = Target(gw, gh);
            var t1 = Target(gw, gh);
            var t2 = Target(gw, gh);
            var l0a = Target(lw, lh);
            var l0b = Target(lw, lh);
            var l1a = Target(lw, lh);
            var l1b = Target(lw, lh);
            var glowDest = Target(W, H);
            // The outline: silhouettes at full size, the blur at half, the rim at full size.
            var silhouettes = Target(W, H);
            var a = Target(W / 2, H / 2);
            var b = Target(W / 2, H / 2);
            var rim = Target(W, H);
            var outlineDest = Target(W, H);
            // The bloom at half size, 16-bit.
            var ba = Target(W / 2, H / 2, bloomFormat);
            var bb = Target(W / 2, H / 2, bloomFormat);
            var bloomDest = Target(W, H);

            var model = Shader(MeshRenderer.DefaultShader, 0);
            var glowOnly = Shader(Glow.GlowOnlyShader, 0);
            var fill = Shader("OutLine/Opaque", 0);
            _steps.Add(("draw main -> 540x960", () =>
            {
                Raylib.BeginTextureMode(picture);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.BeginMode3D(_camera);
                Cube(model, _lampAt, new Vector4(1, 0, 0, 1));
                Cube(model, _boxAt, new Vector4(0, 1, 0, 1));
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
            }
            ));
            // Only the lamp is drawn, as the box carries no glow tag in the engine's scene.
            _steps.Add(("draw GlowCamera -> 135x240", () =>
            {
                Raylib.BeginTextureMode(glowTex);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.BeginMode3D(_camera);
                Cube(glowOnly, _lampAt, new Vector4(1, 0, 0, 1));
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
            }
            ));
            var down = Shader(Glow.DownsampleShader, 0);
            var blur0 = Shader(Glow.BlurShader, 0);
            var blur1 = Shader(Glow.BlurShader, 1);
            var max = Shader(Glow.ComposeMaxShader, 0);
            var compose = Shader(Glow.ComposeShader, 0);
            // Blurs x into y and then y back into x, so the result ends in x and whatever y held
            // is lost. Callers pass as y a target that no later step reads.
            void glowBlur(RenderTexture2D x, RenderTexture2D y)
            {
                Blit("blit Effects/GlowBlur#0", x, y, blur0, s => { F(s, "_offset1", 1.384615f); F(s, "_offset2", 3.230769f); });
                Blit("blit Effects/GlowBlur#1", y, x, blur1, s => { F(s, "_offset1", 1.384615f); F(s, "_offset2", 3.230769f); });
            }
            Blit("blit Effects/GlowDownsample#0", glowTex, t1, down, s => F(s, "_Strength", 0.25f));
            Blit("blit Effects/GlowDownsample#0", t1, l0a, down, s => F(s, "_Strength", 0.25f));
            Blit("blit Effects/GlowDownsample#0", l0a, l1a, down, s => F(s, "_Strength", 0.25f));
            glowBlur(l1a, l1b);
            // Works back up from the smallest level. The result goes to l0b because l0a is being
            // sampled as the second input and can't be drawn into at once; after this step l0a is
            // free to serve as blur scratch. The next combine does the same with t1 and t2.
            Blit("blit Effects/GlowComposeMax#-1", l1a, l0b, max, s => { F(s, "_Strength", 1f / 1.5f); T(s, "_DestTex", l0a); });
            glowBlur(l0b, l0a);
            Blit("blit Effects/GlowComposeMax#-1", l0b, t2, max, s => { F(s, "_Strength", 1f); T(s, "_DestTex", t1); });
            glowBlur(t2, t1);
            Blit("blit Effects/GlowCompose#0", picture, glowDest, compose, s => { F(s, "_Strength", 1f); T(s, "_GlowTex", t2); });

            _steps.Add(("draw BrotherCamera -> 540x960", () =>
            {
                Raylib.BeginTextureMode(silhouettes);
                // Cleared to zero alpha, so that only the box's shape is opaque in the texture the
                // outline steps read.
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                Raylib.BeginMode3D(_camera);
                // "_ZTest" 8: always.
                Cube(fill, _boxAt, new Vector4(1, 1, 0, 1), depthTest: false);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
            }
            ));
            var copy = Shader("OutLine/Blit", 0);
            var blur = Shader("OutLine/Blur", 0);
            var cut0 = Shader("OutLine/Cut", 0);
            var cut1 = Shader("OutLine/Cut", 1);
            var comp = Shader("OutLine/Comp", 0);
            Blit("blit OutLine/Blit#-1", silhouettes, a, copy, null);
            for (int i = 0; i < 5; i++)
            {
                // Runs from 0.65 to 1.65 in steps of 0.25. It is declared inside the loop so that
                // each recorded step keeps its own value; a closure over i would see 5 in every
                // step by the time it ran.
                float spread = 0.65f + 0.25f * i;
                var (from, to) = i % 2 == 0 ? (a, b) : (b, a);
                Blit("blit OutLine/Blur#-1", from, to, blur, s => { F(s, "_OffsetScale", spread); F(s, "_Intensity", 0.3f); });
            }
            // Five iterations end in b.
            _steps.Add(("blit OutLine/Cut#-1 (both passes)", () =>
            {
                // The first cut replaces the rim target and the second multiplies onto that
                // result, so they must run in this order; they are one step and share one printed
                // time.
                Draw(b, rim, cut0, s => T(s, "_SilhouetteTex", silhouettes), blend: null);
                Draw(b, rim, cut1, s => T(s, "_SilhouetteTex", silhouettes), blend: Raylib_cs.BlendMode.Multiplied);
            }
            ));
            // The glow's result is copied first, because the rim quad that follows blends over
            // what is already in the target.
            Blit("blit OutLine/Blit#-1", glowDest, outlineDest, copy, null);
            _steps.Add(("quad OutLine/Comp#0 -> 540x960", () => Draw(rim, outlineDest, comp, null, blend: Raylib_cs.BlendMode.Alpha)));

            var bloom = new Raylib_cs.Shader[4];
            for (int p = 0; p < 4; p++) bloom[p] = Shader(MobileBloom.DefaultShader, p);
            var parameter = new Vector4(3f * 1.5f / 2f, 0f, 2.2f, 0.75f);
            // Sets all three uniforms for whichever bloom pass is running; names a pass does not
            // use are skipped in V and F.
            void bloomValues(Raylib_cs.Shader s, float offset)
            {
                V(s, "_Parameter", parameter);
                V(s, "_ColorMix", Vector4.One);
                F(s, "_OffsetValue", offset);
            }
            Blit("blit Effects/MobileBloom#0", outlineDest, ba, bloom[0], s => bloomValues(s, 0f));
            for (int i = 0; i < 4; i++)
            {
                // A copy for the closure, as with the blur spread: 0, 1, 2, 3. Each pair goes from
                // ba to bb and back, so ba holds the result that the final combine reads, which
                // passes the last offset, 3.
                float offset = i;
                Blit("blit Effects/MobileBloom#1", ba, bb, bloom[1], s => bloomValues(s, offset));
                Blit("blit Effects/MobileBloom#2", bb, ba, bloom[2], s => bloomValues(s, offset));
            }
            Blit("blit Effects/MobileBloom#3", outlineDest, bloomDest, bloom[3], s => { bloomValues(s, 3f); T(s, "_Bloom", ba); });

            _steps.Add(("blit copy -> frame, and the swap", () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(bloomDest.Texture, new Rectangle(0, 0, W, -H), new Rectangle(0, 0, W, H), Vector2.Zero, 0f, Raylib_cs.Color.White);
                // The quad is only queued by the call above. It has to be flushed while blending
                // is still off, or it would be drawn with blending on.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Raylib.EndDrawing();
            }
            ));
        }

        RenderTexture2D Target(int w, int h, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        {
            // Made by the engine backend's own loader, so that the same format request gives both
            // sides the same kind of target.
            var t = RaylibBackend.LoadTarget(w, h, format);
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
            _targets.Add(t);
            return t;
        }

        Raylib_cs.Shader Shader(string name, int pass)
        {
            if (_shaders.TryGetValue((name, pass), out var known)) return known;
            var fs = ShaderSource.Read(name, ".fs") ?? throw new InvalidOperationException($"no shader {name}");
            // A shader without a vertex stage of its own takes the one of the UI default shader.
            var vs = ShaderSource.Read(name, ".vs") ?? ShaderSource.Read(UiDefaults.DefaultShader, ".vs")!;
            var s = Raylib.LoadShaderFromMemory(WithPass(vs, pass), WithPass(fs, pass));
            // Raylib hands back its default shader when compiling fails, so a non-zero id alone
            // does not prove success; without this check the benchmark would time the wrong
            // program.
            if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException($"{name} pass {pass} did not compile");
            _shaders[(name, pass)] = s;
            return s;
        }

        /// <summary>
        /// Puts the define on the second line, because GLSL wants #version before anything else:
        /// "#version 330" and a body become "#version 330", "#define PASS 1", then the body.
        /// </summary>
        static string WithPass(string source, int pass)
        {
            int end = source.IndexOf('\n');
            return source[..(end + 1)] + $"#define PASS {pass}\n" + source[(end + 1)..];
        }

        readonly Dictionary<(uint, string), int> _locations = [];

        /// <summary>
        /// Remembers missing names as well, so a uniform that a shader lacks is asked for only
        /// once.
        /// </summary>
        int Loc(Raylib_cs.Shader s, string name)
        {
            if (!_locations.TryGetValue((s.Id, name), out var loc)) _locations[(s.Id, name)] = loc = Raylib.GetShaderLocation(s, name);
            return loc;
        }

        void F(Raylib_cs.Shader s, string name, float v)
        {
            int loc = Loc(s, name);
            // The location is negative when the program has no such active uniform, which is
            // normal here, since callers offer the same values to several passes.
            if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
        }

        void V(Raylib_cs.Shader s, string name, Vector4 v)
        {
            int loc = Loc(s, name);
            if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
        }

        /// <summary>
        /// Set in every step rather than once, since one program is run with different textures:
        /// the compose-max shader reads l0a in one step and t1 in another.
        /// </summary>
        void T(Raylib_cs.Shader s, string name, RenderTexture2D t)
        {
            int loc = Loc(s, name);
            if (loc >= 0) Raylib.SetShaderValueTexture(s, loc, t.Texture);
        }

        /// <summary>A cube drawn as our materials draw by default: both faces, depth tested and written.</summary>
        void Cube(Raylib_cs.Shader shader, Vector3 at, Vector4 color, bool depthTest = true)
        {
            V(shader, "_Color", color);
            // One material serves every cube, with its shader swapped just before the draw.
            _material.Shader = shader;
            // Rotates about the cube's own centre and then moves it; the other order would swing
            // it around the origin.
            var m = Raymath.MatrixMultiply(Raymath.MatrixRotateXYZ(new Vector3(0.4f, 0.5f, 0f)), Raymath.MatrixTranslate(at.X, at.Y, at.Z));
            Rlgl.DisableBackfaceCulling();
            if (depthTest) Rlgl.EnableDepthTest();
            Raylib.DrawMesh(_cube, _material, m);
            // Leaves depth testing off for the quads that follow, which is why each tested cube
            // has to turn it on again.
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
        }

        /// <summary>A step that replaces its target with one quad of the source through the shader.</summary>
        void Blit(string label, RenderTexture2D from, RenderTexture2D to, Raylib_cs.Shader shader, Action<Raylib_cs.Shader>? values) =>
            _steps.Add(($"{label} {from.Texture.Width}x{from.Texture.Height} -> {to.Texture.Width}x{to.Texture.Height}", () => Draw(from, to, shader, values, blend: null)));

        /// <summary>One quad of <paramref name="from"/> over <paramref name="to"/>: replacing it (no blend) or blended.</summary>
        void Draw(RenderTexture2D from, RenderTexture2D to, Raylib_cs.Shader shader, Action<Raylib_cs.Shader>? values, Raylib_cs.BlendMode? blend)
        {
            Raylib.BeginTextureMode(to);
            Raylib.BeginShaderMode(shader);
            // The step's own uniforms are set after its shader is begun and before the quad is
            // flushed.
            values?.Invoke(shader);
            // Holds the source's texel size and then its size: a 270x480 source gives about
            // (0.0037, 0.0021, 270, 480).
            V(shader, "_MainTex_TexelSize", new Vector4(1f / from.Texture.Width, 1f / from.Texture.Height, from.Texture.Width, from.Texture.Height));
            if (blend is { } mode) Raylib.BeginBlendMode(mode);
            else Rlgl.DisableColorBlend();
            // The negative source height flips the quad, since GL keeps a render texture's rows
            // bottom up; without it each blit would turn the picture over.
            Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height),
                new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            // Draws the queued quad while this shader, blend state and target are still in force,
            // before the lines below undo them.
            Rlgl.DrawRenderBatchActive();
            if (blend is not null) Raylib.EndBlendMode();
            else Rlgl.EnableColorBlend();
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
        }

        public void Frame()
        {
            foreach (var (_, draw) in _steps) draw();
        }

        /// <summary>
        /// Waits before and after each step, so a step is charged with its own work only. The total
        /// leaves out any overlap between steps and can exceed the time of an ordinary frame.
        /// </summary>
        public void PrintPasses()
        {
            var ticks = new long[_steps.Count];
            for (int f = 0; f < Timed; f++)
            {
                for (int i = 0; i < _steps.Count; i++)
                {
                    Finish();
                    long start = Stopwatch.GetTimestamp();
                    _steps[i].Draw();
                    Finish();
                    ticks[i] += Stopwatch.GetTimestamp() - start;
                }
            }
            double total = 0;
            for (int i = 0; i < _steps.Count; i++)
            {
                double ms = ticks[i] * 1000.0 / Stopwatch.Frequency / Timed;
                total += ms;
                Console.WriteLine($"// plain pass {i,2} {_steps[i].Label,-52} {ms,7:F3} ms");
            }
            Console.WriteLine($"// plain passes together {total:F3} ms");
        }

        /// <summary>
        /// Must run while the window is open, as it frees GPU objects.
        /// </summary>
        public void Dispose()
        {
            foreach (var s in _shaders.Values) Raylib.UnloadShader(s);
            foreach (var t in _targets) Raylib.UnloadRenderTexture(t);
            Raylib.UnloadMesh(_cube);
            _shaders.Clear();
            _targets.Clear();
        }
    }
}
