using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Ui;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

/// <summary>
/// A branch of the UI moved whole (a panel slid, turned or scaled in the screen's plane, nothing in
/// it changed) keeps the vertices the list holds: the batches that hold only its graphics get the
/// move as their model matrix. Whatever cannot be drawn that way makes the list again.
/// </summary>
public sealed class BranchMoveTests : EngineTestBase
{
    DrawList Frame()
    {
        Host.Step(1f / 60f);
        return Host.Renderer.Last!;
    }

    sealed record Scene(Canvas Canvas, Transform Panel, List<Graphic> Inside, Graphic Outside, Sprite Picture);

    /// <summary>
    /// A panel of boxes and pictures by turns (so each is a batch of its own) on a canvas, with a
    /// picture outside the panel after it: of its own texture, or sharing the panel's last batch.
    /// </summary>
    static Scene Build(Camera? camera = null, bool outsideJoins = false, bool maskInside = false, bool maskAbove = false)
    {
        var canvas = camera is null ? MakeCanvas("ui") : MakeCanvas("ui", mode: RenderMode.ScreenSpaceCamera, camera: camera);
        if (camera is not null)
        {
            canvas.planeDistance = camera.orthographic ? 0 : 1000;
            canvas.PlaceOnScreen();
        }
        Transform holder = canvas.transform;
        if (maskAbove)
        {
            var viewport = new SceneObject("viewport");
            viewport.transform.SetParent(canvas.transform, false);
            viewport.AddComponent<RectTransform>().sizeDelta = new Vector2(800, 1200);
            viewport.AddComponent<RectMask2D>();
            holder = viewport.transform;
        }
        var panelObject = new SceneObject("panel");
        panelObject.transform.SetParent(holder, false);
        panelObject.AddComponent<RectTransform>().sizeDelta = new Vector2(600, 600);
        if (maskInside) panelObject.AddComponent<RectMask2D>();
        var picture = Sprite.Whole("picture", DrawFixtures.Texture("picture", 4, 4, 0, 0, 255));
        var other = Sprite.Whole("other", DrawFixtures.Texture("other", 4, 4, 0, 255, 0));
        var inside = new List<Graphic>();
        for (int i = 0; i < 3; i++)
        {
            var box = DrawFixtures.Add<Box>("box" + i, panelObject.transform, new Vector2(i * 200 - 200, 100), new Vector2(80, 80));
            box.color = Color.red;
            inside.Add(box);
            inside.Add(DrawFixtures.Sprite("picture" + i, panelObject.transform, picture, new Vector2(i * 200 - 200, -100), new Vector2(80, 80)));
        }
        var outside = DrawFixtures.Sprite("outside", holder, outsideJoins ? picture : other, new Vector2(0, -400), new Vector2(80, 80));
        return new Scene(canvas, panelObject.transform, inside, outside, picture);
    }

    static Camera MakeCamera(bool orthographic)
    {
        var cam = new SceneObject("ui camera").AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 960;
        cam.fieldOfView = 60;
        cam.nearClipPlane = -100;
        cam.farClipPlane = 5000;
        if (!orthographic)
        {
            cam.nearClipPlane = 0.3f;
            cam.transform.localPosition = new Vector3(0, 0, -1000);
        }
        return cam;
    }

