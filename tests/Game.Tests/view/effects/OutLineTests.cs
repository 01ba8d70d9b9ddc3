/*
 * Checks the outline highlighting by stepping a headless host and reading the draw list that the
 * latest frame recorded. The usual path is that OutlineCamera builds the main camera with the
 * pass, Model and HighlighterOn make something to light, a mode is switched on, and Frame runs
 * long enough for fades to settle. The silhouette pass is found through its hidden camera, named
 * BrotherCamera, and the steps after it are judged by their position. Quality tier, screen size,
 * time scale and shader globals are static state shared between tests, hence the "statics"
 * collection and the resetting in Dispose. Small helper types supply a pass that throws, a
 * component that asks for an outline on every update, and a call that steps a frame before reading
 * the colour.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game.OutLineSystem;

namespace Game.Tests;

/// <summary>An outline camera whose silhouette render fails, as a broken backend or camera would.</summary>
public sealed class ThrowingOutLineRenderer : OutLineRenderer
{
    /// <summary>
    /// Throws in the middle of the pass, once the silhouette buffer has been taken, so a test can
    /// see what the pass puts back on failure.
    /// </summary>
    protected override void RenderSilhouettes(Camera camera) => throw new InvalidOperationException("silhouettes failed");
}

/// <summary>
/// Outline highlighting headless: the highlighters' modes and colours, their renderer caches, the
/// camera pass's blits by quality tier, layer 7 and the fill materials only inside the pass.
/// </summary>
[Collection("statics")]
public sealed class OutLineTests : IDisposable
{
    /// <summary>
    /// The silhouette buffer and the cut are expected at this full size. The blur targets divide it
    /// with integer division: by 8 it gives 67 x 120, not 67.5 x 120.
    /// </summary>
    const int Width = 540, Height = 960;
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();
    /// <summary>
    /// Stands for the shared asset that highlighters copy from. Nothing may write to it: one test
    /// checks that "_Outline" is still unset here after two highlighters have been coloured.
    /// </summary>
    readonly Material _opaqueAsset = new("OutLine-Opaque", "OutLine/Opaque");
    /// <summary>
    /// Read while the fixture is being constructed, before a test body can change the static tier,
    /// so Dispose has the earlier value to put back.
    /// </summary>
    readonly int _tier = AppConst.graphicShader;

    /// <summary>
    /// The size must be set before a frame runs, because the expected target sizes are worked out
    /// from these two constants.
    /// </summary>
    public OutLineTests()
    {
        Screen.width = Width;
        Screen.height = Height;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so the tier and
    /// the time scale are put back even when an assertion fails halfway.
    /// </summary>
    public void Dispose()
    {
        AppConst.graphicShader = _tier;
        Time.timeScale = 1f;
        _console.Dispose();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    /// <summary>
    /// Returns the draw list of the last frame stepped; those before it serve to move time on.
    /// Thirty frames are half a second, while the constant fade reaches about 0.45 in a tenth of a
    /// second, so it is over well before the list is read.
    /// </summary>
    DrawList Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _host.Step(1f / 60f);
        return _host.Renderer.Last!;
    }

    /// <summary>
    /// Builds six separate faces, giving 24 vertices and 36 indices, so that each face has its own
    /// full 0 to 1 UV square. The corners lie half a side from the centre: with side 2 they are at
    /// plus or minus 1.
    /// </summary>
    internal static Mesh Cube(float side = 2f)
    {
        var mesh = new Mesh("cube");
        float h = side / 2;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The up vector must not be parallel to the normal, or the cross product would be zero
            // and the face would collapse into a line. For UnitX, up is UnitY and right is UnitZ,
            // so the first corner is (1, -1, -1) at side 2.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(n, up);
            // The index of this face's first vertex, taken before its four are added: 0, 4, 8 and
            // so on up to 20. The two triangles count from it.
            int b = verts.Count;
            verts.AddRange([(n - right - up) * h, (n - right + up) * h, (n + right + up) * h, (n + right - up) * h]);
            uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        mesh.vertices = [.. verts];
        mesh.uv = [.. uvs];
        mesh.triangles = [.. tris];
        return mesh;
    }

    internal static MeshRenderer Model(string name, Vector3 at, Material? material = null, Transform? parent = null)
    {
        var go = new SceneObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        // Set after parenting, so that attaching to the parent cannot shift the model from the
        // place asked for.
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = Cube();
        var r = go.AddComponent<MeshRenderer>();
        // Without a given material each model gets a new one, so models don't share a material by
        // accident. It goes in through sharedMaterial, which leaves the renderer without an
        // instance of its own.
        r.sharedMaterial = material ?? new Material(name + "-own", "Model/Default");
        return r;
    }

    /// <summary>The main camera with its outline pass and the pass's five materials.</summary>
    internal static T OutlineCamera<T>() where T : OutLineRenderer
    {
        var go = new SceneObject("main");
        // Kept inactive while it is put together, so the pass first becomes enabled when all its
        // materials are in place.
        go.SetActive(false);
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        // Draws layer 0 and nothing else, so objects moved to the highlight layer are outside this
        // camera's mask. A test that uses another layer has to widen the mask itself.
        cam.cullingMask = 1 << 0;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 0, 1);
        var pass = go.AddComponent<T>();
        pass._blitMaterial = new Material("OutLine-Blit", "OutLine/Blit");
        pass._blurMaterial = new Material("OutLine-Blur", "OutLine/Blur");
        pass._cutMaterial = new Material("OutLine-Cut", "OutLine/Cut");
        pass._compMaterial = new Material("OutLine-Comp", "OutLine/Comp");
        pass._tansparentMaterial = new Material("OutLine-Transparent", "OutLine/Opaque");
        go.SetActive(true);
        return pass;
    }

    /// <summary>A highlighter on the object, filling with its copy of <paramref name="opaque"/> (as loaded, the shared asset).</summary>
    internal static Highlighter HighlighterOn(SceneObject go, Material? opaque, Action<Highlighter>? setup = null)
    {
        // The highlighter takes its copy of the fill when it comes alive, so the object is
        // switched off until the fill and the setup values are set. The earlier active state is
        // then restored, which leaves an inactive object inactive.
        bool was = go.activeSelf;
        go.SetActive(false);
        var h = go.AddComponent<Highlighter>();
        h._opaqueMaterial = opaque;
        setup?.Invoke(h);
        go.SetActive(was);
        return h;
    }

    /// <summary>
    /// Gives the first match or -1. A caller that uses the result as an index without checking it
    /// fails on the lookup when the pass is missing.
    /// </summary>
    static int IndexOf(DrawList list, Func<RenderPass, bool> match)
    {
        for (int i = 0; i < list.Passes.Count; i++)
            if (match(list.Passes[i])) return i;
        return -1;
    }

    /// <summary>
    /// Tier 7 repeats the row of tier 3, which shows that tiers past the top one keep its settings.
    /// The lowest tier has both the fewest blur steps and the smallest target.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 8)]
    [InlineData(1, 3, 4)]
    [InlineData(2, 4, 4)]
    [InlineData(3, 5, 2)]
    [InlineData(7, 5, 2)]
    public void The_tier_sets_the_blur_and_its_target_size_and_the_blits_run_copy_blur_cut_then_composite(int tier, int iterations, int down)
    {
        AppConst.graphicShader = tier;
        var pass = OutlineCamera<OutLineRenderer>();
        var cube = Model("cube", Vector3.Zero);
        HighlighterOn(cube.gameObject, _opaqueAsset).ConstantOn(false, Color.red);
        var list = Frame(30);

        Assert.Equal((iterations, down), OutLineBase.BlurFor(tier));
        Assert.Equal((iterations, down), (pass.iterations, pass._downsampleFactor));
        var passes = list.Passes;
        int silhouette = IndexOf(list, p => p.Camera is { } c && c.name == "BrotherCamera");
        // Stricter than "found": at least one pass has to be recorded before the silhouettes.
        Assert.True(silhouette > 0);
        var brother = passes[silhouette];
        Assert.Equal(1 << LayerMask.HighlightLayer, brother.CullingMask);
        Assert.Equal((Width, Height, 24), (brother.Target!.width, brother.Target.height, brother.Target.depth));
        Assert.Equal(ClearFlags.ColorAndDepth, brother.Clear);
        Assert.Equal(new Color(0, 0, 0, 0), brother.ClearColor);

        // Copy into A, the iterations A->B->A..., the cut at full size, the picture, the rim over it, the frame.
        int frame = IndexOf(list, p => p.Kind == PassKind.Blit && p.Target is null);
        // Skipping one past the silhouettes and taking the difference includes the final blit to
        // the screen. With silhouettes at 1 and the frame at 9, entries 2 to 9 are taken: eight
        // steps, which is tier 1's three blurs plus copy, cut, picture, rim and frame.
        var steps = passes.Skip(silhouette + 1).Take(frame - silhouette).ToList();
        Assert.Equal(iterations + 5, steps.Count);
        Assert.Same(pass._blitMaterial, steps[0].BlitMaterial);
        Assert.Same(brother.Target.texture.Gpu, steps[0].Source);
        var a = steps[0].Target!;
        Assert.Equal((Width / down, Height / down, 0), (a.width, a.height, a.depth));
        for (int i = 0; i < iterations; i++)
        {
            var blur = steps[1 + i];
            Assert.Equal(PassKind.Blit, blur.Kind);
            // Each iteration has a material of its own, so each recorded step still carries its
            // own offset when the frame is over: 0.65 for the first, 0.90 for the second, 1.15 for
            // the third.
            Assert.Same(pass.BlurSteps[i], blur.BlitMaterial);
            Assert.Equal("OutLine/Blur", blur.BlitMaterial!.shader);
            Assert.Equal(0.65f + 0.25f * i, blur.BlitMaterial.GetFloat("_OffsetScale"), 5);
            Assert.Equal(0.3f, blur.BlitMaterial.GetFloat("_Intensity"), 5);
            Assert.Equal((Width / down, Height / down), (blur.Target!.width, blur.Target.height));
            // Ping-pong: each reads what the one before wrote.
            Assert.Same(steps[i].Target!.texture.Gpu, blur.Source);
        }
        var cut = steps[1 + iterations];
        Assert.Same(pass._cutMaterial, cut.BlitMaterial);
        Assert.Equal(-1, cut.BlitPass);
        Assert.Same(steps[iterations].Target!.texture.Gpu, cut.Source);
        Assert.Equal((Width, Height), (cut.Target!.width, cut.Target.height));
        var picture = steps[2 + iterations];
        Assert.Same(pass._blitMaterial, picture.BlitMaterial);
        var rim = steps[3 + iterations];
        // The rim is a quad rather than a blit because it is laid over the picture already in that
        // target. Its input therefore comes through the material's "_MainTex", checked below, and
        // not through a blit source.
        Assert.Equal((PassKind.Quad, 0), (rim.Kind, rim.BlitPass));
        Assert.Same(pass._compMaterial, rim.BlitMaterial);
        Assert.Same(picture.Target, rim.Target);
        Assert.Same(cut.Target.texture, pass._compMaterial!.GetTexture("_MainTex"));
        // The last step reads the target that holds both picture and rim, so the screen receives
        // the finished composite in a single copy.
        Assert.Same(steps[^1].Source, rim.Target!.texture.Gpu);
        Assert.Null(pass.highlightingBuffer);
        // The pass's global values, written once: later frames change no global.
        Assert.Equal((1f, 0f, 0f), (ShaderGlobals.GetFloat("_HighlightingZWrite"), ShaderGlobals.GetFloat("_HighlightingOffsetFactor"), ShaderGlobals.GetFloat("_HighlightingOffsetUnits")));
        // The version moves when a global is written, so an equal number two frames later means
        // that the pass wrote none in between.
        int globals = ShaderGlobals.Version;
        Frame(2);
        Assert.Equal(globals, ShaderGlobals.Version);
    }

    /// <summary>
    /// Covers the lowest and the highest tier while flashing, and the highest with a settled
    /// constant colour, so both the changing and the steady colour path are measured.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void A_lit_frame_allocates_nothing_once_warm(int tier, bool constant)
    {
        AppConst.graphicShader = tier;
        OutlineCamera<OutLineRenderer>();
        var cube = Model("cube", Vector3.Zero);
        var child = Model("child", new Vector3(3, 0, 0), parent: cube.transform);
        var h = HighlighterOn(cube.gameObject, _opaqueAsset);
        // Flashing changes the colour every frame; the constant mode past its fade keeps it.
        if (constant) h.ConstantOn(true, Color.green);
        else h.FlashingOn(true, Color.red, Color.yellow, 2f);
        // The warm-up lets one-time work happen before measuring: the hidden camera, the renderer
        // caches, the pooled targets and the constant fade.
        Frame(30);
        Assert.True(h.CurrentState);
        Assert.Equal(2, h.RendererCaches.Count);

        // The counter covers the current thread alone, and it is read directly around the frames
        // so that allocations made by the assertions stay out of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var list = Frame(60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the zero below: frames that drew no outline could pass it without testing
        // anything.
        Assert.Contains(list.Passes, p => p.Camera is { } c && c.name == "BrotherCamera");
        Assert.Equal(0, bytes);
        Assert.Equal(0, child.gameObject.layer);
    }

    /// <summary>
    /// Follows the hidden camera's life: absent while nothing is lit, made by the first lit frame,
    /// the same object in the next one, and destroyed as soon as the pass is disabled, with no
    /// further frame needed.
    /// </summary>
    [Fact]
    public void The_hidden_camera_comes_on_first_need_and_goes_with_the_pass_and_a_frame_with_nothing_lit_only_copies()
    {
        var pass = OutlineCamera<OutLineRenderer>();
        // Already set before a frame has run, so the intensity is written when the pass comes up
        // and not when it first blurs.
        Assert.Equal(0.3f, pass._blurMaterial!.GetFloat("_Intensity"), 5);
        var cube = Model("cube", Vector3.Zero);
        var h = HighlighterOn(cube.gameObject, _opaqueAsset);
        var list = Frame(2);
        Assert.Null(SceneObject.Find("BrotherCamera"));
        Assert.Equal(2, list.Passes.Count(p => p.Kind == PassKind.Blit));
        Assert.Same(pass._blitMaterial, list.Passes.First(p => p.Kind == PassKind.Blit).BlitMaterial);

        h.FlashingOn();
        Frame();
        var brother = SceneObject.Find("BrotherCamera");
        Assert.NotNull(brother);
        // The camera stays disabled because the pass renders through it itself; it should not take
        // part as an ordinary enabled camera.
        Assert.False(brother.GetComponent<Camera>()!.enabled);
        Frame();
        Assert.Same(brother, SceneObject.Find("BrotherCamera"));
        pass.enabled = false;
        Assert.True(brother.IsDestroyed);
        Assert.Null(pass.shaderCamera);
        Assert.Null(pass.highlightingBuffer);
    }

    /// <summary>
    /// Uses one renderer with a plain shared material and one with its own instance, since
    /// restoring the second through the wrong property would lose the instance or make another.
    /// </summary>
    [Fact]
    public void Objects_are_on_layer_7_with_the_fill_only_inside_the_pass_and_get_their_own_back()
    {
        OutlineCamera<OutLineRenderer>();
        var own = new Material("own", "Model/Default");
        var cube = Model("cube", Vector3.Zero, own);
        var tinted = Model("tinted", new Vector3(3, 0, 0));
        // Reading material, unlike sharedMaterial, gives this renderer its own instance, which
        // must come through the pass unchanged.
        var instance = tinted.material;
        instance.SetColor("_Color", Color.green);
        var h = HighlighterOn(cube.gameObject, _opaqueAsset, x => x._useChild = true);
        // Attached after the highlighter came alive, so the child has to be picked up when the
        // mode is switched on. The true argument keeps its place in the world.
        tinted.transform.SetParent(cube.transform, true);
        h.ConstantOn(true, Color.red);
        var list = Frame(30);

        int silhouette = IndexOf(list, p => p.Camera is { } c && c.name == "BrotherCamera");
        var brother = list.Passes[silhouette];
        var drawn = list.Batches.Where(b => b.Pass == silhouette).Select(b => b.Material).ToList();
        Assert.Equal(2, drawn.Count);
        Assert.All(drawn, m => Assert.Same(h._opaqueMaterial, m));
        // The main camera drew them with their own, not the fill.
        var byMain = list.Batches.Where(b => list.Passes[b.Pass].Camera is { } c && c.name == "main").Select(b => b.Material).ToList();
        Assert.Equal(2, byMain.Count);
        Assert.Contains(own, byMain);
        Assert.Contains(instance, byMain);
        // After the pass: own layers, own materials, the per-renderer instance still its own.
        Assert.Equal(0, cube.gameObject.layer);
        Assert.Equal(0, tinted.gameObject.layer);
        Assert.Same(own, cube.sharedMaterial);
        Assert.False(cube.hasMaterialInstance);
        // Checked before material is read on the next line, because that read can create an
        // instance and would hide a lost one.
        Assert.True(tinted.hasMaterialInstance);
        Assert.Same(instance, tinted.material);
        Assert.True(brother.Target is not null);
    }

    [Fact]
    public void A_step_that_throws_inside_the_pass_still_gives_every_object_its_layer_and_materials_back()
    {
        var pass = OutlineCamera<ThrowingOutLineRenderer>();
        var own = new Material("own", "Model/Default");
        var cube = Model("cube", Vector3.Zero, own);
        // A layer other than 0, so that putting objects back on a fixed default layer would fail
        // here. The main camera's mask is widened below to keep the cube in view.
        cube.gameObject.layer = 3;
        pass.GetComponent<Camera>()!.cullingMask = (1 << 0) | (1 << 3);
        HighlighterOn(cube.gameObject, _opaqueAsset).ConstantOn(false, Color.red);
        int pooled = RenderTexture.CreatedCount;
        var list = Frame(3);

        Assert.Equal(3, cube.gameObject.layer);
        Assert.Same(own, cube.sharedMaterial);
        // The exception ends up in the console and does not leave the host's step, so the frames
        // after it still run.
        Assert.Contains(_console.Lines, l => l.Text.Contains("silhouettes failed", StringComparison.Ordinal));
        Assert.Null(pass.highlightingBuffer);
        Assert.Null(OutLineBase.instance);
        // The picture still passes: copied through the blit material, nothing laid over it.
        Assert.Contains(list.Passes, p => p.Kind == PassKind.Blit && ReferenceEquals(p.BlitMaterial, pass._blitMaterial));
        Assert.DoesNotContain(list.Passes, p => p.Kind == PassKind.Quad);
        // The buffer taken before the throw went back: later frames reuse it instead of making more.
        int after = RenderTexture.CreatedCount;
        // These five frames throw as well. If each failure kept its buffer, the created count
        // would rise with every frame.
        Frame(5);
        Assert.Equal(after, RenderTexture.CreatedCount);
        Assert.True(after - pooled <= 3);
    }

    [Fact]
    public void Each_highlighter_fills_with_its_own_copy_so_two_outlines_keep_their_own_colours()
    {
        OutlineCamera<OutLineRenderer>();
        var left = Model("left", new Vector3(-2, 0, 0));
        var right = Model("right", new Vector3(2, 0, 0));
        var a = HighlighterOn(left.gameObject, _opaqueAsset);
        // Turns off three options that the first highlighter leaves at their defaults. Each one
        // changes a single value on the copy: queue 2001 against 2000, "_ZTest" 8 against 4,
        // "_StencilRef" 1 against 0.
        var b = HighlighterOn(right.gameObject, _opaqueAsset, x => (x.renderQueue, x.zTest, x.stencilRef) = (false, false, false));
        a.ConstantOn(false, Color.red);
        b.ConstantOn(false, Color.blue);
        var list = Frame(30);

        Assert.NotSame(a._opaqueMaterial, b._opaqueMaterial);
        Assert.NotSame(_opaqueAsset, a._opaqueMaterial);
        Assert.Equal((2001, 8f, 1f), (a._opaqueMaterial!.renderQueue, a._opaqueMaterial.GetFloat("_ZTest"), a._opaqueMaterial.GetFloat("_StencilRef")));
        Assert.Equal((2000, 4f, 0f), (b._opaqueMaterial!.renderQueue, b._opaqueMaterial.GetFloat("_ZTest"), b._opaqueMaterial.GetFloat("_StencilRef")));
        Assert.Equal("OutLine/Opaque", b._opaqueMaterial.shader);
        // The asset itself is left as loaded.
        Assert.False(_opaqueAsset.IsSet("_Outline"));
        int silhouette = IndexOf(list, p => p.Camera is { } c && c.name == "BrotherCamera");
        // MaterialOf takes an index into the whole batch list, so the filter keeps indexes instead
        // of batches. Collecting into a set makes the order in which the two cubes are drawn
        // irrelevant.
        var colours = Enumerable.Range(0, list.Batches.Count).Where(i => list.Batches[i].Pass == silhouette)
            .Select(i => _host.Renderer.MaterialOf(i).Vectors["_Outline"]).ToHashSet();
        Assert.Equal([new Vector4(1, 0, 0, 1), new Vector4(0, 0, 1, 1)], colours);
    }

    /// <summary>
    /// Switches several modes on together to show which one wins: the one-frame colour covers
    /// flashing, flashing covers the constant colour, and a running fade scales the constant
    /// colour's alpha.
    /// </summary>
    [Fact]
    public void The_colour_follows_one_frame_then_flashing_then_fading_then_constant()
    {
        OutlineCamera<OutLineRenderer>();
        var cube = Model("cube", Vector3.Zero);
        var h = HighlighterOn(cube.gameObject, _opaqueAsset);
        var green = new Color(0, 1, 0);
        h.ConstantOn(false, Color.blue);
        // Flashing from red to red gives a steady red whatever the time, so the checks below can
        // compare exactly.
        h.FlashingOn(false, Color.red, Color.red, 2f);
        _host.Step(1f / 60f);
        h.On(false, green);
        // One frame: its colour over the others, in that frame only.
        Assert.Equal(green, h.FrameColor());
        Assert.Equal(Color.red, h.FrameColorAfterFrame(_host));
        Assert.Equal(Color.red, h.CurrentColor);
        // Flashing between two colours follows real time.
        h.FlashingOn(false, Color.red, Color.yellow, 2f);
        Frame();
        // A sine moved into the range 0 to 1, at two cycles a second. At 0 s it gives 0.5, halfway
        // between the colours; at 0.125 s the angle is a quarter turn and it gives 1, the second
        // colour.
        float t = 0.5f * MathF.Sin(Time.realtimeSinceStartup * 2f * 2f * MathF.PI) + 0.5f;
        var expected = Color.Lerp(Color.red, Color.yellow, t);
        // Green is compared because it separates red from yellow. No frame runs between working
        // out the expected value and this read, so both belong to the same moment.
        Assert.Equal(expected.g, h.FrameColor().g, 4);
        // Fading: the constant colour with its alpha scaled; then the constant colour itself.
        h.FlashingOff();
        // Puts the fade back at its start, as the earlier ConstantOn may already have moved it.
        // The call without arguments keeps the blue given before.
        h.transitionValue = 0f;
        h.ConstantOn();
        // Three frames are 0.05 s, long enough for the fade to be under way and too short for it
        // to finish.
        Frame(3);
        Assert.True(h.transitionActive);
        Assert.Equal(h.transitionValue, h.FrameColor().a, 5);
        Assert.InRange(h.transitionValue, 0.1f, 0.9f);
        Assert.Equal(Color.blue with { a = h.transitionValue }, h.CurrentColor);
        Frame(30);
        Assert.False(h.transitionActive);
        Assert.Equal(Color.blue, h.CurrentColor);
        Assert.Equal(Color.blue, h._opaqueMaterial!.GetColor("_Outline"));
        // Off ends every mode at once: no pass in the next frame.
        h.Off();
        var list = Frame();
        Assert.False(h.CurrentState);
        Assert.DoesNotContain(list.Passes, p => p.Camera is { } c && c.name == "BrotherCamera");
    }

    [Fact]
    public void One_frame_mode_outlines_only_the_frame_it_was_asked_in()
    {
        OutlineCamera<OutLineRenderer>();
        var cube = Model("cube", Vector3.Zero);
        var h = HighlighterOn(cube.gameObject, _opaqueAsset);
        // The request has to come from inside the frame, during Update, for that same frame to
        // draw it. Disabling the asker stops the requests, and the next frame is already without
        // outline.
        var asker = cube.gameObject.AddComponent<AskOnce>();
        asker.highlighter = h;
        var list = Frame();
        Assert.Contains(list.Passes, p => p.Camera is { } c && c.name == "BrotherCamera");
        Assert.True(h.CurrentState);
        asker.enabled = false;
        list = Frame();
        Assert.DoesNotContain(list.Passes, p => p.Camera is { } c && c.name == "BrotherCamera");
        Assert.DoesNotContain(list.Passes, p => p.Kind == PassKind.Quad);
    }

    [Fact]
    public void The_constant_fade_runs_in_unscaled_time_and_holds_while_the_game_is_paused()
    {
        // No camera and no renderer are needed: the fade is advanced by the highlighter itself and
        // not by the outline pass.
        var h = HighlighterOn(new SceneObject("lone"), _opaqueAsset);
        h.ConstantOn(false, Color.red);
        for (int i = 0; i < 10; i++) _host.Step(0.01f);
        h.ConstantOff();
        Assert.InRange(h.transitionValue, 0.44f, 0.46f);
        Time.timeScale = 0f;
        _host.Step(0.05f);
        Assert.InRange(h.transitionValue, 0.44f, 0.46f);
        // Half speed separates the two clocks. A fade in game time would need about 0.22 s of real
        // time and miss the range checked below.
        Time.timeScale = 0.5f;
        int steps = 0;
        // The cap keeps a stuck fade from hanging the run; 100 steps make 0.5 s, which the range
        // then rejects. At 4 a second a step removes 0.02, so 0.45 is gone after 23 steps, or
        // 0.115 s.
        while (h.transitionValue > 0f && steps < 100)
        {
            _host.Step(0.005f);
            steps++;
        }
        // Steps of 5 ms of real time (2.5 ms of game time): 0.45 at 4 a second takes about 0.11 s.
        Assert.InRange(steps * 0.005f, 0.10f, 0.13f);
    }

    [Fact]
    public void Caches_take_the_kinds_in_order_skip_children_with_their_own_highlighter_and_cut_transparent_parts()
    {
        OutlineCamera<OutLineRenderer>();
        var root = Model("root", Vector3.Zero);
        var skinnedGo = new SceneObject("skinned");
        skinnedGo.transform.SetParent(root.transform, false);
        var skinned = skinnedGo.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = Cube();
        var glass = new Material("glass", "Model/Default");
        // The tag decides that this slot gets a cut-out fill. No "_Cutoff" is set on it, so the
        // fill is expected to use 0.5, while the second material's own 0.2 is carried over.
        glass.SetOverrideTag("RenderType", "Transparent");
        var texture = new Texture2D("glass-tex", new GpuTexture(2, 2, new byte[16]));
        glass.SetTexture("_MainTex", texture);
        glass.mainTextureOffset = new Vector2(0.25f, 0f);
        var cutout = new Material("cutout", "OutLine/Opaque");
        cutout.SetOverrideTag("RenderType", "TransparentCutout");
        cutout.SetFloat("_Cutoff", 0.2f);
        skinned.sharedMaterials = [glass, cutout];
        var other = Model("other", new Vector3(3, 0, 0), parent: root.transform);
        HighlighterOn(other.gameObject, _opaqueAsset);
        var h = HighlighterOn(root.gameObject, _opaqueAsset, x => x._useChild = true);
        h.ConstantOn(true, Color.red);
        Frame(30);

        // The plain mesh renderer comes before the skinned one, and "other" is missing although it
        // is a child, because its own highlighter takes care of it.
        Assert.Equal<Renderer>([root, skinned], h.RendererCaches.Select(c => c.renderer));
        var parts = h.RendererCaches[1];
        Assert.Equal([0, 1], [.. parts.TransparentIndexes]);
        // A transparent slot has a fill of its own, as it needs that slot's texture, offset and
        // cutoff. The opaque root has no such needs and shares the highlighter's single copy,
        // checked below.
        var glassFill = parts.Replacements[0]!;
        Assert.Equal("OutLine/Opaque", glassFill.shader);
        Assert.Same(texture, glassFill.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(0.25f, 0f), glassFill.mainTextureOffset);
        Assert.Equal(0.5f, glassFill.GetFloat("_Cutoff"));
        Assert.Equal(0.2f, parts.Replacements[1]!.GetFloat("_Cutoff"));
        Assert.Equal(new Color(1, 0, 0, 1), glassFill.GetColor("_Outline"));
        Assert.Same(h._opaqueMaterial, h.RendererCaches[0].Replacements[0]);
        Assert.Equal<Material>([glass, cutout], skinned.sharedMaterials);

        // A renderer destroyed is dropped at the next pass; one off screen is not drawn at all.
        EngineObject.DestroyImmediate(skinnedGo);
        Frame();
        Assert.Single(h.RendererCaches);
        // Puts the root behind the camera, which stands at z -10. The constant mode is still on,
        // yet CurrentState turns false because nothing is in view.
        root.transform.position = new Vector3(0, 0, -50);
        var list = Frame(2);
        Assert.False(h.CurrentState);
        Assert.DoesNotContain(list.Passes, p => p.Camera is { } c && c.name == "BrotherCamera");
    }

    /// <summary>
    /// Two ways to lack a fill: "alone" has no asset module above it, and "child" has one on its
    /// parent but no material. Both are added directly, since HighlighterOn would assign the fill.
    /// </summary>
    [Fact]
    public void Without_an_asset_module_or_the_fill_material_a_highlighter_says_so_once_and_draws_nothing()
    {
        OutlineCamera<OutLineRenderer>();
        var alone = Model("alone", new Vector3(-2, 0, 0));
        var lonely = alone.gameObject.AddComponent<Highlighter>();
        var parent = new SceneObject("module");
        parent.AddComponent<ResModuleUtility>();
        var child = Model("child", new Vector3(2, 0, 0), parent: parent.transform);
        var unloaded = child.gameObject.AddComponent<Highlighter>();
        lonely.ConstantOn(false, Color.red);
        unloaded.FlashingOn(false, Color.red, Color.blue, 2f);
        // Ten frames with a mode switched on, so a message repeated per frame would be counted ten
        // times and not once.
        var list = Frame(10);

        Assert.True(lonely.IsInert);
        Assert.True(unloaded.IsInert);
        Assert.Null(lonely._opaqueMaterial);
        Assert.Equal(1, _console.Lines.Count(l => l.Text.Contains("Highlighter on \"alone\"", StringComparison.Ordinal)));
        Assert.Equal(1, _console.Lines.Count(l => l.Text.Contains("Highlighter on \"child\"", StringComparison.Ordinal)));
        Assert.False(lonely.Highlight());
        Assert.DoesNotContain(list.Passes, p => p.Camera is { } c && c.name == "BrotherCamera");
        Assert.Equal(0, alone.gameObject.layer);
    }

    /// <summary>
    /// The modes are chosen by number: 1 flashes, 0 is constant, and 5 gives the one-frame colour
    /// here. A start or close is a request carried out in the next frame, which is why a step
    /// precedes each check of the highlighter.
    /// </summary>
    [Fact]
    public void The_controller_starts_each_mode_and_closes_at_once()
    {
        var go = new SceneObject("ctl");
        go.SetActive(false);
        var h = go.AddComponent<Highlighter>();
        h._opaqueMaterial = _opaqueAsset;
        var ctl = go.AddComponent<OutLineController>();
        go.SetActive(true);
        Assert.Same(h, ctl.outLine);

        ctl.StartOutLine(Color.blue, Color.green, 1, true);
        _host.Step(1f / 60f);
        Assert.True(h.flashing);
        Assert.Equal((Color.blue, Color.green, 2f, true), (h.flashingColorMin, h.flashingColorMax, h.flashingValue, h._useChild));
        ctl.StartOutLine(Color.green, 0, false);
        _host.Step(1f / 60f);
        Assert.True(h.constantly);
        Assert.Equal(Color.green, h.constantColor);
        ctl.StartOutLine(Color.blue, 5, false);
        _host.Step(1f / 60f);
        Assert.Equal(Color.blue, h.onceColor);
        ctl.CloseOutLine();
        // The controller's own fields are back at their defaults right after the call. The
        // highlighter follows in the next step, where a fade value of exactly 0 shows that the
        // outline is cut off and not faded out.
        Assert.Equal((false, Color.red, Color.red, 0), (ctl._startOutLine, ctl._colorA, ctl._colorB, ctl._outLineType));
        _host.Step(1f / 60f);
        Assert.False(ctl._closeOutLine);
        Assert.False(h.flashing || h.constantly || h.transitionActive);
        Assert.Equal(0f, h.transitionValue);

        // Without a highlighter, the controller adds one.
        var bare = new SceneObject("bare").AddComponent<OutLineController>();
        Assert.NotNull(bare.GetComponent<Highlighter>());
    }

    /// <summary>
    /// The swap changes the shader on the materials themselves as soon as the component is added.
    /// It remembers the old names per renderer and per slot, with null for the empty slot, so later
    /// names stay lined up with their materials.
    /// </summary>
    [Fact]
    public void The_outline_shader_swap_gives_every_slot_its_own_shader_back_past_an_empty_slot()
    {
        var go = new SceneObject("hero");
        var body = new SceneObject("body");
        body.transform.SetParent(go.transform, false);
        var r = body.AddComponent<SkinnedMeshRenderer>();
        var skin = new Material("skin", "Model/Default");
        var cloth = new Material("cloth", "UI/Tint");
        r.sharedMaterials = [skin, null!, cloth];
        var swap = go.AddComponent<ShaderRpOutLine>();
        Assert.Equal("ZR/SceneAlphaTestRole3_Outline2_EM_Shadow", skin.shader);
        Assert.Equal("ZR/SceneAlphaTestRole3_Outline2_EM_Shadow", cloth.shader);
        // The empty slot must not lead the swap to the renderer's default material, whose shader
        // has to stay as it was.
        Assert.Equal("Model/Default", r.defaultMaterial.shader);
        Assert.Equal([["Model/Default", null, "UI/Tint"]], swap.m_BackUpShaderNameList);
        // Disabling restores the names and empties the list, so enabling again would start from a
        // fresh backup.
        swap.enabled = false;
        Assert.Equal(("Model/Default", "UI/Tint"), (skin.shader, cloth.shader));
        Assert.Empty(swap.m_BackUpShaderNameList);
    }
}

/// <summary>Asks its highlighter for the one-frame outline every frame while enabled.</summary>
public sealed class AskOnce : Behaviour
{
    /// <summary>
    /// Assigned after the component is added, so it can be null for a while; Update then does
    /// nothing.
    /// </summary>
    public Highlighter? highlighter;

    /// <summary>
    /// The request holds for one frame, so it has to be repeated on each update to keep the outline
    /// showing.
    /// </summary>
    public override void Update() => highlighter?.On(false, Color.red);
}

/// <summary>
/// Lets a test step the host and read the colour in one expression. The call moves time on by 1/60
/// s, which ends a one-frame request made before it.
/// </summary>
static class OutLineTestAccess
{
    /// <summary>The frame colour after one more frame has run.</summary>
    public static Color FrameColorAfterFrame(this Highlighter h, HeadlessHost host)
    {
        host.Step(1f / 60f);
        return h.FrameColor();
    }
}
