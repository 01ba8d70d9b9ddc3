using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;

namespace Bench;

/// <summary>
/// 10,000 live particles (a steady stream: 5,000 a second living 2 s, from a circle, falling, rotated,
/// coloured and sized over their lives) stepped a frame and put in the frame's draw list on the headless
/// backend, against the floor: a plain loop over the same particle structs advancing them by the same
/// rules (age, gravity, move; a dead one born again in its slot) and writing their quads (projected
/// centre, size over life, colour over life, rotation, world position for the clip) into a plain vertex
/// array. And the same engine frame in a real 432x768 window (under a display, e.g. xvfb-run), with the
/// process CPU per frame printed, since the software GL of a virtual display works on threads of its own.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    const int Live = 10_000;
    const float Dt = 1f / 60f;
    const float Lifetime = 2f;

    ParticleSystem _system = null!;
    FrameRenderer _renderer = null!;
    WindowHost? _host;
    TimeSpan _cpuAtStart;
    long _frames;

    // The floor's own copies.
    Particle[] _particles = [];
    DrawVertex[] _vertices = [];
    int[] _indices = [];
    Random _random = new(1);
    Gradient _gradient = null!;
    AnimationCurve _curve = null!;

    void Build()
    {
        EngineLoop.ResetForTests();
        var root = new SceneObject("ui");
        root.AddComponent<Canvas>().PlaceOnScreen();
        var go = new SceneObject("stream");
        go.transform.SetParent(root.transform, false);
        var ps = _system = go.AddComponent<ParticleSystem>();
        ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.maxParticles = 12_000;
        ps.rateOverTime = Live / Lifetime;
        ps.startLifetime = new Vector2(Lifetime, Lifetime);
        ps.startSpeed = new Vector2(60f, 240f);
        ps.startSize = new Vector2(6f, 18f);
        ps.startRotation = new Vector2(0f, 360f);
        ps.shapeType = ParticleSystemShapeType.Circle;
        ps.shapeRadius = 80f;
        ps.gravityModifier = 10f;
        _gradient = ps.colorOverLifetime = new Gradient();
        _gradient.SetKeys([new(new Color(1, 0.9f, 0.4f), 0f), new(new Color(1, 0.3f, 0.1f), 1f)], [new(1f, 0f), new(0f, 1f)]);
        _curve = ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        ps.Play();
    }

    void WarmUp(Action frame)
    {
        // Past the lifetime: the stream is at its steady count.
        for (int i = 0; i < (int)(Lifetime * 1.5f / Dt); i++) frame();
        _particles = _system.particles.ToArray();
        Console.WriteLine($"// {_particles.Length} live particles");
        _vertices = new DrawVertex[_particles.Length * 4];
        _indices = new int[_particles.Length * 6];
        for (int k = 0; k < _particles.Length; k++)
        {
            int v = k * 4;
            ReadOnlySpan<int> quad = [v, v + 1, v + 2, v + 2, v + 3, v];
            quad.CopyTo(_indices.AsSpan(k * 6, 6));
        }
    }

    [GlobalSetup(Target = nameof(Floor))]
    public void SetupFloor()
    {
        Build();
        _renderer = new FrameRenderer(new NullBackend());
        WarmUp(EngineFrame);
    }

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine() => SetupFloor();

    [GlobalSetup(Target = nameof(Window))]
    public void SetupWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: the window case draws nothing (run it under xvfb-run)");
            return;
        }
        Build();
        _host = new WindowHost("particle bench", scale: 0.4f);
        if (!_host.Open()) throw new InvalidOperationException("the window did not open");
        WarmUp(() => _host.RunFrames(1));
        _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        _frames = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_host is not null && _frames > 0)
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart;
            Console.WriteLine($"// window: {cpu.TotalMicroseconds / _frames:F0} us of process CPU per frame over {_frames} frames, {_system.particleCount} particles");
        }
        _host?.Close();
        _host = null;
        EngineLoop.ResetForTests();
    }

    void EngineFrame()
    {
        _system.Step(Dt);
        _renderer.RenderFrame();
    }

    [Benchmark(Baseline = true, Description = "floor: plain loop over the particle structs, quads into an array")]
    public int Floor()
    {
        var particles = _particles.AsSpan();
        var verts = _vertices.AsSpan();
        var gravity = new Vector3(0f, -ParticleSystem.Gravity * _system.gravityModifier * Dt, 0f);
        var centre = new Vector2(540f, 960f);
        var normal = new Vector3(0, 0, -1);
        var tangent = new Vector4(1, 0, 0, -1);
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= Dt;
            if (p.remainingLifetime <= 0f)
            {
                // Born again in its slot: a point of the circle, outward at a speed of the range.
                double r = Math.Sqrt(_random.NextDouble()) * 80.0, a = _random.NextDouble() * Math.Tau;
                var dir = new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
                p.position = new Vector3(dir * (float)r, 0f);
                p.velocity = new Vector3(dir * (60f + 180f * (float)_random.NextDouble()), 0f);
                p.rotation = (float)_random.NextDouble() * MathF.Tau;
                p.startSize = new Vector3(6f + 12f * (float)_random.NextDouble());
                p.startLifetime = p.remainingLifetime = Lifetime;
            }
            else
            {
                p.velocity += gravity;
                p.position += p.velocity * Dt;
            }
            float age = 1f - p.remainingLifetime / p.startLifetime;
            float grow = _curve.Evaluate(age);
            Color32 colour = Color32.Multiply(p.startColor, _gradient.Evaluate(age));
            var at = centre + new Vector2(p.position.X, p.position.Y);
            var (sin, cos) = MathF.SinCos(p.rotation);
            float hx = p.startSize.X * grow * 0.5f, hy = p.startSize.Y * grow * 0.5f;
            var ax = new Vector2(cos * hx, sin * hx);
            var ay = new Vector2(-sin * hy, cos * hy);
            var world = new Vector4(at, 0f, 0f);
            Write(ref verts[i * 4], at - ax + ay, new Vector4(0, 1, 0, 0), colour, world, normal, tangent);
            Write(ref verts[i * 4 + 1], at + ax + ay, new Vector4(1, 1, 0, 0), colour, world, normal, tangent);
            Write(ref verts[i * 4 + 2], at + ax - ay, new Vector4(1, 0, 0, 0), colour, world, normal, tangent);
            Write(ref verts[i * 4 + 3], at - ax - ay, new Vector4(0, 0, 0, 0), colour, world, normal, tangent);
        }
        return particles.Length;
    }

    static void Write(ref DrawVertex v, Vector2 at, Vector4 uv, Color32 colour, Vector4 world, Vector3 normal, Vector4 tangent)
    {
        v.position = new Vector3(at, 0f);
        v.normal = normal;
        v.tangent = tangent;
        v.color = colour;
        v.uv0 = uv;
        v.uv1 = world;
        v.uv2 = default;
        v.uv3 = default;
    }

    [Benchmark(Description = "engine: step and draw list (headless)")]
    public int Engine()
    {
        EngineFrame();
        return _system.particleCount;
    }

    [Benchmark(Description = "engine: a whole window frame")]
    public int Window()
    {
        if (_host is null) return 0;
        _frames++;
        _host.RunFrames(1);
        return _system.particleCount;
    }
}