    public static TheoryData<string, bool> Moves => new()
    {
        // (the move, whether the list's vertices stay and batches are drawn through a model matrix)
        { "slid", true },
        { "turned and scaled in the plane", true },
        { "slid under a mask above it", true },
        { "slid through an orthographic camera", true },
        { "turned out of the plane", false },
        { "slid with a picture outside it in its last batch", false },
        { "slid with a mask of its own", false },
        { "slid through a perspective camera", false },
        { "slid while a box in it moved too", false },
        { "slid while one in it moved too", false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_branch_moved_whole_is_drawn_through_a_model_matrix_over_the_vertices_it_had_or_else_made_again(string move, bool remodelled)
    {
        var scene = Build(
            camera: move.Contains("camera") ? MakeCamera(move.Contains("orthographic")) : null,
            outsideJoins: move.Contains("outside"), maskInside: move.Contains("own"), maskAbove: move.Contains("above"));
        var nested = new SceneObject("nested");
        nested.transform.SetParent(scene.Panel, false);
        nested.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 100);
        // Last in the panel, where the picture outside may join its batch.
        DrawFixtures.Sprite("nested picture", nested.transform, scene.Picture, new Vector2(0, 250), new Vector2(40, 40));
        scene.Outside.transform.SetAsLastSibling();
        Frame();
        var before = Frame();
        int generation = before.Generation;
        var vertices = before.Vertices.ToArray();
        int builds = scene.Inside.Sum(g => g.meshBuildCount);
        switch (move)
        {
            case "turned and scaled in the plane":
                scene.Panel.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
                scene.Panel.localScale = new Vector3(1.5f, 0.75f, 1);
                break;
            case "turned out of the plane":
                scene.Panel.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
                break;
            case "slid while a box in it moved too":
                scene.Panel.localPosition = new Vector3(60, -90, 0);
                scene.Inside[0].transform.localPosition += new Vector3(10, 0, 0);
                break;
            case "slid while one in it moved too":
                scene.Panel.localPosition = new Vector3(60, -90, 0);
                nested.transform.localPosition = new Vector3(30, 0, 0);
                break;
            default:
                scene.Panel.localPosition = new Vector3(60, -90, 0);
                break;
        }
        var list = Frame();
        AssertDrawsAsFresh(list);
        Assert.Equal(builds, scene.Inside.Sum(g => g.meshBuildCount));
        Assert.Equal(remodelled, list.Batches.Any(b => !b.Model.IsIdentity));
        if (remodelled)
        {
            // The list is the one it was, its vertices untouched; only the panel's batches moved.
            Assert.Equal(generation, list.Generation);
            Assert.True(list.Vertices.SequenceEqual(vertices));
            Assert.Empty(list.Patches);
            Assert.False(list.Reused);
            // The picture outside the panel, drawn last in a batch of its own, stays as it was.
            Assert.True(list.Batches[^1].Model.IsIdentity);
            Assert.Equal(1, list.Batches[^1].GraphicCount);
            // A frame with nothing new keeps it as it is.
            var kept = Frame();
            Assert.True(kept.Reused);
            AssertDrawsAsFresh(kept);
        }
        else
        {
            Assert.True(list.Generation != generation || !list.Vertices.SequenceEqual(vertices));
        }
    }

    [Fact]
    public void After_a_move_drawn_through_model_matrices_a_change_inside_or_a_move_back_draws_as_a_fresh_list()
    {
        var scene = Build();
        Frame();
        var first = Frame();
        var atStart = SoftwareRaster.Draw(first);
        for (int step = 1; step <= 3; step++)
        {
            scene.Panel.localPosition = new Vector3(step * 40, step * 20, 0);
            var list = Frame();
            Assert.Contains(list.Batches, b => !b.Model.IsIdentity);
            AssertDrawsAsFresh(list);
        }
        // Drawn headless through the model matrices: the red box at its new place, none at the old.
        var moved = SoftwareRaster.Draw(Host.Renderer.Last!);
        Assert.Equal((255, 0, 0), Pixel(moved, 540 - 200 + 120, 960 + 100 + 60));
        Assert.Equal((0, 0, 0), Pixel(moved, 540 - 200, 960 + 100));

        // A colour inside: the list is made again, every batch flat, the colour in its vertices.
        scene.Inside[0].color = Color.green;
        var recoloured = Frame();
        Assert.All(recoloured.Batches, b => Assert.True(b.Model.IsIdentity));
        AssertDrawsAsFresh(recoloured);

        // Moved again and then back where it began: drawn where it began.
        scene.Panel.localPosition = new Vector3(500, 0, 0);
        Assert.Contains(Frame().Batches, b => !b.Model.IsIdentity);
        scene.Panel.localPosition = Vector3.Zero;
        var back = Frame();
        AssertDrawsAsFresh(back);
        scene.Inside[0].color = Color.red;
        Frame();
        Assert.True(SoftwareRaster.Draw(Frame()).AsSpan().SequenceEqual(atStart));
    }

    [Fact]
    public void A_pose_written_again_as_it_was_keeps_last_frames_list_as_it_was()
    {
        var scene = Build(camera: MakeCamera(orthographic: true));
        scene.Panel.localPosition = new Vector3(12.5f, -7.25f, 0);
        scene.Panel.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        Frame();
        var before = Frame();
        int generation = before.Generation;
        for (int i = 0; i < 3; i++)
        {
            scene.Panel.localPosition = scene.Panel.localPosition;
            scene.Panel.localRotation = scene.Panel.localRotation;
            var list = Frame();
            Assert.True(list.Reused);
            Assert.Equal(generation, list.Generation);
            Assert.All(list.Batches, b => Assert.True(b.Model.IsIdentity));
        }
        // Then a colour is written over in place, as in any list that did not move.
        scene.Inside[0].color = Color.green;
        var patched = Frame();
        Assert.Equal(generation, patched.Generation);
        Assert.NotEmpty(patched.Patches);
        AssertDrawsAsFresh(patched);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_in_a_branch_moved_whole_is_clicked_at_its_new_place_and_not_at_its_old(bool throughCamera)
    {
        Fingers.MakeEventSystem();
        var scene = Build(camera: throughCamera ? MakeCamera(orthographic: true) : null);
        var box = (Box)scene.Inside[2];
        var button = box.gameObject.AddComponent<Button>();
        button.targetGraphic = box;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Frame();
        Frame();
        var at = Fingers.Centre + new Vector2(0, 100);
        Fingers.Tap(Host, at);
        Assert.Equal(1, clicks);
        Frame();

        scene.Panel.localPosition = new Vector3(300, -200, 0);
        Assert.Contains(Frame().Batches, b => !b.Model.IsIdentity);
        Fingers.Tap(Host, at);
        Assert.Equal(1, clicks);
        Fingers.Tap(Host, at + new Vector2(300, -200));
        Assert.Equal(2, clicks);
        AssertDrawsAsFresh(Frame());
    }

    static (int, int, int) Pixel(byte[] rgba, int x, int y)
    {
        // Top row first; design points have their origin bottom-left.
        int i = ((1920 - 1 - y) * 1080 + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// The list draws what a fresh one made now draws: the same draw order and passes, the same
    /// batches (texture, state, clip, counts) with the same triangles, each vertex where the fresh
    /// list has it once through its batch's model matrix.
    /// </summary>
    static void AssertDrawsAsFresh(DrawList list)
    {
        var fresh = new FrameRenderer(new NullBackend());
        fresh.RenderFrame();
        var want = fresh.List;
        Assert.Equal(want.DrawOrder, list.DrawOrder);
        Assert.Equal(want.Passes, list.Passes);
        Assert.Equal(want.Batches.Count, list.Batches.Count);
        for (int b = 0; b < want.Batches.Count; b++)
        {
            var (w, l) = (want.Batches[b], list.Batches[b]);
            Assert.True(w.Model.IsIdentity);
            Assert.Equal(w with { VertexStart = 0, IndexStart = 0, Revision = 0 }, l with { VertexStart = 0, IndexStart = 0, Revision = 0, Model = Matrix4x4.Identity });
            for (int v = 0; v < w.VertexCount; v++)
            {
                var (a, d) = (want.Vertices[w.VertexStart + v], list.Vertices[l.VertexStart + v]);
                var at = Vector3.Transform(d.position, l.Model);
                Assert.True(Vector3.Distance(a.position, at) < 0.01f, $"batch {b} vertex {v}: {at} where a fresh list has {a.position}");
                Assert.Equal(a with { position = default }, d with { position = default });
            }
            Assert.Equal(want.Indices.Slice(w.IndexStart, w.IndexCount).ToArray().Select(i => i - w.VertexStart), list.Indices.Slice(l.IndexStart, l.IndexCount).ToArray().Select(i => i - l.VertexStart));
        }
    }
}
