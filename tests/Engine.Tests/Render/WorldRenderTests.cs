/*
 * Tests the draw list that a frame builds from scene objects and cameras, mostly without opening a
 * window. Cube, Thing, Cam and SpriteAt put objects into the scene, Frame advances the host one
 * step and returns the renderer's latest list, and CameraPasses and Drawn slice that list into
 * what each camera drew, by object name. Scene changes must therefore come before the Frame call
 * that is to show them. One test opens a real window and reads pixels back from a screenshot, to
 * check the shading and overlap that a draw list cannot show.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Render;

/// <summary>The world through the cameras: passes per camera, what each sees, draw order, meshes and materials.</summary>
public sealed class WorldRenderTests : EngineTestBase
{
    /// <summary>
    /// Viewports, aspect ratios and screen points below are all worked out from this size, so
    /// changing it changes the expected numbers.
    /// </summary>
    public WorldRenderTests()
    {
        Screen.width = 1080;
        Screen.height = 1920;
    }

    /// <summary>
    /// Builds 24 vertices and 36 indices: corners are repeated for each face so that every face
    /// keeps its own flat normal. The bad input test relies on the 36.
    /// </summary>
    internal static Mesh Cube(float side = 1f)
    {
        var mesh = new Mesh("cube");
        float h = side / 2;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Six faces, each four corners clockwise as seen from outside.
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The up vector must not be parallel to the normal, or the cross product below would
            // be zero and the face would collapse to a line. The top and bottom faces therefore
            // use Z.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // For the face towards negative Z this gives positive X, so a camera looking along
            // positive Z sees the texture's u run from left to right.
            var right = Vector3.Cross(n, up);
            // Index of this face's first corner, taken before the corners are added; the triangles
            // below count from it.
            int b = verts.Count;
            verts.AddRange([(n - right - up) * h, (n - right + up) * h, (n + right + up) * h, (n + right - up) * h]);
            normals.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        mesh.vertices = [.. verts];
        mesh.normals = [.. normals];
        mesh.uv = [.. uvs];
        mesh.triangles = [.. tris];
        return mesh;
    }

    /// <summary>
    /// Makes a named object with a mesh of its own unless one is passed in, so a test can spoil one
    /// object's mesh without touching another's. With no material given, the renderer keeps its
    /// default one. The name matters, because Drawn identifies objects by it.
    /// </summary>
    internal static MeshRenderer Thing(string name, Vector3 at, Material? material = null, int layer = 0, Mesh? mesh = null)
    {
        var go = new SceneObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<MeshFilter>()!.sharedMesh = mesh ?? Cube();
        var r = go.AddComponent<MeshRenderer>()!;
        if (material is not null) r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The default mask of -1 has every bit set, so the camera sees all layers. No rotation is set
    /// here, and such a camera looks along positive Z.
    /// </summary>
    internal static Camera Cam(string name, float depth, Vector3 at, int mask = -1)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        var cam = go.AddComponent<Camera>()!;
        cam.depth = depth;
        cam.cullingMask = mask;
        return cam;
    }

    /// <summary>
    /// Runs one step of a sixtieth of a second and returns the list it left in the renderer. Any
    /// age or timer in the scene moves on by that much with each call.
    /// </summary>
    DrawList Frame()
    {
        Host.Step(1f / 60f);
        return Host.Renderer.Last!;
    }

    /// <summary>
    /// Drops passes without a camera, such as the screen pass for the canvases, and keeps the order
    /// of the rest.
    /// </summary>
    static List<RenderPass> CameraPasses(DrawList list) => [.. list.Passes.Where(p => p.Camera is not null)];

    /// <summary>
    /// DrawOrder is one run of entries for the whole frame, one per batch and pass after pass.
    /// Skipping the batch counts of the earlier passes finds where this one starts: with counts 2,
    /// 0 and 2, the third pass skips 2 and takes 2. The pass must come from the same list.
    /// </summary>
    static List<string> Drawn(DrawList list, RenderPass pass) =>
        [.. list.DrawOrder.Skip(list.Passes.Take(list.Passes.ToList().IndexOf(pass)).Sum(p => p.BatchCount)).Take(pass.BatchCount).Select(o => ((Component)o).name)];

    [Fact]
    public void Every_camera_in_depth_order_gets_a_pass_with_its_viewport_clear_and_culling_mask()
    {
        int draggable = LayerMask.NameToLayer("Draggable");
        Assert.True(draggable > 0);
        Assert.Equal("Highlight", LayerMask.LayerToName(7));
        Thing("ground", new Vector3(0, 0, 10), layer: draggable);
        Thing("outlined", new Vector3(1, 0, 10), layer: LayerMask.HighlightLayer);
        Thing("plain", new Vector3(-1, 0, 10));
        var skinned = new SceneObject("skinned") { layer = LayerMask.HighlightLayer };
        skinned.transform.position = new Vector3(0, 1, 10);
        skinned.AddComponent<SkinnedMeshRenderer>()!.sharedMesh = Cube();
        // The cameras are added with depths 5, -1 and 2, so the expected order main, corner,
        // outline can only come from sorting by depth.
        var outline = Cam("outline", 5, Vector3.Zero, 1 << LayerMask.HighlightLayer);
        outline.clearFlags = CameraClearFlags.Depth;
        var main = Cam("main", -1, Vector3.Zero, LayerMask.GetMask("Default", "Draggable"));
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        // A mask of 0 lets no layer through, yet the camera must still get its pass, with no
        // batches in it.
        var corner = Cam("corner", 2, Vector3.Zero, 0);
        corner.pixelRect = new Rect(100, 200, 300, 400);
        corner.clearFlags = CameraClearFlags.Nothing;
        // The viewport is 300 by 400, a ratio of 0.75, so a projection ratio of 2 can only come
        // from this setting.
        corner.aspect = 2f;

        var list = Frame();
        var passes = CameraPasses(list);
        Assert.Equal([main, corner, outline], passes.Select(p => p.Camera));
        // Names are sorted first because this test is about which objects are seen, not the order
        // they are drawn in.
        Assert.Equal(["ground", "plain"], Drawn(list, passes[0]).Order());
        Assert.Empty(Drawn(list, passes[1]));
        Assert.Equal(["outlined", "skinned"], Drawn(list, passes[2]).Order());
        Assert.Equal((ClearFlags.ColorAndDepth, new Color(0.1f, 0.2f, 0.3f, 1f)), (passes[0].Clear, passes[0].ClearColor));
        Assert.Equal(ClearFlags.None, passes[1].Clear);
        Assert.Equal(ClearFlags.Depth, passes[2].Clear);
        Assert.Equal(new Rect(100, 200, 300, 400), passes[1].Viewport);
        Assert.Equal(new Rect(0, 0, 1080, 1920), passes[0].Viewport);
        // The highlight layer is number 7, and 1 shifted left by 7 is 128.
        Assert.Equal(128, passes[2].CullingMask);
        // The forced aspect widens the lens, whatever the viewport's own shape.
        Assert.Equal(2f, passes[1].Projection.M22 / passes[1].Projection.M11, 3);
        Assert.Equal(1080f / 1920f, passes[0].Projection.M22 / passes[0].Projection.M11, 3);
        // The canvases' screen pass comes after the cameras.
        Assert.Null(list.Passes[^1].Camera);
    }

    [Fact]
    public void Opaque_batches_draw_by_queue_front_to_back_and_transparent_ones_after_them_back_to_front()
    {
        Cam("main", 0, Vector3.Zero);
        // Queue 3000 is drawn as transparent, while the default of 2000 and the 1000 below are
        // drawn as opaque. Lower queues go first whatever the distance, which is why "background
        // far" leads at a distance of 30.
        var glass = new Material("glass", MeshRenderer.DefaultShader) { renderQueue = 3000 };
        var early = new Material("early", MeshRenderer.DefaultShader) { renderQueue = 1000 };
        Thing("opaque far", new Vector3(0, 0, 20));
        Thing("glass near", new Vector3(0, 0, 4), glass);
        Thing("opaque near", new Vector3(0, 0, 5));
        Thing("glass far", new Vector3(0, 0, 18), glass);
        Thing("background far", new Vector3(0, 0, 30), early);
        Thing("opaque mid", new Vector3(0, 0, 10));
        Thing("glass mid", new Vector3(0, 0, 9), glass);
        Thing("behind", new Vector3(0, 0, -10));

        var list = Frame();
        var pass = Assert.Single(CameraPasses(list));
        // "behind" is missing because it stands at z -10, at the back of a camera that looks along
        // positive Z from the origin.
        Assert.Equal(["background far", "opaque near", "opaque mid", "opaque far", "glass far", "glass mid", "glass near"], Drawn(list, pass));
        var batches = list.BatchesOf(list.Passes.ToList().IndexOf(pass)).ToList();
        // The first four batches are the opaque ones and the last three the glass. Glass must not
        // write depth, or a near pane would hide what is drawn later behind it.
        Assert.All(batches.Take(4), b => Assert.True(b.State.DepthWrite && b.State.Blend == BlendMode.Opaque));
        Assert.All(batches.Skip(4), b => Assert.True(!b.State.DepthWrite && b.State.Blend == BlendMode.Alpha));
    }

    [Fact]
    public void A_mesh_built_from_arrays_reaches_its_batch_with_normal_uv_colour_and_world_matrix()
    {
        Cam("main", 0, Vector3.Zero);
        var mesh = new Mesh("tri");
        mesh.vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        mesh.normals = [new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)];
        mesh.uv = [new(0, 0), new(0, 1), new(1, 0)];
        mesh.SetUVs(3, [new Vector4(1, 2, 3, 4), default, default]);
        mesh.colors32 = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255)];
        // Two sub-meshes with two materials must give two batches. The second holds the same
        // triangle wound the other way.
        mesh.subMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 1], 1);
        var second = new Material("second", MeshRenderer.DefaultShader);
        var r = Thing("tri", new Vector3(2, 3, 10), mesh: mesh);
        r.sharedMaterials = [r.defaultMaterial, second];

        var list = Frame();
        var pass = list.Passes.ToList().IndexOf(Assert.Single(CameraPasses(list)));
        var batches = list.BatchesOf(pass).ToList();
        Assert.Equal(2, batches.Count);
        Assert.Same(second, batches.Single(b => b.Material == second).Material);
        var b0 = batches[0];
        // Vertices stay in the mesh's own space and the position travels in the matrix, so the
        // vertex read below is still (0, 1, 0) and not (2, 4, 10).
        Assert.Equal(Matrix4x4.CreateTranslation(2, 3, 10), b0.Model);
        var v = list.Vertices[b0.VertexStart + 1];
        Assert.Equal(new Vector3(0, 1, 0), v.position);
        Assert.Equal(new Vector3(0, 0, -1), v.normal);
        // A two-part uv fills the first two places of the four-part channel, and the others are
        // zero.
        Assert.Equal(new Vector4(0, 1, 0, 0), v.uv0);
        Assert.Equal(new Color32(0, 255, 0, 255), v.color);
        Assert.Equal(new Vector4(1, 2, 3, 4), list.Vertices[b0.VertexStart].uv3);
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 0)), mesh.bounds);
        // The mesh centre (0.5, 0.5, 0) moved by the object's position (2, 3, 10).
        Assert.Equal(new Vector3(2.5f, 3.5f, 10), r.bounds.center);
    }

    /// <summary>
    /// Compares two separate routes to the same pixel: the matrices a pass draws with, and
    /// WorldToScreenPoint. If they disagreed, picking and drawing would drift apart.
    /// </summary>
    [Fact]
    public void The_projection_puts_world_points_where_the_camera_says_they_are_on_the_screen()
    {
        foreach (bool ortho in new[] { false, true })
        {
            var cam = Cam("c" + ortho, 0, new Vector3(1, 2, -10));
            cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
            cam.orthographic = ortho;
            // View comes first and projection second because System.Numerics multiplies row
            // vectors from the left. Swapping them would give wrong points.
            var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
            foreach (var p in new[] { new Vector3(3, 1, 5), new Vector3(-2, 4, 20), new Vector3(0, 0, 1) })
            {
                var c = Vector4.Transform(new Vector4(p, 1), vp);
                // Dividing by W gives -1 to 1 across the view, and halving and adding 0.5 turns
                // that into a share of the screen. An x of 0 lands on pixel 540. Y needs no flip,
                // as screen points count upwards here.
                var ndc = new Vector2(c.X / c.W, c.Y / c.W);
                var screen = cam.WorldToScreenPoint(p);
                Assert.Equal(screen.X, (ndc.X * 0.5f + 0.5f) * 1080, 1);
                Assert.Equal(screen.Y, (ndc.Y * 0.5f + 0.5f) * 1920, 1);
            }
            // Depth runs -1 at the near plane to 1 at the far one, straight ahead.
            var near = Vector4.Transform(new Vector4(cam.transform.position + cam.transform.forward * cam.nearClipPlane, 1), vp);
            var far = Vector4.Transform(new Vector4(cam.transform.position + cam.transform.forward * cam.farClipPlane, 1), vp);
            Assert.Equal(-1f, near.Z / near.W, 3);
            Assert.Equal(1f, far.Z / far.W, 3);
            cam.enabled = false;
        }
    }

    [Fact]
    public void A_material_has_the_parameters_its_shader_declares_with_their_defaults()
    {
        var m = new Material("m", MeshRenderer.DefaultShader);
        foreach (var name in new[] { "_Color", "_Alpha", "_RimPower", "_Color0", "_Color1", "_Color2", "_Color3", "_FogColor", "_FogStart", "_FogEnd", "_MinX", "_MinY", "_MaxX", "_MaxY", "_LeftTop", "_RightBottom", "_GlobalFogParams", "_GlobalFogColor", "_MainTex_ST" })
            Assert.True(m.HasProperty(name), name);
        Assert.False(m.HasProperty("_Nothing"));
        // The value can be read although the material never set it: HasProperty and GetFloat also
        // look at the shader's declaration, IsSet only at the material.
        Assert.False(m.IsSet("_Alpha"));
        Assert.Equal(1f, m.GetFloat("_Alpha"));
        Assert.Equal(Color.white, m.GetColor("_Color"));
        Assert.Equal(new Vector4(0.4f, 0.4f, 0.4f, 1f), m.GetVector("_AmbientColor"));
        Assert.Equal(2000, m.renderQueue);
        Assert.Equal("Opaque", m.GetTag("RenderType"));
        // The last argument is what comes back when neither the material nor its shader has the
        // tag.
        Assert.Equal("none", m.GetTag("shadow", false, "none"));
        m.SetOverrideTag("RenderType", "Glow");
        Assert.Equal("Glow", m.GetTag("RenderType"));
        m.mainTextureOffset = new Vector2(0.25f, 0.5f);
        m.mainTextureScale = new Vector2(2, 3);
        // Scale goes into the first two parts and offset into the last two, so the two properties
        // and the vector are views of the same value.
        Assert.Equal(new Vector4(2, 3, 0.25f, 0.5f), m.GetVector("_MainTex_ST"));
        m.SetFloat("_Alpha", 0.5f);
        var copy = new Material(m);
        // A copy takes over the set values, the overridden tags and the queue, not just the
        // shader.
        Assert.Equal((0.5f, "Glow", 2000), (copy.GetFloat("_Alpha"), copy.GetTag("RenderType"), copy.renderQueue));
        // A shader that is not ours declares nothing, and an unknown parameter reads as zero.
        var unknown = new Material("u", "No/Such");
        Assert.False(unknown.HasProperty("_Color"));
        Assert.Equal(0f, unknown.GetFloat("_Color"));
        // A global fills in what neither material nor shader has.
        ShaderGlobals.SetFloat("_Wind", 3f);
        // The material was made before the global was set, so globals are looked up when the value
        // is read.
        Assert.Equal(3f, unknown.GetFloat("_Wind"));
        Assert.Equal(["_BlurSize"], ShaderDeclarations.Of("UI/Blur").Parameters.Keys.Where(k => k != "_MainTex_TexelSize"));
        Assert.Equal(2f, new Material("b", "UI/Blur").GetFloat("_BlurSize"));
    }

    /// <summary>
    /// Each case spoils one object beside a good one. The good one must still be drawn, no
    /// exception may be logged, and the spoiled one is left out only when it has no usable mesh or
    /// matrix.
    /// </summary>
    [Theory]
    [InlineData("a transform beyond float range")]
    [InlineData("triangles beyond the vertices")]
    [InlineData("a channel of the wrong length")]
    [InlineData("a shader that is not ours")]
    [InlineData("a missing texture")]
    [InlineData("no mesh")]
    public void Bad_input_is_logged_and_the_frame_goes_on(string bad)
    {
        using var capture = EngineConsole.StartCapture();
        Cam("main", 0, Vector3.Zero);
        Thing("good", new Vector3(0, 0, 10));
        var r = Thing("bad", new Vector3(1, 0, 10));
        // Held here because the "no mesh" case takes it off the filter, while the check of its
        // triangles below still needs it.
        var mesh = r.GetComponent<MeshFilter>()!.sharedMesh!;
        int vertices = mesh.vertexCount;
        switch (bad)
        {
            case "a transform beyond float range":
                // Each value is finite; the world matrix they make is not.
                var parent = new SceneObject("huge");
                parent.transform.localScale = new Vector3(10f);
                r.transform.SetParent(parent.transform, false);
                // The parent's scale of 10 makes this 3e39, above the float limit of about 3.4e38,
                // so the world position becomes infinite.
                r.transform.localPosition = new Vector3(3e38f, 0, 1);
                break;
            // Indices count from zero, so the vertex count itself is the first index out of range.
            // The array is refused and the mesh keeps its 36 old indices, as checked below.
            case "triangles beyond the vertices": mesh.triangles = [0, 1, vertices]; break;
            case "a channel of the wrong length": mesh.normals = [Vector3.UnitX]; break;
            case "a shader that is not ours": r.sharedMaterial = new Material("odd", "No/Such"); break;
            case "a missing texture":
                var tex = new Texture2D("gone", new GpuTexture(2, 2, new byte[16]));
                r.material.mainTexture = tex;
                tex.IsUnloaded = true;
                break;
            case "no mesh": r.GetComponent<MeshFilter>()!.sharedMesh = null; break;
        }
        var list = Frame();
        // The second frame shows that a fault is reported once and not again for each frame: the
        // capture covers both, and exactly one line is allowed.
        Frame();
        var pass = Assert.Single(CameraPasses(list));
        Assert.Contains("good", Drawn(list, pass));
        Assert.Equal(36, mesh.triangles.Length);
        if (bad is "triangles beyond the vertices" or "a channel of the wrong length" or "a transform beyond float range")
            Assert.Single(capture.Lines, l => l.Type is LogType.Error or LogType.Warning);
        Assert.DoesNotContain(capture.Lines, l => l.Type == LogType.Exception);
        // An unknown shader or an unloaded texture does not drop the object, so both are still
        // drawn in those cases, as they are after a refused array.
        Assert.Equal(bad is "a transform beyond float range" or "no mesh" ? 1 : 2, Drawn(list, pass).Count);
    }

    /// <summary>
    /// Makes a sprite one unit wide: 4 pixels at 4 pixels per unit, with the pivot in the middle,
    /// so its corners lie at plus and minus 0.5. The default texture is plain white, so the sprite
    /// shows exactly the colour given.
    /// </summary>
    internal static SpriteRenderer SpriteAt(string name, Vector3 at, Color color, string layer, int order, Texture2D? texture = null)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>()!;
        var tex = texture ?? new Texture2D("white", new GpuTexture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray()));
        r.sprite = new Sprite(name, tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), Vector4.Zero, 4f);
        r.color = color;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    [Fact]
    public void Sprites_sort_by_layer_and_order_before_distance_and_lines_face_the_camera()
    {
        SortingLayer.Add("Game");
        // From z -10 the sprite "far" is 13 away and "green" 9. Both have order 1 in the same
        // layer, so the distance decides between them and "far" is drawn first.
        Cam("main", 0, new Vector3(0, 0, -10));
        Thing("wall", new Vector3(0, 0, 5));
        var red = SpriteAt("red", new Vector3(1, 0, 0), Color.red, "Game", 2);
        SpriteAt("green", new Vector3(0.5f, 0, -1), Color.green, "Game", 1);
        // The order of 10 is higher than any in "Game", yet blue is drawn before those sprites,
        // because the layer is compared before the order.
        SpriteAt("blue", new Vector3(0, 0, 0), Color.blue, "Default", 10);
        SpriteAt("far", new Vector3(0, 0, 3), Color.white, "Game", 1);
        var line = new SceneObject("line").AddComponent<LineRenderer>()!;
        line.SetPositions([new(-1, 0, 0), new(0, 1, 0), new(1, 0, 0)]);
        line.startWidth = 0.2f;
        line.endWidth = 0.4f;
        line.startColor = Color.red;
        line.endColor = Color.blue;
        line.sortingLayerName = "Game";
        line.sortingOrder = 5;

        var list = Frame();
        var pass = Assert.Single(CameraPasses(list));
        // Opaque first; then the layers back to front, orders within them, and the farther of equal orders first.
        Assert.Equal(["wall", "blue", "far", "green", "red", "line"], Drawn(list, pass));
        var batches = list.BatchesOf(list.Passes.ToList().IndexOf(pass)).ToList();
        var sprite = batches[4];
        Assert.Same(red.sprite!.texture.Gpu, sprite.Texture);
        Assert.Equal(new Color32(255, 0, 0, 255), list.Vertices[sprite.VertexStart].color);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), list.Vertices[sprite.VertexStart].position);
        Assert.Equal(new Bounds(new Vector3(1, 0, 0), new Vector3(1, 1, 0)), red.bounds);
        var strip = batches[5];
        // Two vertices for each of the three points, and two triangles for each of the two
        // segments between them.
        Assert.Equal((6, 12), (strip.VertexCount, strip.IndexCount));
        Assert.Equal(Matrix4x4.Identity, strip.Model);
        // World space, across the line and the line of sight: the first pair 0.2 apart, the last 0.4.
        var v = list.Vertices.Slice(strip.VertexStart, 6).ToArray();
        Assert.Equal(0.2f, Vector3.Distance(v[0].position, v[1].position), 3);
        Assert.Equal(0.4f, Vector3.Distance(v[4].position, v[5].position), 3);
        var eye = new Vector3(0, 0, -10);
        // The width runs at right angles both to the line of sight and, in the next check, to the
        // first segment's direction (1, 1, 0). That keeps the strip turned to the camera.
        Assert.Equal(0f, Vector3.Dot(v[1].position - v[0].position, eye - new Vector3(-1, 0, 0)), 3);
        Assert.Equal(0f, Vector3.Dot(v[1].position - v[0].position, new Vector3(1, 1, 0)), 3);
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].color);
        Assert.Equal(new Color32(0, 0, 255, 255), v[5].color);
        // In local space the points stay as given and the object's position moves into the matrix,
        // which was the identity before.
        line.useWorldSpace = false;
        line.transform.position = new Vector3(0, 2, 0);
        list = Frame();
        Assert.Equal(Matrix4x4.CreateTranslation(0, 2, 0), list.Batches.Single(b => ReferenceEquals(b.Material, line.drawMaterial)).Model);
    }

    [WindowFact]
    public void In_a_window_a_lit_textured_mesh_shows_its_texture_and_light_and_sprites_overlap_in_sorting_order()
    {
        using var host = new WindowHost("world test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        SortingLayer.Add("Game");
        ShaderGlobals.SetVector("_LightDir", new Vector4(0, 0, 1, 0));
        // With no ambient light, the brightness measured below comes from the directional light
        // alone.
        ShaderGlobals.SetColor("_AmbientColor", new Color(0, 0, 0, 1));
        var cam = Cam("main", 0, new Vector3(0, 0, -10));
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var textured = Thing("textured", new Vector3(-1.5f, 3, 0), mesh: Cube(2f));
        textured.material.mainTexture = BlitAndCaptureTests.HalfWhite(16, 16);
        var quad = new Mesh("quad");
        quad.vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)];
        quad.triangles = [0, 1, 2, 0, 2, 3];
        quad.RecalculateNormals();
        var turned = Thing("turned", new Vector3(1.5f, 3, 0), mesh: quad);
        // At 60 degrees the cosine is 0.5, so about 127 of 255 is expected; the check further down
        // allows 90 to 165.
        turned.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
        SpriteAt("red", new Vector3(1, -2, 0), Color.red, "Game", 2);
        SpriteAt("green", new Vector3(0.5f, -2, -1), Color.green, "Game", 1);
        SpriteAt("blue", new Vector3(0, -2, 0), Color.blue, "Default", 10);
        using var log = EngineConsole.StartCapture();
        host.RunFrames(3);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        var path = Path.Combine(TempDir, "world.png");
        ScreenCapture.CaptureScreenshot(path);
        // The capture needs another frame to be carried out, so the file is read only after this
        // one.
        host.RunFrames(1);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        // Pixels of the image per unit of design width, so the sampling works whatever size the
        // screenshot has.
        float k = image.Width / 1080f;
        (int R, int G, int B) At(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            // Screen points count up from the bottom but image rows count down from the top, hence
            // 1920 minus y. The image was loaded without alpha, so each pixel takes three bytes.
            int i = ((int)((1920 - s.Y) * k) * image.Width + (int)(s.X * k)) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The cube's face towards the camera: the texture's black half on the left, the white half on the right, fully lit.
        var dark = At(new Vector3(-2f, 3, -1));
        var lit = At(new Vector3(-1f, 3, -1));
        Assert.True(dark.R < 40 && lit.R > 200, $"texture halves {dark} {lit}");
        // The quad turned 60 degrees from the light gets half of it.
        var half = At(new Vector3(1.5f, 3, 0));
        Assert.InRange(half.R, 90, 165);
        // Red (order 2) over green (order 1, nearer) over blue (an earlier layer, a higher order).
        Assert.Equal((255, 0, 0), At(new Vector3(0.7f, -2, 0)));
        // Red covers x 0.5 to 1.5, green about 0 to 1 and blue -0.5 to 0.5. So 0.7 tests red over
        // green, 0.2 tests green over blue, and -0.3 has blue alone.
        Assert.Equal((0, 255, 0), At(new Vector3(0.2f, -2, 0)));
        Assert.Equal((0, 0, 255), At(new Vector3(-0.3f, -2, 0)));
        Assert.Equal((0, 0, 0), At(new Vector3(0, 0.5f, 0)));
    }

    [Fact]
    public void Particles_outside_a_canvas_are_drawn_by_the_cameras_as_quads_facing_each_one_among_the_transparent()
    {
        var side = Cam("side", 1, new Vector3(-10, 0, 5));
        // A quarter turn about Y makes this camera look along positive X, with its right along
        // negative Z. The particles are straight ahead of it, while the wall is 15 units to the
        // side at a depth of only 10.
        side.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Cam("front", 0, Vector3.Zero);
        Thing("wall", new Vector3(0, 0, 20));
        var go = new SceneObject("sparks");
        go.transform.position = new Vector3(0, 0, 5);
        var ps = go.AddComponent<ParticleSystem>()!;
        // The system is set up while stopped and empty, so that the only particles are the three
        // of the burst. With no speed and a life of 100 seconds, they stay where they are for both
        // frames.
        ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.playOnAwake = false;
        ps.rateOverTime = 0f;
        ps.startLifetime = new Vector2(100f, 100f);
        ps.shapeType = ParticleSystemShapeType.None;
        ps.startSpeed = Vector2.Zero;
        ps.startSize = new Vector2(2f, 2f);
        ps.SetBursts(new ParticleBurst(0f, 3));
        ps.Play();
        Frame();
        var list = Frame();
        var passes = CameraPasses(list);
        Assert.Equal(2, passes.Count);
        // The side camera does not see the wall: it is left out of that pass by its view.
        foreach (var (pass, across, drawn) in new[] { (passes[0], Vector3.UnitX, new[] { "wall", "sparks" }), (passes[1], -Vector3.UnitZ, ["sparks"]) })
        {
            Assert.Equal(drawn, Drawn(list, pass));
            var batch = list.BatchesOf(list.Passes.ToList().IndexOf(pass)).Last();
            // Three particles, each a quad of 4 vertices and 6 indices. The batch is the last of
            // its pass because blended batches follow the opaque wall.
            Assert.Equal((12, 18), (batch.VertexCount, batch.IndexCount));
            Assert.Same(ps.particleRenderer!.drawTexture, batch.Texture);
            Assert.Equal(BlendMode.Alpha, batch.State.Blend);
            var v = list.Vertices.Slice(batch.VertexStart, 4).ToArray();
            // Top left to top right runs along the camera's right, two units at the particle.
            var edge = v[1].position - v[0].position;
            Assert.Equal(2f, Vector3.Dot(edge, across), 3);
            Assert.Equal(new Vector4(0, 0, 5, 0), v[0].uv1);
        }
    }

    /// <summary>A camera shake: overrides its camera's world-to-camera matrix each late step, until stopped.</summary>
    public sealed class Shake : Behaviour
    {
        public Vector3 offset = new(0.5f, 0, 0);

        public override void LateUpdate()
        {
            var cam = GetComponent<Camera>()!;
            // A plain translation ignores the camera's rotation, so this suits an unrotated camera
            // only. With the camera at (0, 0, -5) and the default offset, it gives (-0.5, 0, 5).
            cam.worldToCameraMatrix = Matrix4x4.CreateTranslation(-(cam.transform.position + offset));
        }

        /// <summary>
        /// The override would otherwise outlast the component. After the reset, the view follows
        /// the camera's transform again.
        /// </summary>
        public override void OnDisable() => GetComponent<Camera>()!.ResetWorldToCameraMatrix();
    }

    [Fact]
    public void A_camera_draws_once_copies_another_overrides_its_view_and_replaces_shaders_by_tag()
    {
        var main = Cam("main", 0, new Vector3(0, 0, -5));
        var tinted = new Material("tinted", "UI/Tint");
        tinted.SetOverrideTag("RenderType", "Opaque");
        tinted.SetColor("_Color", Color.red);
        var glowing = new Material("glowing", MeshRenderer.DefaultShader);
        glowing.SetOverrideTag("RenderType", "Glow");
        Thing("tinted", new Vector3(0, 0, 5), tinted);
        Thing("glowing", new Vector3(1, 0, 5), glowing);
        Thing("plain", new Vector3(-1, 0, 5));

        // A hidden helper: disabled, it draws only when asked, once.
        var helper = Cam("helper", 9, Vector3.Zero);
        // Copies the position and the depth too, so the 9 given above becomes 0.
        helper.CopyFrom(main);
        Assert.Equal((new Vector3(0, 0, -5), 0f), (helper.transform.position, helper.depth));
        helper.enabled = false;
        helper.targetTexture = new RenderTexture(64, 32, 24);
        helper.projectionMatrix = main.projectionMatrix;
        // Set after the projection was assigned, to show that the assigned matrix wins over the
        // lens until it is reset.
        helper.fieldOfView = 20f;
        // Only asks for a render: the pass turns up in the next frame's list, and is gone from the
        // one after.
        helper.RenderWithShader(MeshRenderer.DefaultShader, "RenderType");
        var list = Frame();
        var passes = CameraPasses(list);
        Assert.Equal([main, helper], passes.Select(p => p.Camera));
        var once = passes[1];
        Assert.Same(helper.targetTexture, once.Target);
        Assert.Equal(new Rect(0, 0, 64, 32), once.Viewport);
        // The copied projection stands until reset, whatever the lens says.
        Assert.Equal(main.projectionMatrix, once.Projection);
        helper.ResetProjectionMatrix();
        Assert.NotEqual(main.projectionMatrix, helper.projectionMatrix);
        // Only objects whose "RenderType" the replacement shader carries ("Opaque") are drawn, with its shader and their values.
        Assert.Equal(["plain", "tinted"], Drawn(list, once).Order());
        var pass = list.Passes.ToList().IndexOf(once);
        Assert.All(list.BatchesOf(pass), b => Assert.Equal(MeshRenderer.DefaultShader, b.Material!.shader));
        var swapped = list.BatchesOf(pass).Select(b => b.Material!).Single(m => m.Name == "tinted");
        Assert.Equal(Color.red, swapped.GetColor("_Color"));
        Assert.Equal("UI/Tint", tinted.shader);
        Assert.Equal(["main"], CameraPasses(Frame()).Select(p => p.Camera!.name));
        // A tag the replacement shader lacks leaves everything out.
        helper.RenderWithShader(MeshRenderer.DefaultShader, "shadow");
        // Arguments are evaluated from left to right, so the list is already the new one when its
        // passes are taken. The pass itself is still there, with nothing in it.
        Assert.Empty(Drawn(list = Frame(), CameraPasses(list)[1]));

        var shake = main.gameObject.AddComponent<Shake>()!;
        list = Frame();
        Assert.Equal(Matrix4x4.CreateTranslation(-0.5f, 0, 5), CameraPasses(list)[0].View);
        shake.enabled = false;
        list = Frame();
        Assert.Equal(Matrix4x4.CreateTranslation(0, 0, 5), CameraPasses(list)[0].View);
    }

    [Fact]
    public void A_trail_keeps_points_as_its_object_moves_drops_them_with_age_and_clears()
    {
        Cam("main", 0, new Vector3(0, 0, -10));
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>()!;
        trail.time = 0.25f;
        trail.minVertexDistance = 0.5f;
        trail.startWidth = 0.4f;
        trail.endWidth = 0f;
        // Each round takes 0.11 seconds, so points are laid at about 0.10, 0.21, 0.32 and 0.43. At
        // the end, 0.44, the first is 0.34 old and gone, while the second is 0.23 old and just
        // within the limit of 0.25.
        for (int i = 0; i < 4; i++)
        {
            trail.transform.position = new Vector3(i, 0, 0);
            Host.Step(0.1f);
            // Too close to the last point to add one.
            trail.transform.position = new Vector3(i + 0.2f, 0, 0);
            Host.Step(0.01f);
        }
        // Points live a quarter of a second: the oldest have gone.
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0)], Enumerable.Range(0, trail.positionCount).Select(trail.GetPosition));
        var list = Host.Renderer.Last!;
        var batch = list.Batches.Single(b => ReferenceEquals(b.Material, trail.drawMaterial));
        Assert.Equal((6, 12), (batch.VertexCount, batch.IndexCount));
        // The start width at the object (the newest point), none at the oldest.
        var v = list.Vertices.Slice(batch.VertexStart, 6).ToArray();
        // The strip starts at the newest point, whereas GetPosition counts from the oldest, so the
        // first vertex pair belongs to the last position.
        Assert.Equal(0.4f, Vector3.Distance(v[0].position, v[1].position), 3);
        Assert.Equal(0f, Vector3.Distance(v[4].position, v[5].position), 3);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        // Emission is turned off so that the next frame does not lay a new point where the object
        // stands.
        trail.emitting = false;
        list = Frame();
        Assert.DoesNotContain(list.Batches, b => ReferenceEquals(b.Material, trail.drawMaterial));
    }
}
