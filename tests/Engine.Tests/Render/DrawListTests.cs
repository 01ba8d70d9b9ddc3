/*
 * Puts small graphics on canvases, steps the host one frame and checks the draw list it leaves:
 * order, batches, projected vertices, and what was rebuilt or reused. DrawFixtures makes the
 * textures and graphics, and its Boxes method reads a mesh without a frame. In DrawListTests each
 * change is made first and then seen through Frame, which steps and returns the renderer's latest
 * list. Expected positions are screen units on a 1080 by 1920 screen with the origin at the bottom
 * left, so a canvas centre is (540, 960).
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Ui;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

/// <summary>Shared makers for the drawing tests: pictures, sprites and graphics on a canvas.</summary>
internal static class DrawFixtures
{
    /// <summary>
    /// Fills the picture with one opaque colour, four bytes per pixel in the order red, green,
    /// blue, alpha: a 4 by 4 texture takes 64 bytes.
    /// </summary>
    public static Texture2D Texture(string name, int width, int height, byte r = 255, byte g = 255, byte b = 255) =>
        new(name, new GpuTexture(width, height, Enumerable.Range(0, width * height).SelectMany(_ => new[] { r, g, b, (byte)255 }).ToArray()));

    /// <summary>
    /// Size and position go in through the graphic's rect transform, so the component is added
    /// first. The centre is relative to the parent, not to the screen.
    /// </summary>
    public static T Add<T>(string name, Transform parent, Vector2 centre, Vector2 size) where T : Graphic
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent, false);
        var g = go.AddComponent<T>();
        g.rectTransform.sizeDelta = size;
        g.rectTransform.localPosition = new Vector3(centre, 0);
        return g;
    }

    public static Image Sprite(string name, Transform parent, Sprite? sprite, Vector2 centre, Vector2 size)
    {
        var image = Add<Image>(name, parent, centre, size);
        image.sprite = sprite;
        return image;
    }

    /// <summary>The quads of a mesh as rows of (x0, y0, x1, y1) from their bottom-left and top-right corners.</summary>
    public static List<(float, float, float, float)> Boxes(Graphic g)
    {
        var vh = new VertexHelper();
        // Fills the helper directly, so no host step is needed and positions stay in the graphic's
        // own space.
        g.FillMesh(vh);
        var quads = new List<UIVertex>();
        vh.GetQuads(quads);
        var boxes = new List<(float, float, float, float)>();
        for (int i = 0; i < quads.Count; i += 4)
        {
            // Corner 0 is the top left and corner 2 the bottom right, so x0 and y1 come from the
            // first, x1 and y0 from the second: (-50, 50) and (50, -50) give the row (-50, -50,
            // 50, 50). This describes a quad fully only when its sides are parallel to the axes.
            var tl = quads[i].position;
            var br = quads[i + 2].position;
            // Rounding to two decimals lets the tests compare rows exactly.
            boxes.Add((MathF.Round(tl.X, 2), MathF.Round(br.Y, 2), MathF.Round(br.X, 2), MathF.Round(tl.Y, 2)));
        }
        return boxes;
    }
}

public sealed class DrawListTests : EngineTestBase
{
    DrawList Frame()
    {
        Host.Step(1f / 60f);
        return Host.Renderer.Last!;
    }

    [Fact]
    public void Draw_order_is_canvas_order_then_hierarchy_and_runs_of_one_texture_are_one_batch()
    {
        var a = DrawFixtures.Texture("a", 4, 4);
        var b = DrawFixtures.Texture("b", 4, 4);
        var sa = Sprite.Whole("sa", a);
        var sb = Sprite.Whole("sb", b);
        // The front canvas is made before the back one, so drawing in creation order would fail
        // the test.
        var front = MakeCanvas("front", sortingOrder: 2);
        var back = MakeCanvas("back", sortingOrder: -1);
        var panel = DrawFixtures.Sprite("panel", front.transform, sa, Vector2.Zero, new Vector2(400, 400));
        DrawFixtures.Sprite("icon", panel.transform, sa, Vector2.Zero, new Vector2(50, 50));
        DrawFixtures.Sprite("badge", panel.transform, sb, Vector2.Zero, new Vector2(50, 50));
        DrawFixtures.Sprite("frame", front.transform, sa, Vector2.Zero, new Vector2(60, 60));
        DrawFixtures.Sprite("backdrop", back.transform, sb, Vector2.Zero, new Vector2(1080, 1920));
        DrawFixtures.Add<Box>("solid1", back.transform, Vector2.Zero, new Vector2(10, 10));
        DrawFixtures.Add<Box>("solid2", back.transform, Vector2.Zero, new Vector2(10, 10));

        var list = Frame();

        Assert.Equal(["backdrop", "solid1", "solid2", "panel", "icon", "badge", "frame"], list.DrawOrder.Select(o => ((Graphic)o).name));
        // Seven graphics make five batches. Panel and icon join because they are neighbours with
        // one texture; frame has that texture too, but badge is drawn between them, and joining it
        // would break the order.
        Assert.Equal(
            [(b.Gpu, 1), (UiDefaults.WhiteTexture, 2), (a.Gpu, 2), (b.Gpu, 1), (a.Gpu, 1)],
            list.Batches.Select(x => (x.Texture!, x.GraphicCount)));
        Assert.All(list.Batches, x => Assert.Same(UiDefaults.DefaultMaterial, x.Material));
        // Each of the seven graphics is a single quad of six indices.
        Assert.Equal(7 * 6, list.IndexCount);
        // The overlay canvas is centred on the screen: the 400-unit panel spans 340..740 by 760..1160.
        var panelVerts = list.Vertices.Slice(3 * 4, 4).ToArray();
        // The slice starts at vertex 12, past backdrop, solid1 and solid2 with four vertices each;
        // index 0 is the panel's top left corner and index 2 its bottom right.
        Assert.Equal(new Vector3(340, 1160, 0), panelVerts[0].position);
        Assert.Equal(new Vector3(740, 760, 0), panelVerts[2].position);
    }

    [Fact]
    public void A_material_change_splits_a_batch_and_a_shared_material_keeps_it()
    {
        var canvas = MakeCanvas("c");
        var grey = UiDefaults.SpriteGray;
        var boxes = Enumerable.Range(0, 4).Select(i => DrawFixtures.Add<Box>($"b{i}", canvas.transform, Vector2.Zero, new Vector2(10, 10))).ToArray();
        boxes[1].material = grey;
        boxes[2].material = grey;
        var list = Frame();
        Assert.Equal([(UiDefaults.DefaultMaterial, 1), (grey, 2), (UiDefaults.DefaultMaterial, 1)], list.Batches.Select(x => (x.Material!, x.GraphicCount)));
        // A null material falls back to the default one, so box 1 now joins box 0 and the runs
        // change from 1, 2, 1 to 2, 1, 1.
        boxes[1].material = null;
        list = Frame();
        Assert.Equal([(UiDefaults.DefaultMaterial, 2), (grey, 1), (UiDefaults.DefaultMaterial, 1)], list.Batches.Select(x => (x.Material!, x.GraphicCount)));
    }

    [Fact]
    public void An_unchanged_frame_rebuilds_no_mesh_and_a_move_only_reprojects()
    {
        var canvas = MakeCanvas("c");
        var box = DrawFixtures.Add<Box>("box", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var other = DrawFixtures.Add<Box>("other", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        // The first frame has to build both meshes; the later counts are for their own frame only.
        Assert.Equal(2, Frame().MeshRebuilds);

        var list = Frame();
        Assert.Equal(0, list.MeshRebuilds);
        Assert.True(list.Reused);
        Assert.Equal(1, box.meshBuildCount);

        box.rectTransform.localPosition = new Vector3(100, 0, 0);
        list = Frame();
        Assert.Equal(0, list.MeshRebuilds);
        Assert.False(list.Reused);
        // The top left corner follows the move: 540 + 100 - 50 = 590 across and 960 + 50 = 1010
        // up, from a mesh that was not built again.
        Assert.Equal(new Vector3(590, 1010, 0), list.Vertices[0].position);

        // A colour alone rewrites the vertex colours: no mesh is built again.
        box.color = Color.red;
        list = Frame();
        Assert.Equal(0, list.MeshRebuilds);
        Assert.Equal(1, box.meshBuildCount);
        Assert.False(list.Reused);
        Assert.Equal(new Color32(255, 0, 0, 255), list.Vertices[0].color);

        // Layout writes sizes straight into the rect transform: the size is compared each frame.
        other.rectTransform.sizeDelta = new Vector2(50, 50);
        Assert.Equal(1, Frame().MeshRebuilds);
        Assert.Equal(2, other.meshBuildCount);

        // Reordering siblings changes only the order of drawing, so the list is made anew from the
        // meshes already built.
        other.transform.SetAsFirstSibling();
        list = Frame();
        Assert.Equal(0, list.MeshRebuilds);
        Assert.Equal(["other", "box"], list.DrawOrder.Select(o => ((Graphic)o).name));
    }

    [Fact]
    public void Graphics_outside_the_cameras_depth_range_are_neither_drawn_nor_hit()
    {
        var camGo = new SceneObject("ui camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the view's height, so the camera shows 1920 units on a 1920-high screen and one
        // unit is one pixel.
        cam.orthographicSize = 960;
        cam.nearClipPlane = -100;
        cam.farClipPlane = 100;
        var canvas = MakeCanvas("c", mode: RenderMode.ScreenSpaceCamera, camera: cam);
        canvas.planeDistance = 0;
        canvas.PlaceOnScreen();
        var shown = DrawFixtures.Add<Box>("shown", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var hidden = DrawFixtures.Add<RawImage>("hidden", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        // Far beyond the -100 to 100 range between the clip planes, while x and y still match the
        // shown box.
        hidden.rectTransform.localPosition = new Vector3(0, 0, -99999);
        // The raycast below goes through EventSystem.current, which needs an event system in the
        // scene.
        new SceneObject("events").AddComponent<EventSystem>();

        var list = Frame();
        Assert.Equal(["shown"], list.DrawOrder.Select(o => ((Graphic)o).name));
        // Projection through a camera leaves small float errors, so the position is rounded before
        // the exact comparison.
        Assert.Equal(new Vector3(490, 1010, 0), Vector3.Round(list.Vertices[0].position));
        var hits = new List<RaycastResult>();
        // The screen's centre lies inside both rectangles, so depth alone can keep the hidden one
        // out of the hits.
        EventSystem.current!.RaycastAll(new Vector2(540, 960), hits);
        Assert.Equal(["shown"], hits.Select(h => h.gameObject!.name));

        hidden.rectTransform.localPosition = Vector3.Zero;
        Assert.Equal(["shown", "hidden"], Frame().DrawOrder.Select(o => ((Graphic)o).name));
    }

    /// <summary>
    /// Records the quads it is handed, then swaps the mesh for its own triangle stream, tinted
    /// half-transparent blue and raised by 10, so that the test can tell modified output from the
    /// plain box.
    /// </summary>
    sealed class Wave : Behaviour, IMeshModifier
    {
        public List<UIVertex> Seen = [];

        public void ModifyMesh(VertexHelper vh)
        {
            vh.GetQuads(Seen);
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            for (int i = 0; i < stream.Count; i++)
            {
                var v = stream[i];
                v.color = new Color32(0, 0, 255, 128);
                v.position += new Vector3(0, 10, 0);
                stream[i] = v;
            }
            // Without clearing, the box's four vertices would stay in the mesh beside the six of
            // the stream.
            vh.Clear();
            vh.AddUIVertexTriangleStream(stream);
        }
    }

    [Fact]
    public void Mesh_modifiers_see_quads_in_corner_order_and_their_triangle_stream_is_drawn()
    {
        var canvas = MakeCanvas("c");
        var box = DrawFixtures.Add<Box>("box", canvas.transform, Vector2.Zero, new Vector2(100, 50));
        var wave = box.gameObject.AddComponent<Wave>();

        var list = Frame();
        // Corners run top left, top right, bottom right, bottom left. Seen is filled before the
        // stream is edited, so the raise of 10 is not in these values.
        Assert.Equal(
            [new Vector3(-50, 25, 0), new Vector3(50, 25, 0), new Vector3(50, -25, 0), new Vector3(-50, -25, 0)],
            wave.Seen.Select(v => v.position));
        // A triangle stream shares no corners: two triangles of three vertices make six, where a
        // quad has four.
        Assert.Equal(6, list.VertexCount);
        // 540 - 50 = 490 across, and 960 + 25 + 10 = 995 up with the modifier's raise.
        Assert.Equal(new Vector3(490, 995, 0), list.Vertices[0].position);
        Assert.All(list.Vertices.ToArray(), v => Assert.Equal(new Color32(0, 0, 255, 128), v.color));
    }

    [Fact]
    public void Broken_positions_and_empty_rectangles_draw_nothing_with_a_log_line()
    {
        // Capture starts before the broken values are assigned, so that warnings raised by the
        // assignments are caught too.
        using var capture = EngineConsole.StartCapture();
        var canvas = MakeCanvas("c");
        DrawFixtures.Add<Box>("nan-pivot", canvas.transform, Vector2.Zero, new Vector2(100, 100)).rectTransform.pivot = new Vector2(float.NaN, 0);
        DrawFixtures.Add<Box>("nan-size", canvas.transform, Vector2.Zero, new Vector2(float.PositiveInfinity, float.NaN));
        DrawFixtures.Add<Box>("flat", canvas.transform, Vector2.Zero, new Vector2(0, 100));
        DrawFixtures.Add<Box>("inside-out", canvas.transform, Vector2.Zero, new Vector2(-10, 100));
        DrawFixtures.Add<Box>("fine", canvas.transform, Vector2.Zero, new Vector2(10, 10));

        // The rect transform refuses the broken values and keeps its last good ones, so "nan-pivot" and
        // "nan-size" draw as they were; the flat and inside-out ones draw nothing.
        var list = Frame();
        Assert.Equal(["nan-pivot", "nan-size", "fine"], list.DrawOrder.Select(o => ((Engine.Scene.Component)o).name));
        Assert.All(list.Vertices.ToArray(), v => Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y)));
        Assert.Contains(capture.Lines, l => l.Type == LogType.Warning && l.Text.Contains("\"nan-pivot\""));
        Assert.Contains(capture.Lines, l => l.Type == LogType.Warning && l.Text.Contains("\"nan-size\""));

        // A minimised window reports a zero screen: the canvas shrinks to nothing and the frame still runs.
        Engine.Platform.Screen.SetSize(0, 0);
        canvas.PlaceOnScreen();
        Frame();
        Engine.Platform.Screen.SetSize(1080, 1920);
        // With the screen size back, the same three graphics are drawn as before, 3 * 6 = 18
        // indices, so the zero-sized frame left no lasting damage.
        Assert.Equal(18, Frame().IndexCount);
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
