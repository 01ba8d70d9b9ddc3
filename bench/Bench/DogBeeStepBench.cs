using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Loop;
using Engine.Physics;
using Engine.Scene;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bench;

/// <summary>
/// A thousand fixed steps of a dog-and-bee level through Engine/Physics (bodies and colliders as components:
/// transforms pushed in, the library's step, poses written back, contacts queued and dispatched), against the
/// same bodies made and stepped in Aether.Physics2D by hand. The level: a ground, two dog heads, a finished
/// 50-point line (49 thin boxes on one body of mass 3, continuous), 30 bees flying at the heads, a walking
/// beetle and three stones. Both worlds are built anew before each run of a thousand steps, so every run
/// plays the same game: the line falls onto the heads, the bees hit it and the heads, the stones land.
/// The Ratio column is the layer's cost on the step; the allocation column, over a thousand steps, shows
/// whether a step allocates.
/// </summary>
[MemoryDiagnoser]
public class DogBeeStepBench
{
    const int Steps = 1000;
    const float Step = 0.02f;
    const int Bees = 30, LinePoints = 50, Stones = 3;

    nkast.Aether.Physics2D.Dynamics.World _aether = null!;

    static Vector2 BeeAt(int i) => new(-7f + i % 10 * 1.5f, 6f + i / 10 * 1.5f);

    static Vector2 BeeVelocity(int i) => Vector2.Normalize(new Vector2(i % 2 == 0 ? -1f : 1f, 0.5f) - BeeAt(i)) * 1.5f;

    static Vector2 StoneAt(int i) => new(-10f + i * 9f, 3f + i);

    static Vector2 LinePoint(int i) => new(-7.35f + i * 0.3f, 2.5f);

    [IterationSetup(Target = nameof(Engine2D))]
    public void BuildEngine()
    {
        EngineLoop.ResetForTests();
        Engine.EngineConsole.EchoToStandardStreams = false;
        EngineLoop.Initialize();
        Box("ground", new Vector2(0f, -0.5f), new Vector2(40f, 1f), null);
        foreach (var x in new[] { -1f, 1f }) Box("head", new Vector2(x, 0.5f), Vector2.One, RigidbodyType2D.Dynamic);
        var line = new SceneObject("line");
        for (var i = 0; i + 1 < LinePoints; i++)
        {
            var a = LinePoint(i);
            var b = LinePoint(i + 1);
            var piece = new SceneObject("BoxCollider2D");
            piece.transform.SetParent(line.transform, true);
            piece.transform.localPosition = new Vector3((a + b) / 2f, 0f);
            piece.AddComponent<BoxCollider2D>().size = new Vector2(Vector2.Distance(a, b), 0.1f);
        }
        var body = line.AddComponent<Rigidbody2D>();
        body.useAutoMass = false;
        body.mass = 3f;
        body.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        for (var i = 0; i < Bees; i++)
        {
            var bee = new SceneObject("bee");
            bee.transform.position = new Vector3(BeeAt(i), 0f);
            bee.AddComponent<CircleCollider2D>().radius = 0.2f;
            var rb = bee.AddComponent<Rigidbody2D>();
            rb.gravityScale = 0f;
            rb.fixedRotation = true;
            rb.velocity = BeeVelocity(i);
        }
        var beetle = Box("beetle", new Vector2(8f, 0.2f), new Vector2(0.6f, 0.4f), RigidbodyType2D.Kinematic);
        beetle.GetComponent<Rigidbody2D>()!.velocity = new Vector2(-0.8f, 0f);
        for (var i = 0; i < Stones; i++)
        {
            var stone = new SceneObject("stone");
            stone.transform.position = new Vector3(StoneAt(i), 0f);
            stone.AddComponent<CircleCollider2D>().radius = 0.4f;
            stone.AddComponent<Rigidbody2D>();
        }
    }

    static SceneObject Box(string name, Vector2 at, Vector2 size, RigidbodyType2D? type)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(at, 0f);
        o.AddComponent<BoxCollider2D>().size = size;
        if (type is { } t) o.AddComponent<Rigidbody2D>().bodyType = t;
        return o;
    }

    [IterationSetup(Target = nameof(AetherAlone))]
    public void BuildAether()
    {
        _aether = new nkast.Aether.Physics2D.Dynamics.World(new AVector2(0f, -9.81f));
        _aether.CreateBody(new AVector2(0f, -0.5f)).CreateRectangle(40f, 1f, 1f, AVector2.Zero);
        foreach (var x in new[] { -1f, 1f })
        {
            var head = _aether.CreateBody(new AVector2(x, 0.5f), 0f, BodyType.Dynamic);
            head.CreateRectangle(1f, 1f, 1f, AVector2.Zero);
            head.AngularDamping = 0.05f;
            Weigh(head, 1f);
        }
        var line = _aether.CreateBody(AVector2.Zero, 0f, BodyType.Dynamic);
        for (var i = 0; i + 1 < LinePoints; i++)
        {
            var a = LinePoint(i);
            var b = LinePoint(i + 1);
            var mid = (a + b) / 2f;
            var len = Vector2.Distance(a, b);
            line.CreateRectangle(len, 0.1f, 1f, new AVector2(mid.X, mid.Y));
        }
        Weigh(line, 3f);
        line.IsBullet = true;
        line.AngularDamping = 0.05f;
        for (var i = 0; i < Bees; i++)
        {
            var p = BeeAt(i);
            var bee = _aether.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
            bee.CreateCircle(0.2f, 1f);
            bee.IgnoreGravity = true;
            bee.FixedRotation = true;
            bee.AngularDamping = 0.05f;
            var v = BeeVelocity(i);
            bee.LinearVelocity = new AVector2(v.X, v.Y);
            Weigh(bee, 1f);
        }
        var beetle = _aether.CreateBody(new AVector2(8f, 0.2f), 0f, BodyType.Kinematic);
        beetle.CreateRectangle(0.6f, 0.4f, 1f, AVector2.Zero);
        beetle.LinearVelocity = new AVector2(-0.8f, 0f);
        for (var i = 0; i < Stones; i++)
        {
            var p = StoneAt(i);
            var stone = _aether.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
            stone.CreateCircle(0.4f, 1f);
            stone.AngularDamping = 0.05f;
            Weigh(stone, 1f);
        }
    }

    /// <summary>As the engine weighs a body: densities from the fixtures' areas so it has the mass, the inertia the shapes'.</summary>
    static void Weigh(Body body, float mass)
    {
        var area = 0f;
        foreach (var f in body.FixtureList) area += f.Shape.MassData.Area;
        foreach (var f in body.FixtureList) f.Shape.Density = mass / area;
        body.ResetMassData();
    }

    [IterationCleanup(Target = nameof(Engine2D))]
    public void CleanupEngine() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public void AetherAlone()
    {
        for (var i = 0; i < Steps; i++) _aether.Step(Step);
    }

    [Benchmark]
    public void Engine2D()
    {
        for (var i = 0; i < Steps; i++) Physics2D.Simulate();
    }
}
