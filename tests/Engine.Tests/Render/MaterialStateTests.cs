using System.Numerics;
using Engine.Assets;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using static Engine.Tests.Render.WorldRenderTests;

namespace Engine.Tests.Render;

/// <summary>
/// How materials draw: shader passes in order with their own state, depth, stencil, blend and culling
/// from parameters, meshes asked for one frame, what the cameras saw, and projectors; in a window,
/// the pixels they make.
/// </summary>
public sealed class MaterialStateTests : EngineTestBase
{
    public MaterialStateTests()
    {
        Screen.width = 1080;
        Screen.height = 1920;
    }

    const string TwoPass = """
        #version 330
        // Tags: "Queue"="Geometry"
        // Pass: "Name"="Base" "Blend"="Opaque"
        // Pass: "Name"="Glow" "Blend"="Additive" "ZTest"="[_ZTest]" "ZWrite"="Off" "Cull"="Back" "Stencil"="Equal" "Ref"="[_StencilRef]"
        uniform float _ZTest = 4.0;
        uniform float _StencilRef = 0.0;
        out vec4 finalColor;
        void main()
        {
        #if PASS == 1
            finalColor = vec4(0.2);
        #else
            finalColor = vec4(1.0);
        #endif
        }
        """;

    DrawList Frame()
    {
        Host.Step(1f / 60f);
        return Host.Renderer.Last!;
    }

    static List<DrawBatch> Of(DrawList list, Material m) => [.. list.Batches.Where(b => ReferenceEquals(b.Material, m))];

    [Fact]
    public void A_shader_of_two_passes_draws_each_piece_twice_in_order_with_each_passs_state()
    {
        ShaderSource.Register("Test/TwoPass", TwoPass);
        Cam("main", 0, Vector3.Zero);
        var m = new Material("two", "Test/TwoPass");
        m.SetFloat("_ZTest", 8);
        m.SetFloat("_StencilRef", 3);
        var r = Thing("thing", new Vector3(0, 0, 10), m);
        Assert.Equal(2, m.passCount);
        Assert.Equal(("Base", "Glow", 1, -1), (m.GetPassName(0), m.GetPassName(1), m.FindPass("glow"), m.FindPass("Outline")));

        var batches = Of(Frame(), m);
        Assert.Equal([0, 1], batches.Select(b => b.State.Pass));
        var (first, second) = (batches[0].State, batches[1].State);
        // Pass 0 says only its blend: the rest is the material's (its queue writes depth; its "_ZTest" 8 always passes).
        Assert.Equal((BlendMode.Opaque, CompareFunction.Always, true, CullMode.Off, CompareFunction.Always), (first.Blend, first.DepthTest, first.DepthWrite, first.Cull, first.StencilTest));
        Assert.Equal((BlendMode.Additive, CompareFunction.Always, false, CullMode.Back, CompareFunction.Equal, 3), (second.Blend, second.DepthTest, second.DepthWrite, second.Cull, second.StencilTest, second.StencilRef));

        // One pass alone, then all again; a pass the shader lacks changes nothing.
        Assert.True(m.SetPass(1));
        Assert.Equal([1], Of(Frame(), m).Select(b => b.State.Pass));
        Assert.False(m.SetPass(2));
        Assert.Equal([1], Of(Frame(), m).Select(b => b.State.Pass));
        Assert.True(m.SetPass(-1));
        m.SetFloat("_ZTest", 4);
        batches = Of(Frame(), m);
        Assert.Equal([CompareFunction.LessEqual, CompareFunction.LessEqual], batches.Select(b => b.State.DepthTest));
        // A copy (a renderer's own instance) draws the same passes with its own values.
        r.material.SetFloat("_StencilRef", 7);
        batches = Of(Frame(), r.material);
        Assert.Equal([(0, 7), (1, 7)], batches.Select(b => (b.State.Pass, b.State.StencilRef)));
        Assert.Empty(Of(Host.Renderer.Last!, m));
    }

