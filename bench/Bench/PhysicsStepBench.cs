using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Loop;
using Engine.Physics;
using Engine.Scene;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bench;

/// <summary>
/// One fixed step of 500 bodies through Engine/Physics (transforms pushed into the bodies, the library's
/// step, poses written back to the transforms, the contact queue dispatched), against the library stepping
/// the same world by itself. The bodies are a grid of unit boxes (2D) and spheres (3D) in no gravity, every
/// one drifting the same way and a tenth of them spinning, so no pair ever touches and none falls asleep:
/// each step costs what the one before did, however many steps a method is given. The Ratio column is
/// the layer's overhead on the step.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsStepBench
{
    const int Count = 500;
    const float Step = 0.02f;

    nkast.Aether.Physics2D.Dynamics.World _aether = null!;
    Jitter2.World _jitter = null!;

    static Vector2 At(int i) => new(i % 25 * 3f, i / 25 * 3f);

    static Vector2 Drift(int i) => new(0.5f, 0.25f);

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Engine.EngineConsole.EchoToStandardStreams = false;
        EngineLoop.Initialize();

        Physics2D.gravity = Vector2.Zero;
        Physics.gravity = Vector3.Zero;
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("b2");
            o.transform.position = new Vector3(At(i), 0);
            o.AddComponent<BoxCollider2D>();
            var rb = o.AddComponent<Rigidbody2D>();
            rb.velocity = Drift(i);
            rb.angularVelocity = i % 10 == 0 ? 45f : 0f;

            var s = new SceneObject("b3");
            s.transform.position = new Vector3(At(i), 0);
            s.AddComponent<SphereCollider>();
            s.AddComponent<Engine.Physics.Rigidbody>().velocity = new Vector3(Drift(i), 0);
        }

        _aether = new nkast.Aether.Physics2D.Dynamics.World(AVector2.Zero);
        for (var i = 0; i < Count; i++)
        {
            var p = At(i);
            var body = _aether.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
            body.CreateRectangle(1f, 1f, 1f, AVector2.Zero);
            var v = Drift(i);
            body.LinearVelocity = new AVector2(v.X, v.Y);
            body.AngularVelocity = i % 10 == 0 ? MathF.PI / 4f : 0f;
            body.AngularDamping = 0.05f;
        }

        _jitter = new Jitter2.World { Gravity = JVector.Zero, AllowDeactivation = false };
        for (var i = 0; i < Count; i++)
        {
            var p = At(i);
            var body = _jitter.CreateRigidBody();
            body.AddShape(new SphereShape(0.5f));
            body.Position = new JVector(p.X, p.Y, 0);
            var v = Drift(i);
            body.Velocity = new JVector(v.X, v.Y, 0);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetForTests();
        _jitter.Dispose();
    }

    [BenchmarkCategory("2D"), Benchmark(Baseline = true)]
    public void AetherAlone() => _aether.Step(Step);

    [BenchmarkCategory("2D"), Benchmark]
    public void Engine2D() => Physics2D.Simulate();

    [BenchmarkCategory("3D"), Benchmark(Baseline = true)]
    public void JitterAlone() => _jitter.Step(Step, false);

    [BenchmarkCategory("3D"), Benchmark]
    public void Engine3D() => Physics.Simulate();
}
