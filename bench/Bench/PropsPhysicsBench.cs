using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Loop;
using Engine.Physics;
using Engine.Scene;
using Game;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// One fixed step of 200 driven props through Engine/Physics: each <see cref="EntityBase"/> sets its body's
/// velocity along its forward direction, then the 3D world steps (transforms pushed, the library's step,
/// poses written back, contacts compared and dispatched). The reference drives the same boxes in Jitter2 by
/// hand and steps it. The props stand in 100 pairs of unit boxes facing each other a little overlapped and
/// driven together, so every pair is in contact on every step and none falls asleep. The Ratio column is
/// what the props and the layer add to the step.
/// </summary>
[MemoryDiagnoser]
public class PropsPhysicsBench
{
    const int Pairs = 100;
    const float Step = 0.02f, Speed = 1f;

    readonly List<EntityBase> _props = new();
    Jitter2.World _jitter = null!;
    readonly List<(Jitter2.Dynamics.RigidBody Body, JVector Forward)> _bodies = new();

    static Vector3 At(int pair, int side) => new(pair % 10 * 4f + (side == 0 ? -0.45f : 0.45f), pair / 10 * 4f, 0);

    static Vector3 Forward(int side) => side == 0 ? Vector3.UnitX : -Vector3.UnitX;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Engine.EngineConsole.EchoToStandardStreams = false;
        EngineLoop.Initialize();
        Time.fixedDeltaTime = Step;
        Physics.gravity = Vector3.Zero;
        for (int i = 0; i < Pairs; i++)
        {
            for (int side = 0; side < 2; side++)
            {
                var o = new SceneObject("prop");
                o.transform.position = At(i, side);
                o.transform.rotation = VectorMath.LookRotation(Forward(side));
                o.AddComponent<BoxCollider>();
                o.AddComponent<Engine.Physics.Rigidbody>().useGravity = false;
                var e = o.AddComponent<EntityBase>();
                e.Id = i * 2 + side;
                e.SetForce(Speed);
                _props.Add(e);
            }
        }

        _jitter = new Jitter2.World { Gravity = JVector.Zero, AllowDeactivation = false };
        for (int i = 0; i < Pairs; i++)
        {
            for (int side = 0; side < 2; side++)
            {
                var p = At(i, side);
                var body = _jitter.CreateRigidBody();
                body.AddShape(new BoxShape(1f, 1f, 1f));
                body.Position = new JVector(p.X, p.Y, p.Z);
                body.AffectedByGravity = false;
                var f = Forward(side);
                _bodies.Add((body, new JVector(f.X, f.Y, f.Z)));
            }
        }
        // Both worlds past their first contacts, so each step costs what the next does.
        for (int s = 0; s < 10; s++)
        {
            Props();
            JitterAlone();
        }
        // Both measure pairs pressed together, not boxes that slid apart.
        for (int i = 0; i < Pairs; i++)
        {
            float props = Vector3.Distance(_props[2 * i].transform.position, _props[2 * i + 1].transform.position);
            float alone = (_bodies[2 * i].Body.Position - _bodies[2 * i + 1].Body.Position).Length();
            if (props > 1.02f || alone > 1.02f) throw new InvalidOperationException($"pair {i} is apart: {props} through the props, {alone} alone");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetForTests();
        _jitter.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void JitterAlone()
    {
        foreach (var (body, forward) in _bodies) body.Velocity = forward * Speed;
        _jitter.Step(Step, false);
    }

    [Benchmark]
    public void Props()
    {
        foreach (var e in _props) e.FixedUpdate();
        Physics.Simulate();
    }
}
