using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Ui;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

/// <summary>A mesh modifier that writes the channels UI quads leave at their defaults.</summary>
public sealed class Channels : Behaviour, IMeshModifier
{
    public Vector3 normal = new(0, 1, 0);
    public Vector4 uv1 = new(0.25f, 0.5f, 0.75f, 1f);

    public void ModifyMesh(VertexHelper vh)
    {
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.normal = normal;
            v.uv1 = uv1;
            v.uv3 = new Vector4(i, 0, 0, 0);
            vh.SetUIVertex(v, i);
        }
    }
}

/// <summary>A camera component that writes down when its hooks run and blits through its own material in its image step.</summary>
public sealed class StepLog : Behaviour, ICameraHooks, IImageStep
{
    public static readonly List<string> Calls = [];
    public Material? material;

    public void OnPreCull() => Calls.Add(name + " pre-cull");

    public void OnPreRender() => Calls.Add(name + " pre-render");

    public void OnPostRender() => Calls.Add(name + " post-render");

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        Calls.Add(name + " " + material!.Name);
        Graphics.Blit(source.texture, destination, material);
    }
}

/// <summary>A scene renderer of a later kind: one perspective pass with meshes in model space, each with its own clip.</summary>
sealed class MeshProducer : IRenderProducer
{
    public readonly List<(Matrix4x4 Model, Rect? Clip)> Meshes = [];
    public Material Material = new("lit", "UI/Tint");
    public bool Changed = true;

    public int RenderOrder => 10;

    public static readonly DrawVertex[] Triangle =
    [
        new() { position = new Vector3(-1, 0, 5), normal = new Vector3(0, 0, -1), tangent = new Vector4(1, 0, 0, 1), color = Color32.White, uv0 = new Vector4(0, 0, 0, 0), uv1 = new Vector4(1, 2, 3, 4) },
        new() { position = new Vector3(1, 0, 5), normal = new Vector3(0, 0.6f, -0.8f), tangent = new Vector4(1, 0, 0, 1), color = Color32.White, uv0 = new Vector4(1, 0, 0, 0), uv1 = new Vector4(5, 6, 7, 8) },
        new() { position = new Vector3(0, 1, 6), normal = new Vector3(0, 0, -1), tangent = new Vector4(1, 0, 0, 1), color = Color32.White, uv0 = new Vector4(0.5f, 1, 0, 0), uv1 = new Vector4(9, 10, 11, 12) },
    ];

    public bool Prepare(DrawList list)
    {
        bool c = Changed;
        Changed = false;
        return c;
    }

    public void Emit(DrawList list)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, list.Width / (float)list.Height, 0.3f, 100f);
        list.BeginPass(new RenderPass(PassKind.Draw, null, null, new Rect(0, 0, list.Width, list.Height), ClearFlags.Depth, default, view, projection, 1 << 3, 0, 0));
        var state = new MaterialState(Material, BlendMode.Opaque, CompareFunction.LessEqual, true, CullMode.Back, 0, CompareFunction.Always, StencilOp.Keep);
        foreach (var (model, clip) in Meshes)
            list.Add(this, 0, null, state, new SortKey(0, 0, model.Translation.Z), model, clip, Triangle, [0, 1, 2]);
    }
}

/// <summary>The frame as passes of batches, read from the headless backend.</summary>
public sealed class RenderPassTests : EngineTestBase
{
    DrawList Frame()
    {
        Host.Step(1f / 60f);
        return Host.Renderer.Last!;
    }

