using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>
/// What the four mini-games hand the renderer, read off the headless backend's last list after a few
/// frames on the stepped clock: which batches each camera's passes hold, with which texture, material
/// and vertices, and how those change from one frame to the next.
/// </summary>
[Collection("statics")]
public sealed class MiniGameDrawListTests
{
    static Sprite White => ScratchCard.Square("square", 4, new Color32(255, 255, 255, 255));

    /// <summary>The passes of <paramref name="camera"/> in the last frame, by index into the list's passes.</summary>
    static List<int> PassesOf(NullBackend drawn, Camera camera)
    {
        var record = Assert.Single(drawn.Cameras, c => ReferenceEquals(c.Camera, camera));
        return [.. Enumerable.Range(record.FirstPass, record.PassCount)];
    }

    /// <summary>Every batch of the last frame with its index, its pass and the things it draws.</summary>
    static List<(int Index, DrawBatch Batch, List<object> Sources)> Batches(DrawList list)
    {
        var order = list.DrawOrder;
        var all = new List<(int, DrawBatch, List<object>)>();
        int at = 0;
        for (int i = 0; i < list.Batches.Count; i++)
        {
            var b = list.Batches[i];
            all.Add((i, b, [.. order.Skip(at).Take(b.GraphicCount)]));
            at += b.GraphicCount;
        }
        return all;
    }

    /// <summary>The one batch drawing <paramref name="source"/>, in one of the passes given.</summary>
    static (int Index, DrawBatch Batch) BatchOf(DrawList list, object source, List<int> passes)
    {
        var found = Assert.Single(Batches(list), b => b.Sources.Any(s => ReferenceEquals(s, source)));
        Assert.Contains(found.Batch.Pass, passes);
        return (found.Index, found.Batch);
    }