    [Fact]
    public void A_pass_state_may_name_a_global_and_follows_it()
    {
        ShaderSource.Register("Test/GlobalWrite", """
            #version 330
            // Pass: "ZWrite"="[_HighlightingZWrite]"
            out vec4 finalColor;
            void main() { finalColor = vec4(1.0); }
            """);
        Cam("main", 0, Vector3.Zero);
        var m = new Material("m", "Test/GlobalWrite");
        Thing("thing", new Vector3(0, 0, 10), m);
        Assert.False(Assert.Single(Of(Frame(), m)).State.DepthWrite);
        ShaderGlobals.SetFloat("_HighlightingZWrite", 1);
        Assert.True(Assert.Single(Of(Frame(), m)).State.DepthWrite);
    }

    [Fact]
    public void A_renderers_own_materials_are_copies_per_slot_that_only_it_draws_with()
    {
        Cam("main", 0, Vector3.Zero);
        var first = new Material("first", MeshRenderer.DefaultShader);
        var second = new Material("second", MeshRenderer.DefaultShader);
        var mesh = Cube();
        mesh.subMeshCount = 2;
        mesh.SetTriangles(mesh.triangles[..18], 0);
        mesh.SetTriangles(Cube().triangles[18..], 1);
        var mine = Thing("mine", new Vector3(0, 0, 10), mesh: mesh);
        var theirs = Thing("theirs", new Vector3(2, 0, 10), mesh: mesh);
        mine.sharedMaterials = [first, second];
        theirs.sharedMaterials = [first, second];

        var own = mine.materials;
        Assert.Equal(2, own.Length);
        Assert.DoesNotContain(own, m => ReferenceEquals(m, first) || ReferenceEquals(m, second));
        Assert.Same(own[1], mine.materials[1]);
        own[1].SetColor("_Color", Color.red);
        // What it draws and what it reads as shared are its copies; the other renderer keeps the shared ones.
        Assert.Equal(own, mine.sharedMaterials);
        Assert.Equal([first, second], theirs.sharedMaterials);
        var list = Frame();
        Assert.Single(Of(list, own[1]));
        Assert.Single(Of(list, second));
        Assert.Equal(Color.white, second.GetColor("_Color"));
        // Setting the shared ones again drops the copies.
        mine.sharedMaterials = [first, second];
        Assert.Equal(2, Of(Frame(), second).Count);
        Assert.False(mine.hasMaterialInstance);
    }

    [Theory]
    [InlineData("_ZTest", 8f, "depth Always")]
    [InlineData("_ZTest", 4f, "depth LessEqual")]
    [InlineData("_ZTest", 3f, "depth Equal")]
    [InlineData("_StencilRef", 1f, "ref 1")]
    [InlineData("_Stencil", 2f, "ref 2")]
    [InlineData("_StencilComp", 3f, "stencil Equal")]
    [InlineData("_StencilComp", 6f, "stencil NotEqual")]
    [InlineData("_StencilOp", 2f, "op Replace")]
    [InlineData("_Blend", 1f, "blend Additive")]
    [InlineData("_Blend", 4f, "blend Premultiplied")]
    [InlineData("_Blend", 99f, "blend Alpha")]
    [InlineData("_Cull", 2f, "cull Back")]
    [InlineData("_Cull", 1f, "cull Front")]
    [InlineData("_ZWrite", 0f, "zwrite False")]
    [InlineData("queue", 3000f, "blend Alpha")]
    [InlineData("queue", 3000f, "zwrite False")]
    [InlineData("none", 0f, "blend Opaque")]
    [InlineData("none", 0f, "depth LessEqual")]
    [InlineData("none", 0f, "zwrite True")]
    public void A_materials_parameters_give_its_batches_their_state(string parameter, float value, string expected)
    {
        Cam("main", 0, Vector3.Zero);
        var m = new Material("m", MeshRenderer.DefaultShader);
        if (parameter == "queue") m.renderQueue = (int)value;
        else if (parameter != "none") m.SetFloat(parameter, value);
        Thing("thing", new Vector3(0, 0, 10), m);
        var s = Assert.Single(Of(Frame(), m)).State;
        var (what, want) = (expected.Split(' ')[0], expected.Split(' ')[1]);
        string got = what switch
        {
            "depth" => s.DepthTest.ToString(),
            "ref" => s.StencilRef.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "stencil" => s.StencilTest.ToString(),
            "op" => s.StencilPass.ToString(),
            "blend" => s.Blend.ToString(),
            "cull" => s.Cull.ToString(),
            _ => s.DepthWrite.ToString(),
        };
        Assert.Equal(want, got);
    }