    [Fact]
    public void Every_channel_of_a_ui_vertex_reaches_the_batch_and_the_frame_opens_with_a_clearing_screen_pass()
    {
        var canvas = MakeCanvas("ui");
        var box = DrawFixtures.Add<Box>("box", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        box.gameObject.AddComponent<Channels>();
        var list = Frame();
        Assert.Equal(PassKind.Draw, list.Passes[0].Kind);
        Assert.Equal(ClearFlags.ColorAndDepth, list.Passes[0].Clear);
        Assert.Equal(new Rect(0, 0, 1080, 1920), list.Passes[0].Viewport);
        var batch = Assert.Single(list.Batches);
        var pass = list.Passes[batch.Pass];
        Assert.Null(pass.Camera);
        Assert.Equal(-1, pass.CullingMask);
        Assert.Equal(Matrix4x4.Identity, batch.Model);
        Assert.Null(batch.Clip);
        Assert.Equal(MaterialState.Ui(UiDefaults.DefaultMaterial), batch.State);
        var verts = list.Vertices.Slice(batch.VertexStart, batch.VertexCount).ToArray();
        Assert.Equal(4, verts.Length);
        Assert.All(verts, v => Assert.Equal(new Vector3(0, 1, 0), v.normal));
        Assert.All(verts, v => Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 1f), v.uv1));
        Assert.Equal([0f, 1, 2, 3], verts.Select(v => v.uv3.X));
        // The corners in screen pixels: a 100-unit box at the centre of the 1080x1920 screen.
        Assert.Equal(new Vector3(490, 1010, 0), verts[0].position);
        // Screen pixels map to clip space through the pass's projection: the bottom-left corner is (-1, -1).
        var corner = Vector4.Transform(new Vector4(0, 0, 0, 1), pass.View * pass.Projection);
        Assert.Equal((-1f, -1f), (corner.X, corner.Y));
    }

    [Fact]
    public void A_registered_producer_adds_a_perspective_pass_whose_batches_keep_model_matrix_material_state_and_clip()
    {
        var producer = new MeshProducer();
        var clip = new Rect(100, 200, 300, 400);
        producer.Meshes.Add((Matrix4x4.CreateTranslation(0, 0, 1), null));
        producer.Meshes.Add((Matrix4x4.CreateTranslation(0, 0, 1), null));
        producer.Meshes.Add((Matrix4x4.CreateTranslation(0, 0, 1), clip));
        producer.Meshes.Add((Matrix4x4.CreateTranslation(2, 0, 1), clip));
        using var registration = RenderProducers.Add(producer);
        var canvas = MakeCanvas("ui");
        DrawFixtures.Add<Box>("box", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var list = Frame();

        // The canvas's pass first (order 0), then the meshes' (order 10).
        Assert.Equal(3, list.Passes.Count);
        var meshPass = list.Passes[2];
        Assert.Equal(ClearFlags.Depth, meshPass.Clear);
        Assert.Equal(1 << 3, meshPass.CullingMask);
        Assert.Equal(Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY), meshPass.View);
        var batches = list.BatchesOf(2).ToList();
        // Same model and clip join; a new clip or a new model matrix starts a batch.
        Assert.Equal([(2, (Rect?)null), (1, clip), (1, clip)], batches.Select(b => (b.GraphicCount, b.Clip)));
        Assert.Equal([0f, 0, 2], batches.Select(b => b.Model.Translation.X));
        Assert.All(batches, b => Assert.Equal((BlendMode.Opaque, CompareFunction.LessEqual, true, CullMode.Back), (b.State.Blend, b.State.DepthTest, b.State.DepthWrite, b.State.Cull)));
        // The mesh's vertices as given: 3D positions with their normals and second uv set.
        var first = list.Vertices.Slice(batches[0].VertexStart, 3).ToArray();
        Assert.Equal(MeshProducer.Triangle, first);
        Assert.Equal([0, 1, 2, 3, 4, 5], list.Indices.Slice(batches[0].IndexStart, 6).ToArray().Select(i => i - batches[0].VertexStart));

        // Nothing changed anywhere: the list is last frame's, revisions and all.
        var revisions = list.Batches.Select(b => b.Revision).ToArray();
        list = Frame();
        Assert.True(list.Reused);
        Assert.Equal(revisions, list.Batches.Select(b => b.Revision));
        // Once the producer leaves, its pass is gone from the next frame.
        registration.Dispose();
        list = Frame();
        Assert.Equal(2, list.Passes.Count);
    }

    [Fact]
    public void Each_batch_records_its_material_parameters_as_they_were_when_the_frame_was_submitted()
    {
        var canvas = MakeCanvas("ui");
        var tint = new Material("tint", "UI/Tint");
        tint.SetColor("_Color", new Color(0, 1, 1, 1));
        tint.SetFloat("_Strength", 0.5f);
        var plain = DrawFixtures.Add<Box>("plain", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        var tinted = DrawFixtures.Add<Box>("tinted", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        tinted.material = tint;
        Frame();
        var record = Host.Renderer.MaterialOf(1);
        Assert.Equal("UI/Tint", record.Shader);
        Assert.Equal(new Vector4(0, 1, 1, 1), record.Vectors["_Color"]);
        Assert.Equal(0.5f, record.Floats["_Strength"]);
        Assert.Equal(UiDefaults.DefaultShader, Host.Renderer.MaterialOf(0).Shader);
        // A parameter changed on its own leaves the list as it was, but the next frame's record has it.
        tint.SetFloat("_Strength", 1f);
        Assert.Equal(0.5f, record.Floats["_Strength"]);
        var list = Frame();
        Assert.True(list.Reused);
        Assert.Equal(1f, Host.Renderer.MaterialOf(1).Floats["_Strength"]);
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.Renderer.MaterialOf(2));
    }

    [Fact]
    public void Canvases_of_different_cameras_draw_in_passes_of_their_own_with_the_cameras_culling_mask()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.cullingMask = ~(1 << 4);
        var ui = MakeCanvas("cameraUi", mode: RenderMode.ScreenSpaceCamera, camera: camera);
        var under = DrawFixtures.Add<Box>("under", ui.transform, Vector2.Zero, new Vector2(100, 100));
        var overlay = MakeCanvas("overlay", sortingOrder: 5);
        var top = DrawFixtures.Add<Box>("top", overlay.transform, Vector2.Zero, new Vector2(10, 10));
        var list = Frame();
        Assert.Equal(3, list.Passes.Count);
        Assert.Equal((camera, ~(1 << 4)), (list.Passes[1].Camera, list.Passes[1].CullingMask));
        Assert.Equal((null, -1), (list.Passes[2].Camera, list.Passes[2].CullingMask));
        Assert.Equal([1, 2], list.Batches.Select(b => b.Pass));
        Assert.Equal<object>([under, top], list.DrawOrder);
    }

    [Fact]
    public void A_mesh_larger_than_a_batch_goes_out_in_runs_that_each_fit_sixteen_bit_indices()
    {
        var list = new DrawList();
        int quads = DrawList.MaxBatchVertices / 4 + 10;
        var verts = new DrawVertex[quads * 4];
        var idx = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            for (int k = 0; k < 4; k++) verts[q * 4 + k] = new DrawVertex(new Vector2(q, k), Vector2.Zero, Color32.White);
            int[] local = [0, 1, 2, 2, 3, 0];
            for (int k = 0; k < 6; k++) idx[q * 6 + k] = q * 4 + local[k];
        }
        list.Add("big", null, null, 0, verts, idx);
        Assert.True(list.Batches.Count > 1);
        Assert.All(list.Batches, b => Assert.InRange(b.VertexCount, 1, DrawList.MaxBatchVertices));
        Assert.Equal(idx.Length, list.Batches.Sum(b => b.IndexCount));
        // Every triangle keeps its corners.
        var drawn = list.Indices.ToArray().Select(i => list.Vertices[i].position).ToArray();
        Assert.Equal(idx.Select(i => verts[i].position), drawn);
        foreach (var b in list.Batches)
            Assert.All(list.Indices.Slice(b.IndexStart, b.IndexCount).ToArray(), i => Assert.InRange(i, b.VertexStart, b.VertexStart + b.VertexCount - 1));
    }

    [Fact]
    public void A_cameras_image_steps_run_in_component_order_as_blit_passes_through_pooled_targets_onto_the_frame()
    {
        StepLog.Calls.Clear();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var glow = camera.gameObject.AddComponent<StepLog>();
        glow.material = new Material("glow", "UI/Blur");
        glow.material.SetFloat("_BlurSize", 4f);
        var grey = camera.gameObject.AddComponent<StepLog>();
        grey.material = new Material("grey", UiDefaults.GreyShader);
        var off = camera.gameObject.AddComponent<StepLog>();
        off.material = new Material("off", "UI/Tint");
        off.enabled = false;
        var ui = MakeCanvas("cameraUi", mode: RenderMode.ScreenSpaceCamera, camera: camera);
        var box = DrawFixtures.Add<Box>("box", ui.transform, Vector2.Zero, new Vector2(100, 100));
        var overlay = MakeCanvas("overlay", sortingOrder: 5);
        DrawFixtures.Add<Box>("top", overlay.transform, Vector2.Zero, new Vector2(10, 10));
        var list = Frame();

        // Each hook for every component in order, the steps between rendering and after-rendering; the disabled one not at all.
        string[] frame = ["cam pre-cull", "cam pre-cull", "cam pre-render", "cam pre-render", "cam glow", "cam grey", "cam post-render", "cam post-render"];
        Assert.Equal(frame, StepLog.Calls);
        // Frame clear; the camera into a pooled target; glow; grey; the result over the frame; the overlay canvas.
        Assert.Equal([PassKind.Draw, PassKind.Draw, PassKind.Blit, PassKind.Blit, PassKind.Blit, PassKind.Draw], list.Passes.Select(p => p.Kind));
        var drawn = list.Passes[1];
        Assert.NotNull(drawn.Target);
        Assert.Equal((1080, 1920), (drawn.Target!.width, drawn.Target.height));
        // A pooled target starts the camera empty, its stencil too.
        Assert.Equal(ClearFlags.All, drawn.Clear);
        Assert.Equal(1, drawn.BatchCount);
        var (first, second, last) = (list.Passes[2], list.Passes[3], list.Passes[4]);
        Assert.Same(drawn.Target.texture.Gpu, first.Source);
        Assert.Same(glow.material, first.BlitMaterial);
        Assert.Same(first.Target!.texture.Gpu, second.Source);
        Assert.Same(grey.material, second.BlitMaterial);
        // The camera's target was read by the first step and went back to the pool: the second writes into it.
        Assert.NotSame(first.Target, second.Target);
        Assert.Same(drawn.Target, second.Target);
        Assert.Same(second.Target!.texture.Gpu, last.Source);
        Assert.Null(last.Target);
        Assert.Null(last.BlitMaterial);
        // Every target went back to the pool once the frame's list was made.
        Assert.Equal(2, RenderTexture.PooledFreeCount);

        // The steps run again each frame, though nothing else changed.
        StepLog.Calls.Clear();
        list = Frame();
        Assert.False(list.Reused);
        Assert.Equal(frame, StepLog.Calls);
        Assert.Equal(6, list.Passes.Count);
        Assert.Equal<object>([box], list.DrawOrder.Take(1));
    }
}
