using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Loop;
using Engine.Physics;
using Engine.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// 1,000 rays with a layer mask into 1,000 box colliders (a 40 x 25 wall, every other box on a layer the
/// mask leaves out), through Physics.Raycast against the library's tree queried directly with the same
/// mask test on each candidate. The difference is the layer: the checks of the ray, the collider lookup
/// and the hit it fills in.
/// </summary>
[MemoryDiagnoser]
public class PhysicsRayBench
{
    const int Colliders = 1_000;
    const int Rays = 1_000;
    const int Mask = ~(1 << 8);

    Jitter2.World _jitter = null!;
    readonly Vector3[] _origins = new Vector3[Rays];
    static readonly DynamicTree.RayCastFilterPre _pre = p => p is RigidBodyShape { RigidBody.Tag: int layer } && (Mask & (1 << layer)) != 0;

    static Vector3 At(int i) => new(i % 40 * 1.5f, i / 40 * 1.5f, 10f + i % 3);

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Engine.EngineConsole.EchoToStandardStreams = false;
        EngineLoop.Initialize();
        _jitter = new Jitter2.World();
        for (var i = 0; i < Colliders; i++)
        {
            var layer = i % 2 == 0 ? 0 : 8;
            var o = new SceneObject("box") { layer = layer };
            o.transform.position = At(i);
            o.AddComponent<BoxCollider>();

            var body = _jitter.CreateRigidBody();
            body.AddShape(new BoxShape(1f));
            body.Position = new JVector(At(i).X, At(i).Y, At(i).Z);
            body.MotionType = MotionType.Static;
            body.Tag = layer;
        }
        var random = new Random(7);
        for (var i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector3((float)random.NextDouble() * 60f, (float)random.NextDouble() * 37.5f, 0f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetForTests();
        _jitter.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int JitterDirect()
    {
        var hits = 0;
        var dir = new JVector(0, 0, 1);
        for (var i = 0; i < Rays; i++)
        {
            var o = _origins[i];
            if (_jitter.DynamicTree.RayCast(new JVector(o.X, o.Y, o.Z), dir, 100f, _pre, null, out _, out _, out _)) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int EngineRaycast()
    {
        var hits = 0;
        for (var i = 0; i < Rays; i++)
        {
            if (Physics.Raycast(_origins[i], Vector3.UnitZ, out _, 100f, Mask)) hits++;
        }
        return hits;
    }
}