    [Fact]
    public void A_mesh_asked_for_a_frame_is_drawn_in_that_frame_only_by_the_cameras_that_see_its_layer()
    {
        using var log = EngineConsole.StartCapture();
        int draggable = LayerMask.NameToLayer("Draggable");
        var all = Cam("all", 0, Vector3.Zero);
        var other = Cam("other", 1, Vector3.Zero, mask: ~(1 << draggable));
        var mesh = Cube();
        var m = new Material("asked", MeshRenderer.DefaultShader);
        var at = Matrix4x4.CreateTranslation(0, 0, 10);
        Graphics.DrawMesh(mesh, at, m, draggable);
        var list = Frame();
        var batch = Assert.Single(Of(list, m));
        Assert.Same(all, list.Passes[batch.Pass].Camera);
        Assert.Equal(at, batch.Model);
        Assert.Equal(36, batch.IndexCount);
        Assert.Empty(Of(Frame(), m));

        // Asked each frame, it stays; for one camera, only that one draws it; behind the camera, no one does.
        Graphics.DrawMesh(mesh, at, m, 0);
        Assert.Equal([all, other], Of(list = Frame(), m).Select(b => list.Passes[b.Pass].Camera));
        Graphics.DrawMesh(mesh, at, m, 0, other);
        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(0, 0, -10), m, 0);
        Assert.Equal([other], Of(list = Frame(), m).Select(b => list.Passes[b.Pass].Camera));

        // Bad asks are refused, each kind said once however often it comes.
        for (int i = 0; i < 3; i++)
        {
            Graphics.DrawMesh(null, at, m, 0);
            Graphics.DrawMesh(mesh, at with { M11 = float.NaN }, m, 0);
            Graphics.DrawMesh(mesh, at, m, 40);
            Graphics.DrawMesh(mesh, at, m, 0, null, 3);
        }
        Graphics.DrawMesh(mesh, at, null, 0);
        list = Frame();
        Assert.Empty(Of(list, m));
        Assert.Equal(2, list.Batches.Count(b => b.Material?.shader == MeshRenderer.DefaultShader));
        Assert.Equal(4, log.Lines.Count(l => l.Type == LogType.Warning && l.Text.Contains("DrawMesh", StringComparison.Ordinal)));

