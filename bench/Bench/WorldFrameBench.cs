using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Bench;

/// <summary>
/// A frame of a world of 200 or 2,000 meshes (cubes of 24 corners) seen by one camera, on the
/// headless backend: nothing changed, so the list of the last frame stands and only what it was
/// made from is looked at; one mesh moved sideways, which is moved where the list holds it; against
/// the camera nudged each frame, which makes the whole list again as every frame did while any world
/// renderer was enabled.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBench
{
    [Params(200, 2_000)]
    public int Meshes;

    HeadlessHost _host = null!;
    Camera _camera = null!;
    Transform _first = null!;
    int _tick;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        _host = new HeadlessHost();
        var cube = Cube();
        for (int i = 0; i < Meshes; i++)
        {
            var go = new SceneObject("m" + i);
            go.transform.position = new Vector3(i % 40 - 20, i / 40 % 50 - 25, 30 + i / 2000);
            go.AddComponent<MeshFilter>()!.sharedMesh = cube;
            go.AddComponent<MeshRenderer>();
            if (i == 0) _first = go.transform;
        }
        var cam = new SceneObject("camera");
        cam.transform.position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>()!;
        for (int i = 0; i < 3; i++) _host.Step(1f / 60f);
        var list = _host.Renderer.Last!;
        Console.WriteLine($"// {Meshes} meshes, {list.Batches.Count} batches, {list.VertexCount} vertices");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    static Mesh Cube()
    {
        var mesh = new Mesh("cube");
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(n, up);
            int b = verts.Count;
            verts.AddRange([(n - right - up) * 0.4f, (n - right + up) * 0.4f, (n + right + up) * 0.4f, (n + right - up) * 0.4f]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        mesh.vertices = [.. verts];
        mesh.triangles = [.. tris];
        mesh.RecalculateNormals();
        return mesh;
    }

    int Frame()
    {
        _host.Step(1f / 60f);
        return _host.Renderer.Last!.VertexCount;
    }

    [Benchmark(Baseline = true, Description = "made again every frame (camera nudged)")]
    public int Rebuilt()
    {
        _camera.transform.position = new Vector3(0, 0, (++_tick & 1) == 0 ? -10f : -10.001f);
        return Frame();
    }

    [Benchmark(Description = "nothing changed")]
    public int Unchanged() => Frame();

    [Benchmark(Description = "one mesh moved")]
    public int OneMoved()
    {
        _first.position = new Vector3((++_tick & 1) == 0 ? -20f : -19.9f, -25, 30);
        return Frame();
    }
}