    static Camera Ortho(string name, float size)
    {
        var go = new SceneObject(name);
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>
    /// A backend of the test's own that the frames from now on are submitted to: the fixtures' fresh engine
    /// dropped their host's drawing hook when it was reset.
    /// </summary>
    static NullBackend Record()
    {
        var drawn = new NullBackend();
        EngineLoop.AddHook(LoopPhase.Render, new FrameRenderer(drawn).RenderFrame);
        return drawn;
    }

    static Vector3 Translation(in DrawBatch b) => b.Model.Translation;

    [Fact]
    public void The_dog_and_bee_line_draws_a_segment_between_each_pair_of_its_points_and_falls_with_its_body_and_each_dog_head_draws_its_sprite()
    {
        using var st = new DogBeeStage();
        var drawn = Record();
        var cam = Ortho("DogBeeCamera", 6);
        var heads = new[] { st.Head(new Vector2(-3f, 1f)), st.Head(new Vector2(3f, 1f)) };
        foreach (var h in heads) h.gameObject.AddComponent<SpriteRenderer>().sprite = White;
        var game = st.Manager(heads: heads);
        game.ResetGame();
        Vector3[] points = [new(-2f, 4f, 0f), new(-1f, 4.5f, 0f), new(0f, 4f, 0f), new(1f, 4.5f, 0f)];
        Assert.True(game.OnLineOperation(1, points[0]));
        foreach (var p in points[1..]) Assert.True(game.OnLineOperation(3, p));
        st.Frame();

        var list = drawn.Last!;
        var passes = PassesOf(drawn, cam);
        var line = game.lineBrush!.Lines[^1].GetComponent<LineRenderer>()!;
        Assert.Equal(points.Length, line.positionCount);
        var (_, drawnLine) = BatchOf(list, line, passes);
        // Two vertices a point, two triangles a segment, each pair of vertices about its point.
        Assert.Equal(points.Length * 2, drawnLine.VertexCount);
        Assert.Equal((points.Length - 1) * 6, drawnLine.IndexCount);
        var verts = list.Vertices.Slice(drawnLine.VertexStart, drawnLine.VertexCount);
        for (int i = 0; i < points.Length; i++)
        {
            var mid = Vector3.Transform((verts[i * 2].position + verts[i * 2 + 1].position) / 2, drawnLine.Model);
            Assert.True(Vector3.Distance(mid, points[i]) < 1e-3f, $"point {i} drawn at {mid}, wanted {points[i]}");
        }
        foreach (var h in heads)
        {
            var (_, sprite) = BatchOf(list, h.GetComponent<SpriteRenderer>()!, passes);
            Assert.Same(h.GetComponent<SpriteRenderer>()!.sprite!.texture.Gpu, sprite.Texture);
            Assert.Equal(h.transform.position, Translation(sprite));
        }
        // The finished line falls with its body: the same segments, drawn where the body took them.
        Assert.True(game.OnLineOperation(2, points[^1]));
        st.Seconds(0.3f);
        list = drawn.Last!;
        var (_, fallen) = BatchOf(list, line, PassesOf(drawn, cam));
        Assert.Equal((points.Length - 1) * 6, fallen.IndexCount);
        Assert.True(Translation(fallen).Y < Translation(drawnLine).Y - 0.1f, $"the line is drawn at {Translation(fallen)}, it was at {Translation(drawnLine)}");
        Assert.Equal(line.transform.position, Translation(fallen));
    }

    [Fact]
    public void The_scratch_cover_draws_through_its_mask_material_and_the_brush_camera_draws_the_brushes_into_the_mask()
    {
        using var fx = new PanelFixture((ScratchPainter.WaitPanel, POP, NORMAL, AUTO));
        var drawn = Record();
        var ui = fx.Ui.GetUICamera()!;
        var card = new ScratchCard(ui, new Vector2(600, 400), [new(-150, 0), new(150, 0)], 100, brushSprite: ScratchCard.Square("brush", 100, new Color32(255, 255, 255, 255)));
        fx.Step();
        // Two strokes beside the cells: brushes in the mask, nothing uncovered yet.
        Strokes(fx, card, ui, new Vector2(0, 150), new Vector2(0, -150));
        Assert.Equal(2, card.Painter.brushCounter);

        var list = drawn.Last!;
        var mask = card.Painter.renderTexture!;
        // The brush camera renders into the mask and draws before the card's camera.
        var brushPasses = PassesOf(drawn, card.BrushCamera);
        Assert.All(brushPasses, p => Assert.Same(mask, list.Passes[p].Target));
        int brushRun = drawn.Cameras.ToList().FindIndex(c => ReferenceEquals(c.Camera, card.BrushCamera));
        int uiRun = drawn.Cameras.ToList().FindIndex(c => ReferenceEquals(c.Camera, ui));
        Assert.True(brushRun < uiRun, "the mask is painted before the cover that reads it");
        var brushes = card.Painter.brushObjList.Select(b => b.GetComponent<SpriteRenderer>()!).ToList();
        Assert.Equal(2, brushes.Count);
        foreach (var b in brushes) BatchOf(list, b, brushPasses);

        // The cover is drawn by the card's camera through the mask shader with the mask bound.
        var uiPasses = PassesOf(drawn, ui);
        Assert.All(uiPasses, p => Assert.Null(list.Passes[p].Target));
        var (index, cover) = BatchOf(list, card.Cover.GetComponent<Engine.Ui.Image>()!, uiPasses);
        Assert.Equal(ScratchPainter.MaskShader, cover.State.Shader);
        var material = drawn.MaterialOf(index);
        Assert.Equal(ScratchPainter.MaskShader, material.Shader);
        Assert.Same(mask.texture, material.Textures["_Mask"]);
        // Nothing under the brush camera's eye is drawn by the card's camera, nor the cover into the mask.
        Assert.All(brushes, b => Assert.DoesNotContain(Batches(list).Single(x => x.Sources.Contains(b)).Batch.Pass, uiPasses));

        // Both cells uncovered: the card is shown, the mask is let go and its camera and the cover draw no more.
        Strokes(fx, card, ui, new Vector2(-150, 0), new Vector2(150, 0));
        Assert.Equal(1, card.Painter.LotteryResult);
        Assert.DoesNotContain(drawn.Cameras, c => ReferenceEquals(c.Camera, card.BrushCamera));
        Assert.DoesNotContain(Batches(drawn.Last!), b => b.Sources.Contains(card.Cover.GetComponent<Engine.Ui.Image>()!));
        Assert.DoesNotContain(drawn.Last!.Passes, p => ReferenceEquals(p.Target, mask));
    }

    /// <summary>One frame held at each cover point in turn, then a frame released.</summary>
    static void Strokes(PanelFixture fx, ScratchCard card, Camera ui, params Vector2[] coverPoints)
    {
        try
        {
            foreach (var p in coverPoints)
            {
                Input.FeedPointer(card.ScreenPoint(p, ui), true);
                fx.Step();
            }
        }
        finally
        {
            Input.FeedPointer(Vector2.Zero, false);
        }
        fx.Step();
    }

    [Fact]
    public void The_maze_draws_each_shown_island_under_its_camera_and_the_bobbing_moves_them_between_frames()
    {
        using var fx = new ScriptHostFixture();
        var drawn = Record();
        var camGo = new SceneObject("MazeCamera");
        camGo.transform.position = new Vector3(0, 11.5f, -5.6f);
        camGo.transform.rotation = VectorMath.Euler(50, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55;
        var map = new SceneObject("Map").AddComponent<MazeMap>();
        var islands = new List<SpriteRenderer>();
        for (int r = 0; r < 3; r++)
        {
            var row = new SceneObject("Row" + r);
            row.transform.SetParent(map.transform, false);
            for (int i = 0; i < 3; i++)
            {
                var item = new SceneObject("Island" + i);
                item.transform.SetParent(row.transform, false);
                item.transform.localPosition = new Vector3((i - 1) * 2.4f, 0.7f, r * 2.5f);
                item.transform.rotation = VectorMath.Euler(50, 0, 0);
                var sr = item.AddComponent<SpriteRenderer>();
                sr.sprite = White;
                islands.Add(sr);
            }
            MazeIslandRow.NextRandom = new Random(5 + r);
            var bobbing = row.AddComponent<MazeIslandRow>();
            bobbing.amplitude = 0.5f;
            map.Rows.Add(bobbing);
        }
        MazeIslandRow.NextRandom = null;
        // The first row played with its middle island: the other two hide.
        map.Rows[0].BuildRow(1, 2);
        fx.Host.Run(1, 0.02f);

        var passes = PassesOf(drawn, cam);
        var shown = islands.Where(s => s.gameObject.activeInHierarchy).ToList();
        Assert.Equal(7, shown.Count);
        var first = shown.ToDictionary(s => s, s => Translation(BatchOf(drawn.Last!, s, passes).Batch));
        foreach (var hidden in islands.Except(shown))
            Assert.DoesNotContain(Batches(drawn.Last!), b => b.Sources.Contains(hidden));
        // One draw per shown island, each where its object stands.
        Assert.All(shown, s => Assert.Equal(s.transform.position, first[s]));

        fx.Host.Run(5, 0.02f);
        var list = drawn.Last!;
        foreach (var s in shown)
        {
            var now = Translation(BatchOf(list, s, PassesOf(drawn, cam)).Batch);
            Assert.Equal(s.transform.position, now);
            Assert.True(MathF.Abs(now.Y - first[s].Y) > 1e-4f, $"{s.transform.parent!.name}/{s.name} stayed at {now.Y}");
            Assert.Equal(first[s].X, now.X);
        }
    }

    [Fact]
    public void The_props_draw_their_boxes_the_world_text_as_glyph_quads_a_scrolling_conveyor_and_a_growing_curve()
    {
        using var fx = new PropsFixture();
        var drawn = Record();
        var cam = new SceneObject("PropsCamera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -12);
        cam.fieldOfView = 50;

        var box = PropsFixture.Entity("Box", 1, new Vector3(-2, 0, 0), Vector3.UnitX);
        var picture = new SceneObject("Picture");
        picture.transform.SetParent(box.transform, false);
        picture.transform.rotation = Quaternion.Identity;
        var boxSprite = picture.AddComponent<SpriteRenderer>();
        boxSprite.sprite = White;

        var rock = PropsFixture.Obstacle("Rock", 9, new Vector3(2, 0, 0), new Vector3(0.6f, 1.2f, 2f));
        rock.Type = 2;
        rock.HP = 123;
        rock.UpdateHp();

        var conveyorGo = new SceneObject("Conveyor");
        conveyorGo.SetActive(false);
        conveyorGo.transform.position = new Vector3(0, -2, 0);
        var belt = conveyorGo.AddComponent<SpriteRenderer>();
        belt.sprite = White;
        var carried = new SceneObject("Block").transform;
        carried.SetParent(conveyorGo.transform, false);
        var marker = new SceneObject("Marker").transform;
        marker.SetParent(conveyorGo.transform, false);
        marker.localPosition = new Vector3(-1, 0, 0);
        var floor = conveyorGo.AddComponent<MoveFloor>();
        floor.MoveObj = carried;
        floor.MoveDisObj = marker;
        floor.MoveTime = 1;
        conveyorGo.SetActive(true);

        var drawer = PropsFixture.Drawer(1f);
        var curve = drawer.GetComponent<LineRenderer>()!;
        fx.Step(1, 1f / 60f);

        var list = drawn.Last!;
        var passes = PassesOf(drawn, cam);
        var (_, drawnBox) = BatchOf(list, boxSprite, passes);
        Assert.Same(boxSprite.sprite!.texture.Gpu, drawnBox.Texture);
        Assert.Equal(box.transform.position, Translation(drawnBox));

        // One quad a character of "123".
        var (_, text) = BatchOf(list, rock.Text!, passes);
        Assert.Equal(3 * 4, text.VertexCount);
        Assert.Equal(3 * 6, text.IndexCount);
        Assert.NotNull(text.Texture);

        // The conveyor scrolls its own material: the batch's recorded offset moves with a step.
        var (beltIndex, beltBatch) = BatchOf(list, belt, passes);
        Assert.Same(floor.mat, beltBatch.Material);
        float before = drawn.MaterialOf(beltIndex).Vectors.TryGetValue("_MainTex_ST", out var st0) ? st0.Z : 0f;
        floor.MoveNext();
        fx.Step(10, 1f / 60f);
        list = drawn.Last!;
        (beltIndex, beltBatch) = BatchOf(list, belt, PassesOf(drawn, cam));
        Assert.Same(floor.mat, beltBatch.Material);
        Assert.True(drawn.MaterialOf(beltIndex).Vectors.TryGetValue("_MainTex_ST", out var st1), "the scrolled offset is drawn");
        Assert.True(st1.Z > before, $"offset {st1.Z} after a step, {before} before");

        // The curve is drawn from nothing, its points growing frame by frame.
        Assert.DoesNotContain(Batches(list), b => b.Sources.Contains(curve));
        drawer.StartDraw(true);
        int last = 0;
        for (int i = 0; i < 3; i++)
        {
            fx.Step(5, 1f / 60f);
            var (_, line) = BatchOf(drawn.Last!, curve, PassesOf(drawn, cam));
            Assert.Equal(curve.positionCount * 2, line.VertexCount);
            Assert.True(line.VertexCount > last, $"round {i}: {line.VertexCount} vertices after {last}");
            last = line.VertexCount;
        }
    }

    /// <summary>Each sample game's panel: the object the script switches on (if any), its camera, and what that camera must draw.</summary>
    public static TheoryData<string, string?, string, string[]> Samples => new()
    {
        { ContentGen.DogBeeScene.Panel, "Stage", "Stage/Camera",
            ["Stage/Ground", "Stage/LeftHead", "Stage/RightHead", "Stage/BigBee/Picture", "Stage/Hive", "Stage/Stone", "Stage/Beetle", "Stage/Magma"] },
        { ContentGen.MazeScene.Panel, null, "Maze/MazeCamera",
            ["Maze/Sea", .. Enumerable.Range(0, ContentGen.MazeScene.Rows).SelectMany(r => Enumerable.Range(0, ContentGen.MazeScene.ItemsPerRow).Select(i => $"Maze/Map/Row{r}/Island{i}"))] },
        { ContentGen.PropsScene.Panel, null, "Stage/PropsCamera",
            ["Stage/Red/Picture", "Stage/Blue/Picture", "Stage/Green/Picture", "Stage/Rock/Picture", "Stage/Rock/HP", "Stage/Conveyor", "Stage/Conveyor/Block/Picture"] },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_sample_game_as_the_content_tool_writes_it_draws_its_pieces_under_its_own_camera_with_their_pictures(string panel, string? wake, string cameraPath, string[] pieces)
    {
        using var fx = new ResourceFixture();
        var drawn = Record();
        AppConst.resourceMode = 0;
        foreach (var (path, data) in ContentGen.Program.Outputs())
        {
            string file = Path.Combine(fx.Env.Package, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }
        fx.Rm.OnInit();
        SceneObject? made = null;
        fx.Rm.LoadPrefabAsyn(panel, (_, o) => made = o as SceneObject, panel);
        fx.Step();
        Assert.NotNull(made);
        if (wake is not null) made.transform.Find(wake)!.gameObject.SetActive(true);
        fx.Step(3);

        var cam = made.transform.Find(cameraPath)!.GetComponent<Camera>()!;
        var passes = PassesOf(drawn, cam);
        Assert.All(passes, p => Assert.Null(drawn.Last!.Passes[p].Target));
        foreach (string path in pieces)
        {
            var renderer = made.transform.Find(path)?.GetComponent<Renderer>();
            Assert.True(renderer is not null, $"{panel}: no renderer at {path}");
            var (_, batch) = BatchOf(drawn.Last!, renderer, passes);
            Assert.True(batch.Texture is not null && batch.Texture.width > 1, $"{panel}: {path} is drawn without its picture");
            Assert.True(batch.IndexCount > 0, $"{panel}: {path} is drawn with no triangles");
        }
        // No scripts run here, so the boxes' word that their contacts go unheard is the one warning expected.
        var bad = fx.Console.Lines.Where(l => l.Type is LogType.Warning or LogType.Error or LogType.Exception && !l.Text.Contains("no script host", StringComparison.Ordinal)).ToList();
        Assert.True(bad.Count == 0, fx.Lines);
    }
}
