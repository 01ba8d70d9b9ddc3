using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Loop;
using Engine.Render;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;

namespace Bench;

/// <summary>
/// The busy panel of <see cref="UiFrameBench"/> in a real 432x768 window (run under a display, e.g.
/// xvfb-run): whole window frames of the engine against plain Raylib windows with no engine around
/// them. The floor for drawing: the very same quads kept in GPU meshes built once (one per texture
/// run, as the engine batches them), drawn each frame scaled into the window through one shader set
/// up once and a draw call per mesh, the leanest plain way there is; beside it the same
/// meshes drawn the engine's way, into a buffer of the window's size copied into a plain texture and
/// shown (under a virtual display's software GL that is slower than drawing straight into the window,
/// so the straight one stays the floor). The floor for an idle frame: the finished picture kept in a
/// texture and shown, opaque. Engine cases: nothing changed (the
/// picture shown again), and the whole panel moved (drawn again from the buffers as they are, through
/// the move as the batches' model matrix). Process CPU time per frame is printed beside the wall times, since the
/// software GL of a virtual display spreads its work over threads. Without a display every case
/// does nothing and says so.
/// </summary>
[MemoryDiagnoser]
public class UiWindowFrameBench
{
    const float Scale = 0.4f;
    readonly UiFrameBench _panel = new();
    WindowHost? _host;
    (Mesh Mesh, Material Material)[] _meshes = [];
    Raylib_cs.Texture2D _picture;
    int _windowWidth, _windowHeight;
    TimeSpan _cpuAtStart;
    long _frames;
    string _name = "";

