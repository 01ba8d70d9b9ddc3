/*
 * Builds a glTF scene in memory and times one frame of it in three ways. Each benchmark has its
 * own setup, which writes the scene through Write, prepares a window or a headless host, checks
 * what was loaded and calls Start last, so that loading stays out of the CPU figure. The benchmark
 * methods then draw or step one frame per call and count it in _frames. The one Cleanup serves all
 * three: it divides the CPU time by that count, then releases whichever of the model, hosts and
 * file its setup made.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Raylib_cs;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Camera = Engine.Render.Camera;
using Color = Engine.Color;

namespace Bench;

/// <summary>
/// A model file of 200 textured boxes (each its own mesh, three materials with a picture each),
/// written at setup, drawn under one camera in a real 432x768 window (run under a display, e.g.
/// xvfb-run): the engine's frame (the file read into objects, every renderer culled, sorted and
/// batched each frame, drawn through our lit model shader) against the same file loaded and drawn
/// by plain Raylib model calls. The engine's CPU side alone is the same scene stepped on a
/// headless host, whose backend only keeps the list. Process CPU time per frame is printed beside
/// the wall times, since the software GL of a virtual display spreads its work over threads.
/// Without a display the window cases do nothing and say so.
/// </summary>
[MemoryDiagnoser]
public class GltfSceneBench
{
    /// <summary>
    /// Scale 0.4 is what gives the window its size: 1080 * 0.4 = 432 and 1920 * 0.4 = 768.
    /// </summary>
    const int Columns = 10, Rows = 20, Boxes = Columns * Rows;
    const float Scale = 0.4f;

    string _file = "";
    byte[] _glb = [];
    /// <summary>
    /// Stays null when there is no display; both window benchmarks test it and return 0 without
    /// counting a frame.
    /// </summary>
    WindowHost? _host;
    HeadlessHost? _headless;
    Model _model;
    /// <summary>
    /// Model is a struct and cannot be null, so this flag tells Cleanup whether there is one to
    /// unload.
    /// </summary>
    bool _modelLoaded;
    Camera3D _plainCamera;
    TimeSpan _cpuAtStart;
    long _frames;
    string _name = "";

    /// <summary>The boxes laid out in a grid facing the viewer, their places in their vertices (the nodes stay at the origin).</summary>
    static byte[] Scene()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("boxes");
        var materials = new[] { (200, 60, 60), (60, 200, 60), (60, 60, 200) }.Select((c, i) =>
        {
            var m = model.CreateMaterial("paint" + i);
            m.InitializePBRMetallicRoughness();
            var ch = m.FindChannel("BaseColor")!.Value;
            // White leaves the picture's colours as they are, since the base colour factor
            // multiplies the texture.
            ch.Color = Vector4.One;
            ch.SetTexture(0, model.UseImage(new MemoryImage(Checker(64, (byte)c.Item1, (byte)c.Item2, (byte)c.Item3))));
            return m;
        }).ToArray();
        for (int i = 0; i < Boxes; i++)
        {
            // Centres the grid on the origin with 1.5 between box centres: box 0 lies at (-6.75,
            // -14.25) and box 199 at (6.75, 14.25). The boxes are 1 wide, so gaps of 0.5 remain.
            var center = new Vector3((i % Columns - (Columns - 1) / 2f) * 1.5f, (i / Columns - (Rows - 1) / 2f) * 1.5f, 0);
            var mesh = model.CreateMesh("box" + i);
            // Materials alternate from box to box (67, 67 and 66 boxes), so neighbours in file
            // order never share one and the engine's sorting has something to gather.
            Box(model, mesh, center, materials[i % 3]);
            scene.CreateNode("box" + i).Mesh = mesh;
        }
        return model.WriteGLB().ToArray();
    }

    static byte[] Checker(int side, byte r, byte g, byte b)
    {
        var pixels = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                int i = (y * side + x) * 4;
                // Squares of 8 pixels, 8 by 8 of them on a side of 64; the dark ones have each
                // channel halved, so (200, 60, 60) becomes (100, 30, 30).
                bool dark = ((x / 8) + (y / 8)) % 2 == 0;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = dark ? ((byte)(r / 2), (byte)(g / 2), (byte)(b / 2), (byte)255) : (r, g, b, (byte)255);
            }
        }
        var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    static void Box(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, Vector3 center, SharpGLTF.Schema2.Material material)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<uint>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The up vector must not be parallel to the normal, or the cross product below would
            // be zero and the face would collapse; the top and bottom faces therefore take Z.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            // Corners are not shared between faces, because each face needs its own normal and
            // texture coordinates: 24 vertices and 36 indices a box. b0 is where this face's four
            // begin.
            uint b0 = (uint)pos.Count;
            foreach (var (r, u) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                pos.Add(center + (n + right * r + up * u) * 0.5f);
                nrm.Add(n);
                // glTF puts v = 0 at the top of the picture, so u is turned over: the corner (-1,
                // -1) gets (0, 1).
                uv.Add(new Vector2((r + 1) / 2, (1 - u) / 2));
            }
            // Right cross up equals n here, so both triangles run counter-clockwise seen from
            // outside, which glTF takes as the front.
            tris.AddRange([b0, b0 + 1, b0 + 2, b0, b0 + 2, b0 + 3]);
        }
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Accessor(model, pos.ToArray(), DimensionType.VEC3));
        p.SetVertexAccessor("NORMAL", Accessor(model, nrm.ToArray(), DimensionType.VEC3));
        p.SetVertexAccessor("TEXCOORD_0", Accessor(model, uv.ToArray(), DimensionType.VEC2));
        var view = model.UseBufferView(MemoryMarshal.AsBytes(tris.ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indices = model.CreateAccessor();
        indices.SetIndexData(view, 0, tris.Count, IndexEncodingType.UNSIGNED_INT);
        p.SetIndexAccessor(indices);
        p.Material = material;
    }

    /// <summary>
    /// Copies the values into a buffer view of their own, tightly packed. T must be laid out as the
    /// floats dims names, Vector3 for VEC3 and Vector2 for VEC2, since the bytes are taken as they
    /// are.
    /// </summary>
    static Accessor Accessor<T>(ModelRoot model, T[] values, DimensionType dims) where T : struct
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(view, 0, values.Length, new AttributeFormat(dims, EncodingType.FLOAT, false));
        return a;
    }

    void Write()
    {
        _glb = Scene();
        // The process id keeps benchmark processes running at the same time from overwriting each
        // other's file.
        _file = Path.Combine(Path.GetTempPath(), $"gltf-bench-{Environment.ProcessId}.glb");
        File.WriteAllBytes(_file, _glb);
    }

    /// <summary>The file read into objects under one camera looking at the grid from the front.</summary>
    void BuildEngineScene()
    {
        var root = GltfModel.Load(_glb, "boxes") ?? throw new InvalidOperationException("the model did not load");
        int renderers = root.GetComponentsInChildren<MeshRenderer>().Length;
        // A load that dropped boxes would draw less and look faster, so the count has to be exact.
        if (renderers != Boxes) throw new InvalidOperationException($"{renderers} renderers, not {Boxes}");
        var cam = new SceneObject("camera").AddComponent<Camera>()!;
        cam.transform.position = new Vector3(0, 0, -30);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
    }

    void Start(string label)
    {
        _name = label;
        // Total over all threads of the process. Frames and time must start together, so this
        // comes after all loading and trial frames.
        _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        _frames = 0;
    }

    bool OpenWindow()
    {
        // Returning false here leaves _host null and _file empty, which the benchmarks and Cleanup
        // both handle. A display that is set but yields no window throws instead.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: the window benchmark draws nothing (run it under xvfb-run)");
            return false;
        }
        EngineLoop.ResetForTests();
        Write();
        _host = new WindowHost("bench", scale: Scale);
        if (!_host.Open()) throw new InvalidOperationException("the window did not open");
        return true;
    }

    [GlobalSetup(Target = nameof(PlainRaylib))]
    public void SetupPlain()
    {
        if (!OpenWindow()) return;
        // Needs the open window, because loading uploads meshes and textures to its GL context.
        _model = Raylib.LoadModel(_file);
        _modelLoaded = true;
        // Raylib's glTF loader adds a default material to the file's three, so the material count
        // only has a lower bound.
        if (_model.MeshCount != Boxes || _model.MaterialCount < 3) throw new InvalidOperationException($"Raylib read {_model.MeshCount} meshes, {_model.MaterialCount} materials");
        // Sampled as the engine samples its pictures.
        unsafe
        {
            for (int i = 0; i < _model.MaterialCount; i++)
            {
                var t = _model.Materials[i].Maps[(int)MaterialMapIndex.Albedo].Texture;
                if (t.Id == 0) continue;
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            }
        }
        // At distance 30 a vertical angle of 60 degrees shows 30 * tan(30) = 17.3 units up and
        // down and, at 432:768, 9.7 to each side. The grid reaches 14.75 and 7.25, so every box is
        // in view.
        _plainCamera = new Camera3D(new Vector3(0, 0, 30), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Start("plain Raylib");
    }

    [GlobalSetup(Target = nameof(EngineWindow))]
    public void SetupEngine()
    {
        if (!OpenWindow()) return;
        BuildEngineScene();
        // Runs before the draw list is read, as the figures printed below come from a drawn frame,
        // and it keeps first-frame work out of the measurement.
        _host!.RunFrames(3);
        var list = _host.DrawList!;
        Console.WriteLine($"// engine: {list.Batches.Count} batches, {list.VertexCount} vertices, {_host.Backend!.DrawCalls} draw calls");
        Start("engine in the window");
    }

    [GlobalSetup(Target = nameof(EngineHeadless))]
    public void SetupHeadless()
    {
        EngineLoop.ResetForTests();
        Write();
        // The same 9:16 shape as the window; set before the host and camera are made.
        Engine.Platform.Screen.width = 1080;
        Engine.Platform.Screen.height = 1920;
        _headless = new HeadlessHost();
        BuildEngineScene();
        _headless.Step(1f / 60f);
        Console.WriteLine($"// headless: {_headless.Renderer.Last!.Batches.Count} batches");
        Start("engine on the headless host");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Zero when the window cases were skipped, which also avoids dividing by zero. The count
        // takes in every call, warm-up ones too.
        if (_frames > 0)
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart;
            Console.WriteLine($"// {_name}: {cpu.TotalMicroseconds / _frames:F0} us of process CPU per frame over {_frames} frames");
        }
        // The model goes before the window closes, since its GL objects belong to that window's
        // context.
        if (_modelLoaded)
        {
            Raylib.UnloadModel(_model);
            _modelLoaded = false;
        }
        _host?.Close();
        _host = null;
        _headless = null;
        EngineLoop.ResetForTests();
        if (_file.Length > 0) File.Delete(_file);
    }

    [Benchmark(Baseline = true, Description = "plain Raylib: the file loaded as a model, DrawModel each frame")]
    public int PlainRaylib()
    {
        if (_host is null) return 0;
        _frames++;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode3D(_plainCamera);
        Raylib.DrawModel(_model, Vector3.Zero, 1f, Raylib_cs.Color.White);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
        return _model.MeshCount;
    }

    [Benchmark(Description = "engine: the file read into renderers, one camera, a window frame")]
    public int EngineWindow()
    {
        if (_host is null) return 0;
        _frames++;
        _host.RunFrames(1);
        return Boxes;
    }

    [Benchmark(Description = "engine: the same frame on the headless host (CPU side only)")]
    public int EngineHeadless()
    {
        if (_headless is null) return 0;
        _frames++;
        _headless.Step(1f / 60f);
        return Boxes;
    }
}
