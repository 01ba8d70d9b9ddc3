/*
 * Runs the Glow effect on a headless host and checks the draw list of each frame instead of
 * pixels. Square and MainCamera build the scene, Frame steps the host once and returns the list,
 * and DrawnBy tells which renderers a pass drew. The effect first renders the tagged objects into
 * its own target through a second camera, then shrinks, blurs and blends that picture over the
 * main one. UIGlow, which takes an existing child camera, is covered by the last test.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The glow: its hidden camera drawing only what is tagged to glow, its targets and levels, and the blur-and-blend.</summary>
[Collection("statics")]
public sealed class GlowTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    /// <summary>
    /// The sizes expected in most tests follow from this screen: a quarter of 1080 x 1920 is a glow
    /// target of 270 x 480.
    /// </summary>
    public GlowTests() => Screen.SetSize(1080, 1920);

    public void Dispose()
    {
        _console.Dispose();
        Screen.ResetForTests();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    /// <summary>
    /// A square around the origin in the XY plane. Its normals point to -Z, towards MainCamera at z
    /// = -10, and its two triangles share the diagonal from corner 0 to corner 2.
    /// </summary>
    internal static Mesh Quad(float side)
    {
        var mesh = new Mesh("quad");
        float h = side / 2;
        mesh.vertices = [new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)];
        mesh.normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>A square facing the camera; glowing when its material is tagged "RenderType" = "Glow".</summary>
    internal static MeshRenderer Square(string name, Vector3 at, Color color, bool glows, float side = 2f)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>()!.sharedMesh = Quad(side);
        var r = go.AddComponent<MeshRenderer>()!;
        var m = new Material(name, "Model/Default");
        m.SetColor("_Color", color);
        // Lighting is turned off so that the square shows its plain colour, which can then be
        // compared directly.
        m.SetFloat("_Lighting", 0f);
        if (glows) m.SetOverrideTag("RenderType", "Glow");
        r.sharedMaterial = m;
        return r;
    }

    internal static Camera MainCamera()
    {
        var go = new SceneObject("Main");
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    /// <summary>What the batches of a pass of the list draw, in order.</summary>
    internal static List<object> DrawnBy(DrawList list, RenderPass pass)
    {
        int index = list.Passes.ToList().IndexOf(pass);
        return [.. list.Batches.Select((b, i) => (b, i)).Where(x => x.b.Pass == index).Select(x => list.DrawOrder[x.i])];
    }

    /// <summary>
    /// Steps the host by one frame and returns the list the renderer received last.
    /// </summary>
    DrawList Frame()
    {
        _host.Step(1f / 60f);
        return _host.Renderer.Last!;
    }

    /// <summary>
    /// The target is the camera size over the divisor, and a level is a quarter of the target, both
    /// rounded down: 1080 / 4 = 270, then 270 / 4 = 67. For a camera 12 wide, 12 / 4 = 3 and 3 / 4
    /// = 0.
    /// </summary>
    [Theory]
    // camera width and height, divisor, steps, target size, level size, levels made
    [InlineData(1080, 1920, Glow.Resolution.Quarter, 2, 270, 480, 67, 120, 2)]
    [InlineData(1080, 1920, Glow.Resolution.Half, 3, 540, 960, 135, 240, 3)]
    // A quarter of the glow target is under a pixel wide: no level is made.
    [InlineData(12, 1920, Glow.Resolution.Quarter, 2, 3, 480, 0, 0, 0)]
    public void The_targets_follow_the_camera_size_the_divisor_and_the_levels(int w, int h, Glow.Resolution divisor, int steps, int tw, int th, int lw, int lh, int levels)
    {
        Screen.SetSize(w, h);
        Square("lamp", Vector3.Zero, Color.red, glows: true);
        var cam = MainCamera();
        // The camera is inactive while Glow is added and set up, so the divisor and step count are
        // known before the effect is first enabled.
        cam.gameObject.SetActive(false);
        var glow = cam.gameObject.AddComponent<Glow>();
        glow._rerenderResolution = divisor;
        glow.downsampleSteps = steps;
        cam.gameObject.SetActive(true);
        Frame();

        var target = glow.TargetTexture!;
        Assert.Equal((tw, th, 16), (target.width, target.height, target.depth));
        foreach (var t in new[] { glow.Temporary1!, glow.Temporary2! }) Assert.Equal((tw, th, 0), (t.width, t.height, t.depth));
        // The levels made all share one size instead of shrinking from step to step; when there
        // are none, Level still answers, with null.
        for (int k = 0; k < steps; k++)
        {
            var (a, b) = glow.Level(k);
            if (k < levels)
                Assert.Equal((lw, lh, lw, lh), (a!.width, a.height, b!.width, b.height));
            else
                Assert.Null(a);
        }
        // The glow camera: a disabled child at the main camera's place, drawing into the glow target.
        var glowCam = glow.GlowCamera!;
        Assert.Equal(("GlowCamera", false, Vector3.Zero), (glowCam.name, glowCam.enabled, glowCam.transform.localPosition));
        Assert.Same(cam.transform, glowCam.transform.parent);
        Assert.Same(target, glowCam.targetTexture);
    }

    [Fact]
    public void The_glow_camera_draws_only_what_is_tagged_to_glow_with_the_replacement_over_black_and_the_main_cameras_projection()
    {
        var lamp = Square("lamp", new Vector3(-2, 0, 0), Color.red, glows: true);
        var wall = Square("wall", new Vector3(2, 0, 0), Color.white, glows: false);
        var cam = MainCamera();
        cam.fieldOfView = 40f;
        // The matrix is changed by hand so that it no longer follows from the field of view. A
        // glow camera copying only the field of view would draw the glow out of line with the
        // objects.
        cam.projectionMatrix = Matrix4x4.CreateScale(0.9f, 0.9f, 1f) * cam.projectionMatrix;
        var glow = cam.gameObject.AddComponent<Glow>();
        var list = Frame();

        var glowCam = glow.GlowCamera!;
        var glowPass = Assert.Single(list.Passes, p => p.Camera == glowCam);
        Assert.Same(glow.TargetTexture, glowPass.Target);
        Assert.Equal(ClearFlags.ColorAndDepth, glowPass.Clear);
        Assert.Equal(new Color(0, 0, 0), glowCam.backgroundColor);
        Assert.Equal((Glow.GlowOnlyShader, "RenderType"), (glowCam.replacementShader, glowCam.replacementTag));
        Assert.Equal(cam.projectionMatrix, glowCam.projectionMatrix);
        Assert.Equal(cam.fieldOfView, glowCam.fieldOfView);
        Assert.Equal<object>([lamp], DrawnBy(list, glowPass));
        // Both are drawn by the main camera itself.
        Assert.Equal<object>([lamp, wall], list.Passes.Where(p => p.Camera == cam).SelectMany(p => DrawnBy(list, p)).OrderBy(o => ((Component)o).name));
    }

    [Fact]
    public void The_blur_and_blend_goes_down_the_levels_and_back_up_with_its_strengths_and_ends_in_the_chosen_blend()
    {
        Square("lamp", Vector3.Zero, Color.red, glows: true);
        var cam = MainCamera();
        var glow = cam.gameObject.AddComponent<Glow>();
        glow.innerStrength = 2f;
        glow.outerStrength = 3f;
        glow.boostStrength = 0.5f;
        glow.blendMode = Glow.BlendMode.Screen;
        var list = Frame();
        // Plain copies have no material and are left out, so the indices below count only the
        // effect's own steps.
        var blits = list.Passes.Where(p => p.Kind == PassKind.Blit && p.BlitMaterial is not null).ToList();
        // Three steps down, then three rounds of two blur passes and a compose: level 1 onto level
        // 0, level 0 onto the full-size glow picture, and that onto the main picture. The last
        // round uses the other compose shader, with pass 1 for the Screen blend.
        string[] shaders =
        [
            Glow.DownsampleShader, Glow.DownsampleShader, Glow.DownsampleShader,
            Glow.BlurShader, Glow.BlurShader, Glow.ComposeMaxShader,
            Glow.BlurShader, Glow.BlurShader, Glow.ComposeMaxShader,
            Glow.BlurShader, Glow.BlurShader, Glow.ComposeShader,
        ];
        Assert.Equal(shaders, blits.Select(b => b.BlitMaterial!.shader));
        Assert.Equal([0, 0, 0, 0, 1, -1, 0, 1, -1, 0, 1, 1], blits.Select(b => b.BlitPass));
        Assert.Equal(0.5f, glow.downsampleMaterial!.GetFloat("_Strength"));
        Assert.Equal((1.384615f, 3.230769f), (glow.blurMaterial!.GetFloat("_offset1"), glow.blurMaterial.GetFloat("_offset2")));
        Assert.Equal(0.5f, glow.composeMaterial!.GetFloat("_Strength"));
        // Level 1 into level 0 at 3 / 1.5, level 0 into the first full-size target at 3.
        Assert.Equal([2f, 3f], new[] { blits[5], blits[8] }.Select(b => b.BlitMaterial!.GetFloat("_Strength")));
        // The glow target's picture goes down: into the first full-size target, level 0, level 1.
        Assert.Same(glow.TargetTexture!.texture.Gpu, blits[0].Source);
        Assert.Equal([(67, 120), (67, 120)], blits.Skip(1).Take(2).Select(b => (b.Target!.width, b.Target.height)));
        // Each max-compose reads the level it is brought onto and writes beside it.
        foreach (var b in new[] { blits[5], blits[8] })
        {
            var dest = (Texture2D)b.BlitMaterial!.GetTexture("_DestTex")!;
            // Reading a texture while drawing into it gives undefined results on a GPU, so the
            // target must be a different one of the same size.
            Assert.NotSame(dest.Gpu, b.Target!.texture.Gpu);
            Assert.Equal((dest.width, dest.height), (b.Target.width, b.Target.height));
        }
        Assert.Equal((270, 480), (blits[8].Target!.width, blits[8].Target!.height));
        // The picture and the blurred glow meet in the step's destination.
        var compose = blits[^1];
        // The blit before the last is the final blur pass, and its target is what the blend takes
        // as the glow.
        Assert.Same(blits[^2].Target!.texture, compose.BlitMaterial!.GetTexture("_GlowTex"));
        Assert.Equal((1080, 1920), (compose.Target!.width, compose.Target.height));
    }

    [Fact]
    public void Targets_are_made_once_and_again_when_the_window_is_resized_and_released_when_destroyed()
    {
        Square("lamp", Vector3.Zero, Color.red, glows: true);
        var cam = MainCamera();
        var glow = cam.gameObject.AddComponent<Glow>();
        Frame();
        var first = glow.TargetTexture!;
        Frame();
        // With the size unchanged, the second frame keeps the same target instead of making a new
        // one.
        Assert.Same(first, glow.TargetTexture);

        Screen.SetSize(720, 1280);
        Frame();
        var resized = glow.TargetTexture!;
        // 720 x 1280 over 4 gives 180 x 320, and a quarter of that gives levels of 45 x 80. The
        // glow camera must be pointed at the new target as well.
        Assert.Equal((180, 320), (resized.width, resized.height));
        Assert.Equal((45, 80), (glow.Level(1).First!.width, glow.Level(1).First!.height));
        Assert.Equal((180, 320), (glow.Temporary2!.width, glow.Temporary2.height));
        Assert.True(first.IsPooledFree || !ReferenceEquals(first, resized));
        Assert.Same(resized, glow.GlowCamera!.targetTexture);

        // Only the component is destroyed, not its camera object, so the effect itself has to give
        // its target back to the pool.
        SceneObject.DestroyImmediate(glow);
        Assert.True(resized.IsPooledFree);
        Assert.Null(glow.TargetTexture);
    }

    [Fact]
    public void The_ui_glow_uses_its_first_childs_camera_and_opens_and_closes()
    {
        var ui = new SceneObject("UIGlowCamera");
        // Kept inactive until the child camera is there, so that UIGlow can find it when the
        // object is activated.
        ui.SetActive(false);
        var cam = ui.AddComponent<Camera>();
        var child = new SceneObject("glowCam");
        child.transform.SetParent(ui.transform, false);
        var glowCam = child.AddComponent<Camera>();
        glowCam.enabled = false;
        var glow = ui.AddComponent<UIGlow>();
        ui.SetActive(true);
        Assert.Same(cam, glow.MainCamera);
        Assert.Same(glowCam, glow.GlowCamera);
        // The child count is still 1: UIGlow takes over the camera it finds and adds none of its
        // own.
        Assert.Equal(1, ui.transform.childCount);
        glow.Close();
        Assert.False(glow.enabled);
        glow.Open();
        Assert.True(glow.enabled);

        // Without a child camera it passes the picture through.
        var bare = new SceneObject("bare");
        bare.AddComponent<Camera>();
        var lone = bare.AddComponent<UIGlow>();
        // OnRenderImage is called by hand here; exactly one blit from source to destination is
        // expected, along with a warning naming the object.
        int before = _host.Renderer.BlitCount;
        var source = new RenderTexture(32, 32);
        var dest = new RenderTexture(32, 32);
        lone.OnRenderImage(source, dest);
        var copy = _host.Renderer.Blits.Last();
        Assert.Equal((1, source.texture.Gpu, dest), (_host.Renderer.BlitCount - before, copy.Source, copy.Target));
        Assert.Contains(_console.Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("UIGlow \"bare\"", StringComparison.Ordinal));
    }
}