    unsafe void Open(string label, bool engineDraws)
    {
        _name = label;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: the window benchmark draws nothing (run it under xvfb-run)");
            return;
        }
        _panel.Setup();
        _host = new WindowHost("bench", scale: Scale);
        if (!_host.Open()) throw new InvalidOperationException("the window did not open");
        _host.RunFrames(3);
        _windowWidth = Raylib.GetScreenWidth();
        _windowHeight = Raylib.GetScreenHeight();
        var list = _host.DrawList!;
        Console.WriteLine($"// {_windowWidth}x{_windowHeight} window, {list.Batches.Count} batches, {list.VertexCount} vertices");
        // The plain floors' own copies: the picture as the window shows it, and the quads in meshes.
        var (rgb, w, h) = _host.ReadWindowPicture();
        fixed (byte* p = rgb)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            _picture = Raylib.LoadTextureFromImage(image);
        }
        var textures = new Dictionary<GpuTexture, Raylib_cs.Texture2D>();
        var vertices = list.Vertices.ToArray();
        var indices = list.Indices.ToArray();
        _meshes = list.Batches.Select(b =>
        {
            if (!textures.TryGetValue(b.Texture!, out var t)) textures[b.Texture!] = t = Upload(b.Texture!);
            var mesh = new Mesh(b.VertexCount, b.IndexCount / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            var pos = mesh.VerticesAs<System.Numerics.Vector3>();
            var uv = mesh.TexCoordsAs<System.Numerics.Vector2>();
            var col = mesh.ColorsAs<Raylib_cs.Color>();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < b.VertexCount; i++)
            {
                var v = vertices[b.VertexStart + i];
                pos[i] = v.position;
                uv[i] = new System.Numerics.Vector2(v.uv0.X, 1f - v.uv0.Y);
                col[i] = new Raylib_cs.Color(v.color.r, v.color.g, v.color.b, v.color.a);
            }
            for (int i = 0; i < b.IndexCount; i++) idx[i] = (ushort)(indices[b.IndexStart + i] - b.VertexStart);
            Raylib.UploadMesh(ref mesh, false);
            var material = Raylib.LoadMaterialDefault();
            Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, t);
            return (mesh, material);
        }).ToArray();
        if (!engineDraws) _panel.Root.SetActive(false);
        _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        _frames = 0;
    }

    static unsafe Raylib_cs.Texture2D Upload(GpuTexture t)
    {
        fixed (byte* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            // Sampled as the engine samples its pictures.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    [GlobalSetup(Target = nameof(Floor))]
    public void SetupFloor() => Open("floor: meshes", engineDraws: false);

    [GlobalSetup(Target = nameof(PictureFloor))]
    public void SetupPicture() => Open("floor: picture", engineDraws: false);

    [GlobalSetup(Target = nameof(Unchanged))]
    public void SetupUnchanged() => Open("engine: unchanged", engineDraws: true);

    [GlobalSetup(Target = nameof(Moved))]
    public void SetupMoved() => Open("engine: moved", engineDraws: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_buffer.Id != 0 && _host is not null)
        {
            Raylib.UnloadRenderTexture(_buffer);
            Raylib.UnloadTexture(_shown);
            _buffer = default;
        }
        if (_host is not null && _frames > 0)
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart;
            Console.WriteLine($"// {_name}: {cpu.TotalMicroseconds / _frames:F0} us of process CPU per frame over {_frames} frames");
        }
        _host?.Close();
        EngineLoop.ResetForTests();
    }

    [Benchmark(Baseline = true, Description = "floor: plain Raylib, the quads in GPU meshes")]
    public int Floor()
    {
        if (_host is null) return 0;
        _frames++;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Design space (bottom-left origin, y up) scaled into the window (top-left origin, y down).
        var transform = Raymath.MatrixMultiply(Raymath.MatrixScale(Scale, -Scale, 1), Raymath.MatrixTranslate(0, _windowHeight, 0));
        DrawMeshes(transform);
        Raylib.EndDrawing();
        return _meshes.Length;
    }

    /// <summary>
    /// The leanest plain way: one shader set up for all, then per mesh its texture and one draw call
    /// from its buffers (a mesh draw of Raylib's own sets the shader and its matrices up each time).
    /// </summary>
    unsafe void DrawMeshes(System.Numerics.Matrix4x4 transform)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var shader = _meshes[0].Material.Shader;
        Rlgl.EnableShader(shader.Id);
        var mvp = Raymath.MatrixMultiply(transform, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = System.Numerics.Vector4.One;
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        foreach (var (mesh, material) in _meshes)
        {
            Rlgl.EnableTexture(material.Maps[0].Texture.Id);
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    RenderTexture2D _buffer;
    Raylib_cs.Texture2D _shown;

    [GlobalSetup(Target = nameof(BufferedFloor))]
    public void SetupBuffered() => Open("floor: meshes through a buffer", engineDraws: false);

    [Benchmark(Description = "plain Raylib, the meshes into a buffer, copied and shown")]
    public int BufferedFloor()
    {
        if (_host is null) return 0;
        _frames++;
        if (_buffer.Id == 0)
        {
            _buffer = Raylib.LoadRenderTexture(_windowWidth, _windowHeight);
            var blank = Raylib.GenImageColor(_windowWidth, _windowHeight, Raylib_cs.Color.Black);
            _shown = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
        }
        Raylib.BeginTextureMode(_buffer);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Design space (bottom-left origin, y up) straight onto the buffer's rows, bottom row first.
        DrawMeshes(Raymath.MatrixScale(Scale, Scale, 1));
        Raylib.EndTextureMode();
        NativeGl.CopyFramebufferToTexture(_buffer.Id, _shown.Id, _windowWidth, _windowHeight);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_shown, new Rectangle(0, 0, _windowWidth, -_windowHeight), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
        return _meshes.Length;
    }

    [Benchmark(Description = "floor: plain Raylib, the picture shown")]
    public int PictureFloor()
    {
        if (_host is null) return 0;
        _frames++;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Opaque, as the engine shows its picture: blending an opaque picture is work for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexture(_picture, 0, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
        return 1;
    }

    [Benchmark(Description = "engine: nothing changed")]
    public int Unchanged()
    {
        if (_host is null) return 0;
        _frames++;
        _host.RunFrames(1);
        return _meshes.Length;
    }

    [Benchmark(Description = "engine: whole panel moved")]
    public int Moved()
    {
        if (_host is null) return 0;
        _frames++;
        _panel.MoveOnly();
        _host.RunFrames(1);
        return _meshes.Length;
    }
}