        // A flood of asks in one frame is held to the limit.
        WorldRenderer.MaxQueuedMeshes = 5;
        for (int i = 0; i < 50; i++) Graphics.DrawMesh(mesh, at, m, 0, all);
        Assert.Equal(5, Of(Frame(), m).Sum(b => b.GraphicCount));
    }

    [Fact]
    public void IsVisible_tells_whether_a_camera_saw_the_renderer_in_the_last_culling()
    {
        int draggable = LayerMask.NameToLayer("Draggable");
        Cam("main", 0, Vector3.Zero, mask: ~(1 << draggable));
        var seen = Thing("seen", new Vector3(0, 0, 10));
        var behind = Thing("behind", new Vector3(0, 0, -10));
        var masked = Thing("masked", new Vector3(0, 0, 10), layer: draggable);
        Assert.False(seen.isVisible);
        Frame();
        Assert.Equal((true, false, false), (seen.isVisible, behind.isVisible, masked.isVisible));
        seen.transform.position = new Vector3(0, 0, -10);
        behind.transform.position = new Vector3(0, 0, 10);
        masked.gameObject.layer = 0;
        Frame();
        Assert.Equal((false, true, true), (seen.isVisible, behind.isVisible, masked.isVisible));
        behind.enabled = false;
        masked.gameObject.SetActive(false);
        Assert.Equal((false, false), (behind.isVisible, masked.isVisible));
        Frame();
        Assert.False(behind.isVisible);
    }

    [Fact]
    public void A_projector_draws_its_material_again_over_the_renderers_in_its_frustum_on_the_layers_it_does_not_ignore()
    {
        int draggable = LayerMask.NameToLayer("Draggable");
        Cam("main", 0, new Vector3(0, 0, -20));
        var ground = Thing("ground", new Vector3(0, 0, 10));
        var inside = Thing("inside", new Vector3(0.5f, 0, 5));
        var beside = Thing("beside", new Vector3(6, 0, 5));
        var ignored = Thing("ignored", new Vector3(-0.5f, 0, 5), layer: draggable);
        var aloof = new Material("aloof", MeshRenderer.DefaultShader);
        aloof.SetOverrideTag("IgnoreProjector", "True");
        var untouched = Thing("untouched", new Vector3(0, 0.5f, 7), aloof);
        var go = new SceneObject("projector");
        var projector = go.AddComponent<Projector>()!;
        projector.orthographic = true;
        projector.orthographicSize = 1;
        projector.nearClipPlane = 0.1f;
        projector.farClipPlane = 50;
        projector.ignoreLayers = 1 << draggable;
        var shadow = new Material("shadow", Projector.ShadowShader);
        var picture = new Texture2D("shadow picture", new GpuTexture(2, 2, new byte[16]));
        shadow.SetTexture("_ShadowTex", picture);
        projector.material = shadow;

        var list = Frame();
        Assert.Equal([inside, ground], projector.receivers.OrderBy(r => r.name == "ground"));
        var drawn = Of(list, shadow);
        Assert.Equal(2, drawn.Count);
        // Each after its receiver's own drawing, with the receiver's mesh and place, and the projector's matrix.
        foreach (var b in drawn)
        {
            var own = list.Batches.First(x => x.Model == b.Model && !ReferenceEquals(x.Material, shadow));
            Assert.True(list.Batches.ToList().IndexOf(own) < list.Batches.ToList().IndexOf(b));
            Assert.Equal(own.IndexCount, b.IndexCount);
            Assert.Equal((BlendMode.Multiply, false), (b.State.Blend, b.State.DepthWrite));
        }
        var record = Host.Renderer.MaterialOf(list.Batches.ToList().IndexOf(drawn[0]));
        Assert.Equal(projector.worldToProjectorClip, record.Matrices["_Projector"]);
        Assert.Same(picture, record.Textures["_ShadowTex"]);
        Assert.DoesNotContain(beside, projector.receivers);
        Assert.DoesNotContain(ignored, projector.receivers);
        Assert.DoesNotContain(untouched, projector.receivers);

        // A perspective projector turned away falls on nothing; a disabled one draws nothing.
        projector.orthographic = false;
        projector.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.Empty(Of(Frame(), shadow));
        Assert.Empty(projector.receivers);
        projector.transform.rotation = Quaternion.Identity;
        Assert.Equal(2, Of(Frame(), shadow).Count);
        projector.enabled = false;
        Assert.Empty(Of(Frame(), shadow));
        // Without a material nothing is projected and nothing is said.
        projector.enabled = true;
        projector.material = null;
        using var log = EngineConsole.StartCapture();
        Assert.Empty(Of(Frame(), shadow));
        Assert.Empty(log.Lines);
    }

    // ---- In a window: the pixels ----

    static (int R, int G, int B) Pixel(StbImageSharp.ImageResult image, Camera cam, Vector3 world)
    {
        float k = image.Width / 1080f;
        var s = cam.WorldToScreenPoint(world);
        int i = ((int)((1920 - s.Y) * k) * image.Width + (int)(s.X * k)) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    StbImageSharp.ImageResult Capture(WindowHost host, string name)
    {
        var path = Path.Combine(TempDir, name + ".png");
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrames(1);
        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
    }

    static Material Unlit(string name, Color color)
    {
        var m = new Material(name, MeshRenderer.DefaultShader);
        m.SetFloat("_Lighting", 0);
        m.SetColor("_Color", color);
        return m;
    }

    static Mesh Quad(float half, bool ground = false)
    {
        var mesh = new Mesh("quad");
        mesh.vertices = ground
            ? [new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half)]
            : [new(-half, -half, 0), new(-half, half, 0), new(half, half, 0), new(half, -half, 0)];
        mesh.uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        return mesh;
    }

    static Camera BlackCamera(Vector3 at)
    {
        var cam = Cam("main", 0, at);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    [WindowFact]
    public void In_a_window_a_projected_shadow_darkens_the_ground_inside_the_projectors_frustum_only()
    {
        using var host = new WindowHost("projector test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var cam = BlackCamera(new Vector3(0, 10, 0));
        cam.transform.rotation = down;
        cam.orthographic = true;
        cam.orthographicSize = 5;
        Thing("ground", Vector3.Zero, Unlit("ground", Color.white), mesh: Quad(4, ground: true));
        var projector = new SceneObject("projector").AddComponent<Projector>()!;
        projector.transform.position = new Vector3(0, 5, 0);
        projector.transform.rotation = down;
        projector.orthographic = true;
        projector.orthographicSize = 1;
        projector.farClipPlane = 20;
        var shadow = new Material("shadow", Projector.ShadowShader);
        var black = new byte[4 * 4 * 4];
        for (int i = 3; i < black.Length; i += 4) black[i] = 255;
        shadow.SetTexture("_ShadowTex", new Texture2D("black", new GpuTexture(4, 4, black)));
        projector.material = shadow;
        using var log = EngineConsole.StartCapture();
        host.RunFrames(3);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        var image = Capture(host, "projected");
        foreach (var p in new[] { Vector3.Zero, new Vector3(0.6f, 0, 0.6f), new Vector3(-0.6f, 0, -0.6f) })
            Assert.True(Pixel(image, cam, p).R < 40, $"inside at {p}: {Pixel(image, cam, p)}");
        foreach (var p in new[] { new Vector3(2, 0, 0), new Vector3(0, 0, -2.5f), new Vector3(-2.5f, 0, 3) })
            Assert.Equal((255, 255, 255), Pixel(image, cam, p));
        // Off the ground there is nothing to fall on: the background stays black.
        Assert.Equal((0, 0, 0), Pixel(image, cam, new Vector3(0, 0, 4.5f)));
    }

    [WindowFact]
    public void In_a_window_the_main_texture_offset_shifts_the_picture_and_additive_batches_add_up()
    {
        using var host = new WindowHost("material test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var cam = BlackCamera(new Vector3(0, 0, -10));
        var textured = Thing("textured", new Vector3(0, 3, 0), Unlit("textured", Color.white), mesh: Quad(1.5f));
        textured.sharedMaterial!.mainTexture = BlitAndCaptureTests.HalfWhite(16, 16);
        var red = Unlit("red", Color.red);
        var green = Unlit("green", Color.green);
        foreach (var m in new[] { red, green })
        {
            m.renderQueue = ShaderDeclarations.TransparentQueue;
            m.blendMode = BlendMode.Additive;
        }
        Thing("red", new Vector3(-0.5f, -3, 0), red, mesh: Quad(1));
        Thing("green", new Vector3(0.5f, -3, -0.1f), green, mesh: Quad(1));
        using var log = EngineConsole.StartCapture();
        host.RunFrames(3);
        var image = Capture(host, "before");
        Assert.True(Pixel(image, cam, new Vector3(-0.75f, 3, 0)).R < 40 && Pixel(image, cam, new Vector3(0.75f, 3, 0)).R > 215, "halves before the offset");
        Assert.Equal((255, 0, 0), Pixel(image, cam, new Vector3(-1.2f, -3, 0)));
        Assert.Equal((255, 255, 0), Pixel(image, cam, new Vector3(0, -3, 0)));
        Assert.Equal((0, 255, 0), Pixel(image, cam, new Vector3(1.2f, -3, 0)));

        // Half a picture along u: the white half now starts at the quad's left edge.
        textured.sharedMaterial.mainTextureOffset = new Vector2(0.5f, 0);
        host.RunFrames(2);
        image = Capture(host, "after");
        Assert.True(Pixel(image, cam, new Vector3(-0.75f, 3, 0)).R > 215, $"left half after the offset: {Pixel(image, cam, new Vector3(-0.75f, 3, 0))}");
        // Twice along u: four bands, the first (from the offset) white.
        textured.sharedMaterial.mainTextureOffset = Vector2.Zero;
        textured.sharedMaterial.mainTextureScale = new Vector2(2, 1);
        host.RunFrames(2);
        image = Capture(host, "scaled");
        Assert.True(Pixel(image, cam, new Vector3(-1.1f, 3, 0)).R < 40 && Pixel(image, cam, new Vector3(-0.4f, 3, 0)).R > 215, "first two bands when scaled");
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [WindowFact]
    public void In_a_window_two_passes_add_up_the_world_rects_clip_and_the_scenes_fog_colours_the_model()
    {
        using var host = new WindowHost("passes test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        ShaderSource.Register("Test/RedThenGreen", """
            #version 330
            // Pass: "Name"="Red" "Blend"="Opaque"
            // Pass: "Name"="Green" "Blend"="Additive" "ZWrite"="Off"
            out vec4 finalColor;
            void main()
            {
            #if PASS == 0
                finalColor = vec4(1.0, 0.0, 0.0, 1.0);
            #else
                finalColor = vec4(0.0, 1.0, 0.0, 1.0);
            #endif
            }
            """);
        var cam = BlackCamera(new Vector3(0, 0, -10));
        Thing("two passes", new Vector3(0, 4, 0), new Material("passes", "Test/RedThenGreen"), mesh: Quad(1));
        var clipped = Unlit("clipped", Color.white);
        clipped.SetFloat("_MinX", -1);
        clipped.SetFloat("_MaxX", 0);
        clipped.SetFloat("_MinY", -1);
        clipped.SetFloat("_MaxY", 1);
        Thing("clipped", Vector3.Zero, clipped, mesh: Quad(1));
        var cornered = Unlit("cornered", Color.white);
        cornered.SetVector("_LeftTop", new Vector4(0, -3, 0, 0));
        cornered.SetVector("_RightBottom", new Vector4(1, -5, 0, 0));
        Thing("cornered", new Vector3(0, -4, 0), cornered, mesh: Quad(1));
        Thing("fogged", new Vector3(2.2f, 0, 0), Unlit("fogged", Color.white), mesh: Quad(1));
        using var log = EngineConsole.StartCapture();
        host.RunFrames(3);
        var image = Capture(host, "plain");
        Assert.Equal((255, 255, 0), Pixel(image, cam, new Vector3(0, 4, 0)));
        Assert.Equal((255, 255, 255), Pixel(image, cam, new Vector3(-0.5f, 0, 0)));
        Assert.Equal((0, 0, 0), Pixel(image, cam, new Vector3(0.5f, 0, 0)));
        Assert.Equal((0, 0, 0), Pixel(image, cam, new Vector3(-0.5f, -4, 0)));
        Assert.Equal((255, 255, 255), Pixel(image, cam, new Vector3(0.5f, -4, 0)));
        Assert.Equal((255, 255, 255), Pixel(image, cam, new Vector3(2.2f, 0, 0)));

        // Fog that starts 5 units out and is whole 5 units later: the quads 10 and more away are all fog.
        ShaderGlobals.SetVector("_GlobalFogParams", new Vector4(1 / 5f, -5 / 5f, 0, 0));
        ShaderGlobals.SetColor("_GlobalFogColor", Color.blue);
        host.RunFrames(2);
        image = Capture(host, "fogged");
        Assert.Equal((0, 0, 255), Pixel(image, cam, new Vector3(2.2f, 0, 0)));
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [WindowFact]
    public void In_a_window_back_face_culling_keeps_the_faces_turned_to_the_camera_and_front_culling_drops_them()
    {
        using var host = new WindowHost("cull test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var cam = BlackCamera(new Vector3(0, 0, -10));
        // Clockwise seen from the camera: the quads face it.
        var back = Unlit("back", Color.white);
        back.cullMode = CullMode.Back;
        var front = Unlit("front", Color.white);
        front.SetFloat("_Cull", 1);
        Thing("culls back", new Vector3(0, 3, 0), back, mesh: Quad(1));
        Thing("culls front", new Vector3(0, -3, 0), front, mesh: Quad(1));
        // A cube culling its back faces shows its near face; culling its front faces, the inside of its far one.
        var cube = Unlit("cube", Color.white);
        cube.cullMode = CullMode.Back;
        Thing("cube", new Vector3(0, 0, 0), cube, mesh: Cube(2));
        host.RunFrames(3);
        var image = Capture(host, "culled");
        Assert.Equal((255, 255, 255), Pixel(image, cam, new Vector3(0, 3, 0)));
        Assert.Equal((0, 0, 0), Pixel(image, cam, new Vector3(0, -3, 0)));
        Assert.Equal((255, 255, 255), Pixel(image, cam, new Vector3(0, 0, -1)));
    }

    [WindowFact]
    public void In_a_window_a_blit_draws_the_pass_asked_for_or_every_pass_in_order()
    {
        using var host = new WindowHost("blit passes test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        ShaderSource.Register("Test/ThreePasses", """
            #version 330
            // Pass: "Name"="Red"
            // Pass: "Name"="Green"
            // Pass: "Name"="Blue"
            out vec4 finalColor;
            void main()
            {
                finalColor = PASS == 0 ? vec4(1.0, 0.0, 0.0, 1.0) : PASS == 1 ? vec4(0.0, 1.0, 0.0, 1.0) : vec4(0.0, 0.0, 1.0, 1.0);
            }
            """);
        var passes = new Material("passes", "Test/ThreePasses");
        Assert.Equal(3, passes.passCount);
        var source = BlitAndCaptureTests.HalfWhite(8, 8);
        var one = RenderTexture.GetTemporary(8, 8);
        var all = RenderTexture.GetTemporary(8, 8);
        Graphics.Blit(source, one, passes, 1);
        Graphics.Blit(source, all, passes);
        var cam = BlackCamera(new Vector3(0, 0, -10));
        var showOne = Unlit("one", Color.white);
        showOne.SetTexture("_MainTex", one);
        var showAll = Unlit("all", Color.white);
        showAll.SetTexture("_MainTex", all);
        Thing("one", new Vector3(0, 2, 0), showOne, mesh: Quad(1));
        Thing("all", new Vector3(0, -2, 0), showAll, mesh: Quad(1));
        using var log = EngineConsole.StartCapture();
        host.RunFrames(3);
        var image = Capture(host, "passes");
        Assert.Equal((0, 255, 0), Pixel(image, cam, new Vector3(0, 2, 0)));
        // Each later pass replaces what the one before drew, as none of them says how to blend.
        Assert.Equal((0, 0, 255), Pixel(image, cam, new Vector3(0, -2, 0)));
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [WindowFact]
    public void In_a_window_a_shader_that_does_not_compile_is_said_once_with_the_compilers_message_and_drawn_with_the_fallback()
    {
        using var host = new WindowHost("broken shader test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        ShaderSource.Register("Test/Broken", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0) nonsense; }\n");
        var cam = BlackCamera(new Vector3(0, 0, -10));
        var broken = new Material("broken", "Test/Broken");
        Thing("broken", Vector3.Zero, broken, mesh: Quad(1));
        Thing("also broken", new Vector3(0, 3, 0), new Material("broken too", "Test/Broken"), mesh: Quad(1));
        using var log = EngineConsole.StartCapture();
        host.RunFrames(4);
        var image = Capture(host, "broken");
        var said = Assert.Single(log.Lines, l => l.Type is LogType.Error or LogType.Warning);
        Assert.Contains("Test/Broken", said.Text);
        Assert.Contains("error", said.Text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Exception);
        // The fallback draws the mesh as its texture and vertex colours make it: white on black.
        Assert.Equal((255, 255, 255), Pixel(image, cam, Vector3.Zero));
        Assert.Equal((255, 255, 255), Pixel(image, cam, new Vector3(0, 3, 0)));
        Assert.Equal((0, 0, 0), Pixel(image, cam, new Vector3(2, 0, 0)));
    }
}
