/*
 * Steps a host through small scenes and checks the cameras' order, hooks, passes, image steps,
 * pooled targets and list reuse. PassStep, HookLog and RenderHelper are probes put on cameras: the
 * first two write into static lists on PassStep, which the tests read once Frame() has stepped the
 * host. The constructor empties those lists and sets a 1080 by 1920 screen, on which the expected
 * positions and sizes rest. The tests named In_a_window open a WindowHost instead, run frames on
 * it and read colours back from a screenshot through Pixel.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Ui;
using Engine.Ui;
using StbImageSharp;
using static Engine.Tests.Render.WorldRenderTests;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

/// <summary>A camera component that logs its hooks and, in its image step, copies through one pass of its material (and may then lay a quad over the result).</summary>
public sealed class PassStep : Behaviour, ICameraHooks, IImageStep
{
    /// <summary>
    /// One log for all cameras and both logging components, so a comparison with it checks the
    /// order across cameras as well as within one. Being static it outlives a test and has to be
    /// emptied before the calls of interest.
    /// </summary>
    public static readonly List<string> Calls = [];
    /// <summary>
    /// Entry n belongs to the nth image step since the last clear. The entries are the targets
    /// themselves, and a pooled target may turn up in more than one, so the tests compare them by
    /// identity.
    /// </summary>
    public static readonly List<(RenderTexture Source, RenderTexture Destination)> Images = [];
    public Material? material;
    /// <summary>
    /// Goes to Blit as it stands; the tests that check which material pass was used set it to 0 or
    /// 1.
    /// </summary>
    public int pass = -1;
    /// <summary>
    /// Left null, the step only copies. It is read at every image step, so it can be set after the
    /// component is added.
    /// </summary>
    public Material? quad;

    public void OnPreCull() => Calls.Add(name + " pre-cull");

    public void OnPreRender() => Calls.Add(name + " pre-render");

    public void OnPostRender() => Calls.Add(name + " post-render");

    /// <summary>
    /// Logs the call and its targets before drawing, so the record of the step does not depend on
    /// what the blit does.
    /// </summary>
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        Calls.Add(name + " image");
        Images.Add((source, destination));
        // Also makes the destination the active target, which the quad below depends on because it
        // is given no target of its own.
        Graphics.Blit(source.texture, destination, material, pass);
        // The pass is fixed at 1, apart from the field above, so a test can tell the quad's pass
        // from the blit's.
        if (quad is not null) Graphics.DrawFullScreenQuad(quad, 1);
    }
}

/// <summary>A camera component with hooks only.</summary>
public sealed class HookLog : Behaviour, ICameraHooks
{
    public void OnPreCull() => PassStep.Calls.Add(name + " pre-cull");

    public void OnPreRender() => PassStep.Calls.Add(name + " pre-render");

    public void OnPostRender() => PassStep.Calls.Add(name + " post-render");
}

/// <summary>A camera component that has a hidden helper camera draw once before its camera renders.</summary>
public sealed class RenderHelper : Behaviour, ICameraHooks
{
    /// <summary>
    /// May stay null, and then the hook does nothing.
    /// </summary>
    public Camera? helper;

    /// <summary>
    /// Asks from inside the pre-render hook, when the asking camera has not drawn yet, so the
    /// helper's passes come ahead of that camera's in the list.
    /// </summary>
    public void OnPreRender() => helper?.Render();
}

/// <summary>
/// The frame's cameras as one pipeline: world and canvas cameras in one depth order, each camera's
/// hooks, world, canvases and image steps together, the temporary target pool, and the world's
/// list kept while nothing it was made from changed.
/// </summary>
public sealed class CameraPipelineTests : EngineTestBase
{
    /// <summary>
    /// A layer index, not a mask: culling masks are made from it as 1 &lt;&lt; UiLayer, which is
    /// 32.
    /// </summary>
    const int UiLayer = 5;

    /// <summary>
    /// xUnit constructs the class anew for every test case, so this runs before each one and clears
    /// what the previous case left in the static lists.
    /// </summary>
    public CameraPipelineTests()
    {
        Screen.width = 1080;
        Screen.height = 1920;
        PassStep.Calls.Clear();
        PassStep.Images.Clear();
    }

    DrawList Frame()
    {
        // One step is one rendered frame. Last is read only after it, when there is a list to
        // return.
        Host.Step(1f / 60f);
        return Host.Renderer.Last!;
    }

    /// <summary>
    /// Puts the box on the UI layer, so that a camera masked to 1 &lt;&lt; UiLayer draws it and one
    /// masked to the default layer does not.
    /// </summary>
    static Box UiBox(string name, Canvas canvas, Vector2 at, Vector2 size)
    {
        var box = DrawFixtures.Add<Box>(name, canvas.transform, at, size);
        box.gameObject.layer = UiLayer;
        return box;
    }

    /// <summary>
    /// Without a tint, _Color is not set at all and the material keeps the value it starts with.
    /// </summary>
    static Material Adjust(string name, Color? tint = null)
    {
        var m = new Material(name, "Image/Adjust");
        if (tint is { } t) m.SetColor("_Color", t);
        return m;
    }

    /// <summary>
    /// Four cameras with depths -1, 0, 5 and 10 check the sorting. The one with a target has the
    /// highest depth and still draws first, so having a target outranks depth.
    /// </summary>
    [Fact]
    public void Cameras_draw_by_depth_with_the_canvas_cameras_among_the_world_ones_and_each_runs_its_hooks_around_its_own_passes()
    {
        Thing("cube", new Vector3(0, 0, 10));
        var main = Cam("main", -1, Vector3.Zero, LayerMask.GetMask("Default"));
        main.clearFlags = CameraClearFlags.SolidColor;
        var ui = Cam("ui", 0, Vector3.Zero, 1 << UiLayer);
        ui.clearFlags = CameraClearFlags.Depth;
        var top = Cam("top", 5, Vector3.Zero, LayerMask.GetMask("Default"));
        top.clearFlags = CameraClearFlags.Depth;
        var rt = new RenderTexture(64, 32, 24);
        var intoTarget = Cam("intoTarget", 10, Vector3.Zero);
        intoTarget.targetTexture = rt;
        foreach (var cam in new[] { main, ui, top, intoTarget }) cam.gameObject.AddComponent<HookLog>();
        var uiBox = UiBox("uiBox", MakeCanvas("uiCanvas", mode: RenderMode.ScreenSpaceCamera, camera: ui), Vector2.Zero, new Vector2(100, 100));
        var overlayBox = UiBox("overlayBox", MakeCanvas("overlay"), Vector2.Zero, new Vector2(10, 10));

        var list = Frame();
        var cameras = Host.Renderer.Cameras;
        // The target's camera first, then by depth: the canvases' camera between the world's.
        Assert.Equal([intoTarget, main, ui, top], cameras.Select(c => c.Camera));
        Assert.Equal([rt, null, null, null], cameras.Select(c => c.Target));
        // The camera made without a mask has -1, all bits set, so it sees every layer.
        Assert.Equal([-1, LayerMask.GetMask("Default"), 1 << UiLayer, LayerMask.GetMask("Default")], cameras.Select(c => c.CullingMask));
        Assert.Equal([ClearFlags.ColorAndDepth, ClearFlags.ColorAndDepth, ClearFlags.Depth, ClearFlags.Depth], cameras.Select(c => c.Clear));
        // The canvases' camera draws its world, then its canvas, in a run of its own.
        var uiRun = cameras[2];
        // One pass for its world, which holds nothing on the UI layer, and one for the canvas; the
        // canvas pass is therefore at FirstPass + 1.
        Assert.Equal(2, uiRun.PassCount);
        var canvasPass = list.Passes[uiRun.FirstPass + 1];
        Assert.Equal(RenderPass.ScreenProjection(1080, 1920), canvasPass.Projection);
        // DrawOrder runs parallel to the batches, and passes take their batches in order. Adding
        // up the batch counts of the passes before the canvas pass gives the place where its own
        // graphics start.
        Assert.Equal<object>([uiBox], list.DrawOrder.Skip(list.Passes.Take(uiRun.FirstPass + 1).Sum(p => p.BatchCount)).Take(canvasPass.BatchCount));
        // The overlay comes after every camera, in a screen pass of no camera.
        int overlayPass = list.Batches.Select((b, i) => (b, i)).Single(x => list.DrawOrder[x.i] == (object)overlayBox).b.Pass;
        Assert.True(overlayPass > cameras[3].FirstPass);
        // A null camera is what tells the overlay's pass from the cameras' own.
        Assert.Null(list.Passes[overlayPass].Camera);
        // Each camera's hooks around its own drawing, in the order the cameras draw.
        string[] hooks = [.. new[] { "intoTarget", "main", "ui", "top" }.SelectMany(n => new[] { n + " pre-cull", n + " pre-render", n + " post-render" })];
        // Twelve entries, three per camera. Because they share one log, hooks of two cameras
        // running interleaved would fail here even if each camera's own order were right.
        Assert.Equal(hooks, PassStep.Calls);

        // Raised above the world camera, the canvases' camera draws after it.
        ui.depth = 7;
        list = Frame();
        // Depth 7 passes top's 5 but not intoTarget's 10, which plays no part since that camera
        // draws into a target.
        Assert.Equal([intoTarget, main, top, ui], Host.Renderer.Cameras.Select(c => c.Camera));
    }

    /// <summary>
    /// Follows the picture through the chain. The camera draws into target P, the first step reads
    /// P and writes A, P is released, the second step reads A and writes P, and P is laid over the
    /// frame. Two targets are enough for any such pair of steps.
    /// </summary>
    [Fact]
    public void A_world_cameras_image_steps_run_in_component_order_from_what_it_drew_through_pooled_targets_to_the_frame()
    {
        Thing("cube", new Vector3(0, 0, 10));
        var cam = Cam("main", 0, Vector3.Zero);
        cam.clearFlags = CameraClearFlags.SolidColor;
        var invert = cam.gameObject.AddComponent<PassStep>();
        invert.material = Adjust("invert");
        invert.pass = 0;
        var tint = cam.gameObject.AddComponent<PassStep>();
        tint.material = Adjust("tint", Color.red);
        tint.pass = 1;
        var off = cam.gameObject.AddComponent<PassStep>();
        off.material = Adjust("off");
        off.enabled = false;
        // The count runs on across tests, so only the difference from this starting value means
        // anything.
        int made = RenderTexture.CreatedCount;

        var list = Frame();
        // Two enabled steps give every entry twice, and the disabled third gives none. The hooks
        // go phase by phase: both pre-culls, then both pre-renders, the images, and the
        // post-renders last.
        string[] calls = ["main pre-cull", "main pre-cull", "main pre-render", "main pre-render", "main image", "main image", "main post-render", "main post-render"];
        Assert.Equal(calls, PassStep.Calls);
        var run = Assert.Single(Host.Renderer.Cameras);
        var passes = list.Passes.Skip(run.FirstPass).Take(run.PassCount).ToList();
        // The pooled picture cleared empty, the camera's world into it, the two steps, the result over the frame.
        Assert.Equal([PassKind.Draw, PassKind.Draw, PassKind.Blit, PassKind.Blit, PassKind.Blit], passes.Select(p => p.Kind));
        var picture = passes[0].Target!;
        // The target has the size of the screen and a 24-bit depth buffer, since the camera's
        // world is drawn into it with depth.
        Assert.Equal((1080, 1920, 24, ClearFlags.All), (picture.width, picture.height, picture.depth, passes[0].Clear));
        Assert.Same(picture, passes[1].Target);
        Assert.Equal(ClearFlags.ColorAndDepth, passes[1].Clear);
        Assert.True(passes[1].BatchCount > 0);
        // Each step reads what the one before it wrote, through its own material pass.
        var (first, second) = (PassStep.Images[0], PassStep.Images[1]);
        Assert.Same(picture, first.Source);
        Assert.Same(first.Destination, second.Source);
        Assert.Equal((picture.texture.Gpu, first.Destination, invert.material, 0), (passes[2].Source, passes[2].Target, passes[2].BlitMaterial, passes[2].BlitPass));
        Assert.Equal((first.Destination.texture.Gpu, second.Destination, tint.material, 1), (passes[3].Source, passes[3].Target, passes[3].BlitMaterial, passes[3].BlitPass));
        // The camera's picture went back to the pool once read: the second step writes into it.
        Assert.Same(picture, second.Destination);
        Assert.Equal((second.Destination.texture.Gpu, (RenderTexture?)null), (passes[4].Source, passes[4].Target));
        // Both targets are free again once the frame is done, so the next one can take them
        // without making any.
        Assert.Equal(2, RenderTexture.PooledFreeCount);
        Assert.Equal(made + 2, RenderTexture.CreatedCount);

        // Every frame runs the steps again, through the same two targets.
        PassStep.Calls.Clear();
        list = Frame();
        // Nothing in the scene changed, but image steps are code that has to run, so the list
        // cannot be kept.
        Assert.False(list.Reused);
        Assert.Equal(calls, PassStep.Calls);
        Assert.Equal(made + 2, RenderTexture.CreatedCount);
    }

    /// <summary>
    /// Checks the quad twice: inside a frame, where it becomes a pass of the list, and outside one,
    /// where it goes into the renderer's Blits record instead.
    /// </summary>
    [Fact]
    public void A_full_screen_quad_draws_into_the_active_target_as_a_pass_of_the_steps_and_is_recorded_outside_a_frame()
    {
        var cam = Cam("main", 0, Vector3.Zero);
        var step = cam.gameObject.AddComponent<PassStep>();
        step.material = Adjust("copy");
        step.quad = Adjust("over", Color.green);
        UiBox("box", MakeCanvas("ui", mode: RenderMode.ScreenSpaceCamera, camera: cam), Vector2.Zero, new Vector2(10, 10));
        var list = Frame();
        var quad = Assert.Single(list.Passes, p => p.Kind == PassKind.Quad);
        // The blit left its destination active: the quad goes over it, through pass 1.
        Assert.Same(PassStep.Images[0].Destination, quad.Target);
        Assert.Equal((step.quad, 1), (quad.BlitMaterial, quad.BlitPass));
        Assert.Null(quad.Source);
        // The step left its destination active, so the frame must reset it, or later drawing would
        // land in a pooled target.
        Assert.Null(RenderTexture.active);

        // From here on no frame is running, so the active target has to be set by hand before the
        // quad.
        var rt = RenderTexture.GetTemporary(16, 16);
        Graphics.SetRenderTarget(rt);
        Graphics.DrawFullScreenQuad(step.quad, 0);
        var record = Host.Renderer.Blits.Last();
        Assert.True(record.Quad);
        Assert.Equal((rt, 0, "Image/Adjust"), (record.Target, record.Pass, record.Material.Shader));
        // Color.green arrives as the vector (0, 1, 0, 1) in the recorded material values.
        Assert.Equal(new Vector4(0, 1, 0, 1), record.Material.Vectors["_Color"]);
        // Two calls that must be refused: a blit that reads the texture it writes, and a quad
        // without a material. Each logs one warning and adds no record, so the last record is
        // still the earlier quad.
        using var capture = EngineConsole.StartCapture();
        Graphics.Blit(rt.texture, rt, step.material);
        Graphics.DrawFullScreenQuad(null);
        Assert.Equal(2, capture.Lines.Count(l => l.Type == LogType.Warning));
        Assert.Equal(record, Host.Renderer.Blits.Last());
    }

    /// <summary>
    /// The helper is disabled, so it draws only because the hook asks. Its depth of 3 would put it
    /// after main if the request were sorted in with the other cameras instead of being carried out
    /// at once.
    /// </summary>
    [Fact]
    public void A_camera_asked_to_draw_from_a_hook_draws_at_once_in_that_frame_before_the_camera_that_asked()
    {
        Thing("cube", new Vector3(0, 0, 10));
        var main = Cam("main", 0, Vector3.Zero);
        var helper = Cam("helper", 3, Vector3.Zero);
        helper.enabled = false;
        helper.targetTexture = new RenderTexture(32, 32, 24);
        main.gameObject.AddComponent<RenderHelper>().helper = helper;
        // The second frame shows that the request is carried out anew and not only when the list
        // is first made.
        for (int frame = 0; frame < 2; frame++)
        {
            var list = Frame();
            Assert.Equal([helper, main], list.Passes.Where(p => p.Camera is not null).Select(p => p.Camera));
            var drawn = list.Passes.First(p => p.Camera == helper);
            Assert.Same(helper.targetTexture, drawn.Target);
            Assert.True(drawn.BatchCount > 0);
        }
    }

    /// <summary>
    /// One free target is offered to four requests that each differ from it in one property, then
    /// to one that matches.
    /// </summary>
    [Fact]
    public void The_pool_keys_targets_by_format_filter_and_wrap_and_falls_back_to_sixteen_bits_when_eight_are_refused()
    {
        var a = RenderTexture.GetTemporary(64, 64, 0, RenderTextureFormat.ARGB32, FilterMode.Bilinear, TextureWrapMode.Clamp);
        RenderTexture.ReleaseTemporary(a);
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 64, 0, RenderTextureFormat.RGB565));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 64, 0, RenderTextureFormat.Default, FilterMode.Point));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 64, 0, RenderTextureFormat.Default, FilterMode.Bilinear, TextureWrapMode.Repeat));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 64, 16));
        // The four misses left it free. Left-out arguments mean the default format, bilinear and
        // clamp, and the default format resolves to ARGB32, so this request matches.
        Assert.Same(a, RenderTexture.GetTemporary(64, 64));
        Assert.Equal((RenderTextureFormat.ARGB32, FilterMode.Bilinear, TextureWrapMode.Clamp), (a.format, a.filterMode, a.wrapMode));
        // A depth of no known size is taken as 24 bits.
        Assert.Equal(24, RenderTexture.GetTemporary(8, 8, 5).depth);

        RenderTexture.RefuseFormat(RenderTextureFormat.ARGB32);
        // Default stands for ARGB32, so refusing the one refuses the other.
        Assert.False(RenderTexture.SupportsFormat(RenderTextureFormat.Default));
        var fallback = RenderTexture.GetTemporary(64, 64);
        Assert.Equal(RenderTextureFormat.RGB565, fallback.format);
        // Sixteen bits are two bytes a pixel, and no depth was asked for: 64 * 64 * 2 = 8192.
        Assert.Equal(64L * 64 * 2, fallback.Bytes);
        RenderTexture.RefuseFormat(RenderTextureFormat.RGB565);
        // With both ARGB32 and RGB565 refused, the next format in line is ARGB4444.
        Assert.Equal(RenderTextureFormat.ARGB4444, RenderTexture.GetTemporary(8, 8, 0, RenderTextureFormat.RGB565).format);
    }

    /// <summary>
    /// Sets the bound to three targets of 100 by 100, at four bytes a pixel 3 * 40,000 = 120,000
    /// bytes, and then tries it with equal targets, changing sizes, an oversized one and idle
    /// frames.
    /// </summary>
    [Fact]
    public void Free_targets_are_held_to_the_byte_bound_through_a_storm_of_sizes_and_freed_after_a_few_idle_frames()
    {
        long one = 100L * 100 * 4;
        RenderTexture.PoolByteLimit = 3 * one;
        // All five are taken before any is released; releasing between requests would hand the
        // same target out again.
        var kept = Enumerable.Range(0, 5).Select(_ => RenderTexture.GetTemporary(100, 100)).ToList();
        foreach (var rt in kept) RenderTexture.ReleaseTemporary(rt);
        // The least lately released went first; the newest three stay.
        Assert.Equal(3, RenderTexture.PooledFreeCount);
        Assert.Equal(3 * one, RenderTexture.PooledFreeBytes);
        // The pool gives back the one released last, while the first released has been dropped for
        // good.
        Assert.Same(kept[4], RenderTexture.GetTemporary(100, 100));
        Assert.False(kept[0].IsPooledFree);

        // A window dragged through many sizes: each size's target is released and never asked again.
        for (int w = 101; w < 400; w++)
        {
            RenderTexture.ReleaseTemporary(RenderTexture.GetTemporary(w, 100));
            // Checked after every release, so a bound passed for a moment would show. A width of
            // 300 fills it exactly with 120,000 bytes, and wider targets exceed it on their own.
            Assert.InRange(RenderTexture.PooledFreeBytes, 0, RenderTexture.PoolByteLimit);
        }
        Assert.InRange(RenderTexture.PooledFreeCount, 0, 3);
        // A target larger than the whole bound is not kept at all.
        RenderTexture.ReleaseTemporary(RenderTexture.GetTemporary(400, 400));
        // 400 * 400 * 4 is 640,000 bytes. Releasing it leaves the pool empty, not merely without
        // the large target.
        Assert.Equal((0, 0L), (RenderTexture.PooledFreeCount, RenderTexture.PooledFreeBytes));

        // Free targets nothing asks for go after a few frames; a used one stays.
        var busy = RenderTexture.GetTemporary(32, 32);
        RenderTexture.ReleaseTemporary(RenderTexture.GetTemporary(10, 10));
        // The limit is exact: after PoolIdleFrames frames the free target is still there, and one
        // more frame removes it.
        for (int frame = 0; frame < RenderTexture.PoolIdleFrames; frame++) Frame();
        Assert.True(RenderTexture.PooledFreeCount > 0);
        Frame();
        Assert.Equal(0, RenderTexture.PooledFreeCount);
        Assert.False(busy.IsPooledFree);
        // Time spent in use does not count as idle, so this target goes into the pool although it
        // was held for longer than the limit.
        RenderTexture.ReleaseTemporary(busy);
        Assert.Equal(1, RenderTexture.PooledFreeCount);
    }

    // A rect that is not a number never reaches a camera: it is refused and the last one stands.
    public static TheoryData<string> NoSizes => ["screen", "camera rect"];

    /// <summary>
    /// One normal frame is drawn first, then the size is taken away, so that the target count and
    /// the call log afterwards show only what the frame without size did.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoSizes))]
    public void A_camera_of_no_size_is_skipped_whole_with_no_hooks_no_target_and_nothing_that_is_not_a_number(string what)
    {
        Thing("cube", new Vector3(0, 0, 10));
        var world = Cam("world", 0, Vector3.Zero);
        var ui = Cam("ui", 1, Vector3.Zero, 1 << UiLayer);
        ui.clearFlags = CameraClearFlags.Depth;
        // Both cameras get an image step, so a camera that was not skipped would leave calls in
        // the log and blits in the list.
        foreach (var cam in new[] { world, ui }) cam.gameObject.AddComponent<PassStep>().material = Adjust("copy");
        UiBox("box", MakeCanvas("ui", mode: RenderMode.ScreenSpaceCamera, camera: ui), Vector2.Zero, new Vector2(100, 100));
        UiBox("top", MakeCanvas("overlay"), Vector2.Zero, new Vector2(10, 10));
        Frame();
        int made = RenderTexture.CreatedCount;
        PassStep.Calls.Clear();
        switch (what)
        {
            case "screen":
                Screen.width = 0;
                Screen.height = 0;
                break;
            default:
                // One camera loses its width and the other its height, since either alone leaves
                // no area to draw.
                world.rect = new Rect(0, 0, 0, 1);
                ui.rect = new Rect(0.5f, 0.5f, 0.5f, 0);
                break;
        }
        using var capture = EngineConsole.StartCapture();
        var list = Frame();
        Assert.Empty(PassStep.Calls);
        Assert.Equal(made, RenderTexture.CreatedCount);
        // Draw passes without a camera may remain, as for the overlay canvas; no blit or quad may.
        Assert.DoesNotContain(list.Passes, p => p.Camera == world || p.Kind != PassKind.Draw);
        // A sum is finite only if all its terms are, so one check covers the four numbers. The
        // projection check below works the same way, as one NaN term makes the sum NaN.
        Assert.All(list.Passes, p => Assert.True(float.IsFinite(p.Viewport.x + p.Viewport.y + p.Viewport.width + p.Viewport.height), $"viewport {p.Viewport}"));
        Assert.All(list.Passes, p => Assert.False(float.IsNaN(p.Projection.M11 + p.Projection.M22 + p.Projection.M33 + p.Projection.M43)));
        foreach (var v in list.Vertices) Assert.True(float.IsFinite(v.position.X + v.position.Y + v.position.Z), $"vertex {v.position}");
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Each name is a case of the switch in the test, with the last one, the sprite's colour,
    /// handled by its default branch. A name added here without a case would silently test that
    /// colour again.
    /// </summary>
    public static TheoryData<string> WorldChanges => ["move", "move behind another", "move out of view", "material value", "material swap", "disable", "mesh", "layer", "sorting order", "camera move", "camera lens", "camera mask", "sprite colour"];

    /// <summary>
    /// Lets the list settle, makes one change and expects exactly one frame that is not reused.
    /// Only the plain move keeps the generation, because it alters neither the order nor which
    /// things are seen.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorldChanges))]
    public void An_unchanged_world_frame_keeps_its_list_and_any_change_it_was_made_from_makes_it_again(string change)
    {
        var cube = Thing("cube", new Vector3(0, 0, 10));
        var other = Thing("other", new Vector3(2, 0, 10));
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>()!;
        sprite.transform.position = new Vector3(-2, 0, 10);
        sprite.sprite = new Sprite("s", BlitAndCaptureTests.HalfWhite(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), Vector4.Zero);
        var cam = Cam("main", 0, Vector3.Zero);
        UiBox("box", MakeCanvas("overlay"), Vector2.Zero, new Vector2(10, 10));
        Frame();
        var list = Frame();
        int generation = list.Generation;
        Assert.True(list.Reused);
        for (int i = 0; i < 3; i++)
        {
            list = Frame();
            Assert.True(list.Reused);
            Assert.Equal(generation, list.Generation);
        }

        switch (change)
        {
            // The camera is at the origin looking along z, so moving up leaves the depth at 10 and
            // the order as it was.
            case "move": cube.transform.position = new Vector3(0, 1, 10); break;
            // At depth 20 the cube falls behind the other one at 10, which changes the order.
            case "move behind another": cube.transform.position = new Vector3(0, 0, 20); break;
            case "move out of view": cube.transform.position = new Vector3(1000, 0, 10); break;
            case "material value": cube.material.SetColor("_Color", Color.red); break;
            case "material swap": cube.sharedMaterial = new Material("swapped", MeshRenderer.DefaultShader); break;
            case "disable": other.enabled = false; break;
            case "mesh": cube.GetComponent<MeshFilter>()!.sharedMesh!.vertices = [.. Cube(2f).vertices]; break;
            case "layer": other.gameObject.layer = LayerMask.HighlightLayer; break;
            case "sorting order": sprite.sortingOrder = 3; break;
            case "camera move": cam.transform.position = new Vector3(0, 0, -1); break;
            case "camera lens": cam.fieldOfView = 30f; break;
            // No object is on the layer taken out here, so the same things are drawn; the mask
            // itself counts as a change.
            case "camera mask": cam.cullingMask = ~(1 << LayerMask.HighlightLayer); break;
            default: sprite.color = Color.green; break;
        }
        // Has to be read before the next frame, which replaces the list.
        int batches = list.Batches.Count;
        list = Frame();
        Assert.False(list.Reused);
        if (change == "move")
        {
            // Seen in the same order, the moved mesh is moved where the list holds it: nothing else is made again.
            Assert.Equal((generation, batches), (list.Generation, list.Batches.Count));
            // Batches and DrawOrder share their indices, so the cube's batch is found by the
            // renderer at the same index.
            var moved = list.Batches.Select((b, i) => (b, i)).Single(x => list.DrawOrder[x.i] == (object)cube).b;
            Assert.Equal(cube.transform.worldMatrix, moved.Model);
            Assert.Equal(10f, moved.Sort.Depth, 3);
        }
        else
        {
            Assert.NotEqual(generation, list.Generation);
        }
        // Made again, it is kept again while nothing changes.
        generation = list.Generation;
        list = Frame();
        Assert.True(list.Reused);
        Assert.Equal(generation, list.Generation);
    }

    /// <summary>
    /// Every check draws two frames. The first may be made again just because the scene was
    /// changed; only the second tells whether the list can be kept.
    /// </summary>
    [Fact]
    public void A_world_with_a_renderer_that_cannot_tell_its_content_or_a_camera_with_hooks_is_made_every_frame()
    {
        Thing("cube", new Vector3(0, 0, 10));
        var cam = Cam("main", 0, Vector3.Zero);
        Frame();
        Assert.True(Frame().Reused);
        var line = new SceneObject("line").AddComponent<LineRenderer>()!;
        line.positionCount = 2;
        line.SetPosition(1, new Vector3(1, 1, 10));
        Frame();
        Assert.False(Frame().Reused);
        // A disabled renderer no longer counts, so reuse comes back without removing the line.
        line.enabled = false;
        Frame();
        Assert.True(Frame().Reused);
        cam.gameObject.AddComponent<HookLog>();
        Frame();
        Assert.False(Frame().Reused);
    }

    (int R, int G, int B) Pixel(WindowHost host, string file, int x, int y)
    {
        // Takes y from the bottom of the screen, as the UI does, and moves the host on by one
        // frame per call.
        var path = Path.Combine(TempDir, file);
        // The capture is asked for before the frame that delivers it, so the file can be read only
        // after RunFrames.
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrames(1);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        // The image has its top row first and three bytes a pixel, so y = 960 is row 1919 - 960 =
        // 959.
        int i = ((1919 - y) * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// The colours expected from pure red. Inverted it is (0, 255, 255); tinted by (0.5, 1, 1) its
    /// red becomes 127.5, rounded to 128. In the chain, (0, 255, 255) tinted by (1, 0.5, 1) gives
    /// (0, 128, 255), whereas tinting first would leave red as it is and end at (0, 255, 255), so
    /// the result shows the order too.
    /// </summary>
    public static TheoryData<string, (int, int, int)> Steps => new()
    {
        { "invert", (0, 255, 255) },
        { "tint", (128, 0, 0) },
        { "invert then tint", (0, 128, 255) },
    };

    [WindowTheory]
    [MemberData(nameof(Steps))]
    public void In_a_window_image_steps_invert_and_tint_through_their_material_passes_and_chain(string steps, (int R, int G, int B) want)
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("steps test", scale: 0.25f) { ClearColor = Color.blue };
        Assert.True(host.Open());
        var cam = Cam("cam", 0, Vector3.Zero, 1 << UiLayer);
        // "invert then tint" meets both conditions, and adding invert first makes it the first to
        // run.
        if (steps.StartsWith("invert", StringComparison.Ordinal))
        {
            var invert = cam.gameObject.AddComponent<PassStep>();
            (invert.material, invert.pass) = (Adjust("invert"), 0);
        }
        if (steps.EndsWith("tint", StringComparison.Ordinal))
        {
            var tint = cam.gameObject.AddComponent<PassStep>();
            (tint.material, tint.pass) = (Adjust("tint", steps == "tint" ? new Color(0.5f, 1f, 1f, 1f) : new Color(1f, 0.5f, 1f, 1f)), 1);
        }
        // Red over the left half of the screen; the rest of the camera's picture is empty.
        UiBox("red", MakeCanvas("ui", mode: RenderMode.ScreenSpaceCamera, camera: cam), new Vector2(-270, 0), new Vector2(540, 1920)).color = Color.red;
        host.RunFrames(2);
        // The box is 540 wide and centred 270 left of the middle, so it covers x from 0 to 540;
        // 270 is its centre, and 810 the centre of the empty half.
        var (r, g, b) = Pixel(host, "steps.png", 270, 960);
        // Two levels of slack allow for rounding in the targets the picture passes through.
        Assert.True(Math.Abs(r - want.R) <= 2 && Math.Abs(g - want.G) <= 2 && Math.Abs(b - want.B) <= 2, $"{steps}: {(r, g, b)}");
        // Where the camera drew nothing, the frame under it shows.
        Assert.Equal((0, 0, 255), Pixel(host, "steps2.png", 810, 960));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Checks the depth order in real pixels: a red cube in the centre against a white box that
    /// fills the screen.
    /// </summary>
    [WindowTheory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void In_a_window_a_world_camera_above_the_ui_camera_draws_over_the_ui_and_one_below_it_under(float depth, bool worldOnTop)
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("depth test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var ui = Cam("ui", 0, Vector3.Zero, 1 << UiLayer);
        ui.clearFlags = CameraClearFlags.Depth;
        UiBox("white", MakeCanvas("ui", mode: RenderMode.ScreenSpaceCamera, camera: ui), Vector2.Zero, new Vector2(1080, 1920)).color = Color.white;
        var world = Cam("world", depth, new Vector3(0, 0, -10), LayerMask.GetMask("Default"));
        // The lower camera draws first and may clear the colour. The upper one clears only depth,
        // or it would wipe out the UI around the cube.
        world.clearFlags = depth < 0 ? CameraClearFlags.SolidColor : CameraClearFlags.Depth;
        world.backgroundColor = Color.black;
        var red = new Material("red", MeshRenderer.DefaultShader);
        // Lighting is turned off so that the cube comes out as exactly (255, 0, 0).
        red.SetFloat("_Lighting", 0f);
        red.SetColor("_Color", Color.red);
        Thing("cube", Vector3.Zero, red, mesh: Cube(4f));
        host.RunFrames(2);
        var centre = Pixel(host, "depth.png", 540, 960);
        Assert.Equal(worldOnTop ? (255, 0, 0) : (255, 255, 255), centre);
        // Near the corner the cube covers nothing, so the UI's white must show in both cases.
        Assert.Equal((255, 255, 255), Pixel(host, "depth2.png", 60, 60));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Reads the backend's counters instead of pixels: a kept frame costs no draw call and no
    /// upload, and a move costs one draw call and still no upload.
    /// </summary>
    [WindowFact]
    public void In_a_window_an_unchanged_world_frame_shows_the_picture_it_has_and_a_moved_mesh_draws_again()
    {
        using var host = new WindowHost("world frame test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        Cam("main", 0, new Vector3(0, 0, -10));
        var cube = Thing("cube", Vector3.Zero, mesh: Cube(2f));
        // Gives the window two frames to build and upload what it needs, so that the next one has
        // nothing new.
        host.RunFrames(2);
        host.RunFrames(1);
        Assert.False(host.LastFrameRasterised);
        Assert.Equal((0, 0L), (host.Backend!.DrawCalls, host.Backend.UploadedBytes));
        cube.transform.position = new Vector3(1, 0, 0);
        host.RunFrames(1);
        Assert.True(host.LastFrameRasterised);
        // The mesh kept its contents: it draws from the buffers it had.
        Assert.Equal((1, 0L), (host.Backend.DrawCalls, host.Backend.UploadedBytes));
        // The move is paid for once; the frame after it is kept again.
        host.RunFrames(1);
        Assert.False(host.LastFrameRasterised);
    }

    [WindowTheory]
    [InlineData(RenderTextureFormat.ARGB32)]
    [InlineData(RenderTextureFormat.RGB565)]
    [InlineData(RenderTextureFormat.ARGB4444)]
    public void In_a_window_a_pooled_target_of_each_format_takes_a_blit_and_shows_it(RenderTextureFormat format)
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("format test", scale: 0.25f) { ClearColor = Color.blue };
        Assert.True(host.Open());
        // The format returned must be the one asked for, or a fallback would let the rest pass
        // without testing it.
        var rt = RenderTexture.GetTemporary(64, 64, 16, format);
        Assert.Equal(format, rt.format);
        // Done before any frame runs, so the target has to hold its contents until the image shows
        // it.
        Graphics.Blit(BlitAndCaptureTests.HalfWhite(64, 64), rt);
        // Stretches the 64 by 64 target over the whole screen, so x = 200 falls in its black left
        // half and x = 880 in its white right half.
        DrawFixtures.Add<RawImage>("picture", MakeCanvas("overlay").transform, Vector2.Zero, new Vector2(1080, 1920)).texture = rt.texture;
        host.RunFrames(2);
        Assert.Equal((0, 0, 0), Pixel(host, "left.png", 200, 960));
        Assert.Equal((255, 255, 255), Pixel(host, "right.png", 880, 960));
        // Asked after the target was used, so it also shows that the window did not refuse the
        // format on the way.
        Assert.True(RenderTexture.SupportsFormat(format));
        // Warnings count here too, unlike in the other window tests.
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }
}
