/*
 * Checks the reading of binary glTF models by building small files in memory, loading them and
 * comparing the objects, meshes, materials and skins that come out. Some tests call GltfModel.Load
 * directly; others go through a bundle, asking for a ModelAsset or a bare Mesh. The skinned model
 * is checked both by the vertex positions handed to the renderer and by the pixels of a real
 * window. Damaged and oversized files come from factories that the theory runs just before
 * loading, since some of them also lower a static limit. Expected positions are the file's
 * mirrored across x.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Render;

namespace Engine.Tests.Assets;

/// <summary>Binary model files written by the file library and read back into objects, meshes, materials and skins.</summary>
public sealed class GltfModelTests : EngineTestBase
{
    /// <summary>
    /// Green at the top left and blue elsewhere, so a picture read upside down or mirrored would
    /// show blue at (0, 0) and fail the pixel check.
    /// </summary>
    static readonly byte[] _picture = PngFixture.Make(2, 2, (x, y) => x == 0 && y == 0 ? ((byte)0, (byte)255, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));

    /// <summary>
    /// Compares by distance, because a quarter turn built from MathF.PI / 2 leaves small rounding
    /// errors that exact equality could trip over.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_model_keeps_its_node_tree_meshes_materials_and_textures_in_our_space()
    {
        var root = GltfModel.Load(GltfFixture.Props(_picture), "props");
        Assert.NotNull(root);
        Assert.Equal("props", root.name);
        var body = root.transform.Find("Body");
        Assert.NotNull(body);
        Assert.Equal("Socket", body.Find("Hand/Socket")?.name);

        var mesh = body.GetComponent<MeshFilter>()!.sharedMesh!;
        // The two primitives of "body" become one mesh of 2 x 3 vertices with a submesh for each
        // primitive. The second one's indices move up by 3, so the file's 0, 1, 2 are 3, 4, 5
        // before the winding is turned.
        Assert.Equal(6, mesh.vertexCount);
        Assert.Equal(2, mesh.subMeshCount);
        // The file's counter-clockwise triangles are clockwise here.
        Assert.Equal([3, 5, 4], mesh.GetTriangles(1));
        Assert.Equal(3, body.Find("Hand")!.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        // The file's vertex (1,0,0) of a node at (1,2,3) turned a quarter about y lands at (1,2,2) in its
        // right-handed space; mirrored across x into ours that is (-1,2,2).
        Near(new Vector3(-1, 2, 3), body.localPosition);
        Near(new Vector3(-1, 2, 2), Vector3.Transform(mesh.vertices[1], body.worldMatrix));
        // A normal along z has no x part, so the mirroring leaves it as it was in the file.
        Near(new Vector3(0, 0, 1), mesh.normals[0]);
        // Our front faces are clockwise: (b - a) x (c - a) of each triangle points along its file normal.
        var v = mesh.vertices;
        var t = mesh.GetTriangles(0);
        Assert.True(Vector3.Dot(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]), mesh.normals[t[0]]) > 0);
        // The fixture makes vertex 2 red and the other two white, so this also shows that colours
        // stay with their vertices.
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.colors32[2]);
        // The file's v is kept: a flip would have given (1, 1) here.
        Assert.Equal(new Vector2(1, 0), mesh.uv[1]);

        var renderer = body.GetComponent<MeshRenderer>()!;
        // Both primitives use the one material "paint", yet the renderer still holds an entry for
        // each submesh.
        Assert.Equal(2, renderer.sharedMaterials.Length);
        var material = renderer.sharedMaterials[0];
        Assert.Equal(MeshRenderer.DefaultShader, material.shader);
        Assert.Equal(new Vector4(1, 0, 0, 1), material.GetVector("_Color"));
        var texture = Assert.IsType<Texture2D>(material.GetTexture("_MainTex"));
        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Equal(Color.FromBytes(0, 255, 0, 255), texture.GetPixel(0, 0));
    }

    [Fact]
    public void A_skinned_model_follows_its_joint_objects_in_the_mesh_that_is_drawn()
    {
        Screen.width = 1080;
        Screen.height = 1920;
        var root = GltfModel.Load(GltfFixture.TwoBones(), "arm");
        Assert.NotNull(root);
        var renderer = root.GetComponentInChildren<SkinnedMeshRenderer>();
        Assert.NotNull(renderer);
        // The order counts: the vertices' joint numbers index this list, 0 for "Root" and 1 for
        // "Tip".
        Assert.Equal(["Root", "Tip"], renderer.bones.Select(b => b.name));
        WorldRenderTests.Cam("cam", 0, new Vector3(0, 1, -10));

        // Runs one frame and returns the strip's positions as they were handed to the renderer.
        // The strip is found by its four vertices, and Assert.Single fails if no batch or more
        // than one has that count. The result is a copy, so it can be compared after later frames.
        Vector3[] Drawn()
        {
            Host.Step(1f / 60f);
            var list = Host.Renderer.Last!;
            var batch = Assert.Single(list.Batches, b => b.VertexCount == 4);
            return [.. list.Vertices.Slice(batch.VertexStart, 4).ToArray().Select(v => v.position)];
        }

        var bound = Drawn();
        // In the bind pose only the mirroring shows: the file's (-0.5, 0, 0) is drawn at x = 0.5,
        // and its (0.5, 2, 0) at x = -0.5.
        Near(new Vector3(0.5f, 0, 0), bound[0]);
        Near(new Vector3(-0.5f, 2, 0), bound[3]);

        // A clip turning the named child turns the vertices bound to it, and only those.
        root.transform.Find("Arm/Root/Tip")!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var turned = Drawn();
        // Deformed again only in a frame where a joint moved.
        int version = renderer.drawnMesh!.Version;
        // Draws one more frame with the joints at rest; the version read before it must still hold
        // after it.
        Drawn();
        Assert.Equal(version, renderer.drawnMesh!.Version);
        Near(bound[0], turned[0]);
        Near(bound[1], turned[1]);
        // Vertex 2 rests at (0.5, 2), which is (0.5, 1) from the joint at (0, 1). A quarter turn
        // about z makes that (-1, 0.5), so it lands at (-1, 1.5). Vertex 3 goes from (-0.5, 1) to
        // (-1, -0.5), and so to (-1, 0.5).
        Near(new Vector3(-1, 1.5f, 0), turned[2]);
        Near(new Vector3(-1, 0.5f, 0), turned[3]);
        // The deformed vertices go into drawnMesh; the shared mesh must keep its bind pose.
        Near(bound[0], renderer.sharedMesh!.vertices[0]);
    }

    [Fact]
    public void A_bundle_hands_out_a_model_by_name_and_each_instance_is_its_own_tree()
    {
        var file = BundleWriter.Build("models", [new("props", AssetKinds.Model, GltfFixture.Props(_picture)), new("broken", AssetKinds.Model, [1, 2, 3])]);
        var bundle = Bundle.LoadFromMemory(file, Bundle.PrefixLength)!;
        var model = bundle.LoadAsset<ModelAsset>("props");
        Assert.NotNull(model);
        var a = model.Instantiate()!;
        var b = model.Instantiate()!;
        // Instances share no mesh, so changing one instance's mesh leaves the other's alone.
        Assert.NotSame(a.transform.Find("Body")!.GetComponent<MeshFilter>()!.sharedMesh, b.transform.Find("Body")!.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal("props", a.name);
        using var capture = EngineConsole.StartCapture();
        // The broken model is still handed out as an asset; its bytes are refused, with the error,
        // when it is instantiated.
        Assert.Null(bundle.LoadAsset<ModelAsset>("broken")!.Instantiate());
        Assert.True(capture.Contains(LogType.Error, "Model \"broken\""));
    }

    [Fact]
    public void A_model_asked_for_as_a_mesh_gives_its_first_mesh_once_and_leaves_no_objects()
    {
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build("meshes",
            [new("props", AssetKinds.Model, GltfFixture.Props(_picture)), new("broken", AssetKinds.Model, [1, 2, 3])]), Bundle.PrefixLength)!;
        // Counted beforehand because the active scene may already hold objects; the mesh request
        // must leave the number unchanged.
        int before = SceneManager.GetActiveScene().GetRootObjects().Length;

        var mesh = bundle.LoadAsset<Mesh>("props");
        Assert.NotNull(mesh);
        Assert.True(mesh.vertexCount > 0);
        Assert.Same(mesh, bundle.LoadAsset<Mesh>("props"));
        Assert.Equal(before, SceneManager.GetActiveScene().GetRootObjects().Length);

        // Releasing the mesh ends the sharing checked above, so the next request builds a new one.
        bundle.Release(mesh);
        Assert.NotSame(mesh, bundle.LoadAsset<Mesh>("props"));

        using var capture = EngineConsole.StartCapture();
        // Asked for as a mesh, the broken file is refused within LoadAsset itself, not at a later
        // step.
        Assert.Null(bundle.LoadAsset<Mesh>("broken"));
        Assert.True(capture.Contains(LogType.Error, "Model \"broken\""));
    }

    [WindowFact]
    public void In_a_window_a_skinned_model_draws_where_its_bent_joint_puts_it()
    {
        using var host = new WindowHost("model test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        ShaderGlobals.SetVector("_LightDir", new Vector4(0, 0, 1, 0));
        // Ambient light, clear colour and background are all black, so a bright pixel at a probed
        // point should come from the strip.
        ShaderGlobals.SetColor("_AmbientColor", new Color(0, 0, 0, 1));
        var cam = WorldRenderTests.Cam("main", 0, new Vector3(0, 1, -6));
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var root = GltfModel.Load(GltfFixture.TwoBones(), "arm")!;
        using var log = EngineConsole.StartCapture();

        // Takes a screenshot and returns a function giving the red value, 0 to 255, at a world
        // point. The function keeps its own picture, so both poses can be probed after the second
        // shot; it relies on the camera staying still.
        Func<Vector3, int> Capture(string name)
        {
            host.RunFrames(2);
            var path = Path.Combine(TempDir, name + ".png");
            ScreenCapture.CaptureScreenshot(path);
            // The screenshot is only asked for above; this frame lets it be written before the
            // file is read.
            host.RunFrames(1);
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
            float k = image.Width / 1080f;
            return world =>
            {
                var p = cam.WorldToScreenPoint(world);
                // Screen y runs upwards and picture rows downwards, hence 1920 - p.Y. With a
                // picture 270 wide k is 0.25, so screen point (540, 960) is row 240, column 135,
                // and its red byte is at (240 * 270 + 135) * 3.
                return image.Data[((int)((1920 - p.Y) * k) * image.Width + (int)(p.X * k)) * 3];
            };
        }

        var straight = Capture("straight");
        root.transform.Find("Arm/Root/Tip")!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var bent = Capture("bent");
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        // The straight strip covers x from -0.5 to 0.5 and y from 0 to 2. Bent, it reaches no
        // higher than 1.5, and at y = 0.6 its first triangle covers x from -0.7 to -0.1.
        Assert.True(straight(new Vector3(0, 1.8f, 0)) > 100, "the straight arm's top");
        Assert.True(straight(new Vector3(-0.7f, 0.6f, 0)) < 30, "beside the straight arm");
        Assert.True(bent(new Vector3(0, 1.8f, 0)) < 30, "where the top was");
        Assert.True(bent(new Vector3(-0.6f, 0.6f, 0)) > 100, "the bent arm's top");
    }

    static byte[] Patched(byte[] glb, string from, string to)
    {
        // Latin-1 maps each byte to one character and back, so the binary chunk survives the trip
        // through a string. Equal lengths keep the file's stored sizes true, and the Contains
        // check stops a patch that matches nothing from passing a sound file.
        var text = Encoding.Latin1.GetString(glb);
        Assert.Contains(from, text);
        Assert.Equal(from.Length, to.Length);
        return Encoding.Latin1.GetBytes(text.Replace(from, to));
    }

    /// <summary>
    /// Each row gives a name, a factory and words the error must hold. The factories run inside the
    /// test, so a lowered limit is set right before the load. Props has 3 + 3 + 3 = 9 vertices and
    /// as many indices, one over the limits of 8.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Bad() => new()
    {
        { "truncated", () => GltfFixture.Props(_picture)[..200], "does not read" },
        { "cut before the binary chunk ends", () => { var g = GltfFixture.Props(_picture); return g[..(g.Length - 8)]; }, "does not read" },
        { "not a model", () => Encoding.ASCII.GetBytes("this is plainly not a binary model file"), "does not read" },
        { "corrupt json", () => Patched(GltfFixture.Props(_picture), "\"asset\"", "\"as{et\""), "does not read" },
        { "accessor past its buffer", () => Patched(GltfFixture.Props(_picture), "\"count\":3,", "\"count\":9,"), "does not read" },
        { "points where triangles were expected, after objects were made", () => GltfFixture.Props(_picture, SharpGLTF.Schema2.PrimitiveType.POINTS), "not triangles" },
        { "too many nodes", () => { AssetLimits.ModelNodes = 3; return GltfFixture.Props(_picture); }, "nodes" },
        { "too many vertices", () => { AssetLimits.ModelVertices = 8; return GltfFixture.Props(_picture); }, "vertices" },
        { "too many textures", () => { AssetLimits.ModelTextures = 0; return GltfFixture.Props(_picture); }, "textures" },
        { "too many indices", () => { AssetLimits.ModelIndices = 8; return GltfFixture.Props(_picture); }, "indices" },
        { "a description of 200,000 empty nodes", () => Description("{\"asset\":{\"version\":\"2.0\"},\"nodes\":[" + string.Join(",", Enumerable.Repeat("{}", 200_000)) + "]}"), "a list of more than" },
    };

    /// <summary>A binary model file of a JSON description alone.</summary>
    static byte[] Description(string json)
    {
        // Pads with spaces to a multiple of four, as the format asks of a chunk: 10 characters get
        // 2, 12 get none. The count is of characters, so the description must be plain ASCII.
        var text = Encoding.UTF8.GetBytes(json + new string(' ', (4 - json.Length % 4) % 4));
        // The first 20 bytes are the 12-byte file header and the chunk's own 8 bytes of length and
        // type.
        var glb = new byte[20 + text.Length];
        "glTF"u8.CopyTo(glb);
        BitConverter.TryWriteBytes(glb.AsSpan(4), 2u);
        BitConverter.TryWriteBytes(glb.AsSpan(8), (uint)glb.Length);
        BitConverter.TryWriteBytes(glb.AsSpan(12), (uint)text.Length);
        "JSON"u8.CopyTo(glb.AsSpan(16));
        text.CopyTo(glb, 20);
        return glb;
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_or_oversized_file_gives_null_with_a_console_error(string what, Func<byte[]> make, string says)
    {
        var glb = make();
        using var capture = EngineConsole.StartCapture();
        Assert.Null(GltfModel.Load(glb, "bad"));
        Assert.True(capture.Contains(LogType.Error, "Model \"bad\": "), what + ": " + string.Join("\n", capture.Lines));
        Assert.True(capture.Contains(LogType.Error, says), what + ": " + string.Join("\n", capture.Lines));
        // Objects made before the load failed must be gone too; the row with points fails after
        // some exist.
        Assert.Null(SceneObject.Find("Body"));
        Assert.Null(SceneObject.Find("Arm"));
    }
}
