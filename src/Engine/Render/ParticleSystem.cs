using System.Numerics;
using Engine.Scene;
using Engine.Tween;

namespace Engine.Render;

/// <summary>Where particles live once emitted: moving with the emitter, or left where they were born.</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>Where in the emitter a particle starts and which way it flies.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>At the emitter's centre, along its +z.</summary>
    None = 0,

    /// <summary>Inside a ball of the shape's radius, outward from its centre.</summary>
    Sphere = 1,

    /// <summary>On a disc of the shape's radius across +z, along +z tilted outward up to the shape's angle at the rim.</summary>
    Cone = 2,

    /// <summary>Inside a box of the shape's size, along +z.</summary>
    Box = 3,

    /// <summary>On a disc of the shape's radius in the x-y plane, outward from its centre (the flat kind UI effects use).</summary>
    Circle = 4,
}

/// <summary>What stopping does to the particles already out.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,

    /// <summary>No new ones; those out live their lives.</summary>
    StopEmitting = 1,
}

/// <summary>How a new particle's colour is chosen.</summary>
public enum ParticleSystemColorMode
{
    /// <summary><see cref="ParticleSystem.startColor"/> for every particle.</summary>
    Color = 0,

    /// <summary>A random mix between <see cref="ParticleSystem.startColor"/> and <see cref="ParticleSystem.startColorMax"/>.</summary>
    TwoColors = 1,
}

/// <summary>
/// Particles at once at <paramref name="time"/> seconds into each cycle of the system, repeated
/// <paramref name="cycleCount"/> times <paramref name="repeatInterval"/> seconds apart.
/// </summary>
public readonly record struct ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f);

/// <summary>One live particle as the system keeps it (position and velocity in the simulation space).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;

    /// <summary>Rotation on the screen, radians, counter-clockwise.</summary>
    public float rotation;

    public float startLifetime;
    public float remainingLifetime;

    /// <summary>Size along each axis at birth, in the emitter's units.</summary>
    public Vector3 startSize;
    public Color32 startColor;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;
}

/// <summary>
/// An emitter of particles, set up in templates: a cycle of <see cref="duration"/> seconds (looping
/// or once) that emits at <see cref="rateOverTime"/> and in <see cref="bursts"/>, each particle
/// starting from the <see cref="shapeType"/> with a lifetime, speed, size, rotation and colour drawn
/// from their ranges, falling with <see cref="gravityModifier"/>, and coloured and sized over its life.
/// The random numbers come from <see cref="randomSeed"/> (unless <see cref="useAutoRandomSeed"/>), so a
/// run from a stop repeats exactly. Its <see cref="ParticleSystemRenderer"/> draws it.
/// </summary>
/// <remarks>
/// Template values that make no sense (a rate or count that is negative, not a number or endless, a
/// zero duration, a maximum beyond <see cref="ParticleLimits"/>) are held to sound ones with one
/// warning per system and value; no input makes the step loop for long, allocate per frame, or give
/// a particle a position that is not a number.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Length of one cycle, seconds.</summary>
    public float duration = 5f;

    /// <summary>Whether a cycle starts again when it ends.</summary>
    public bool loop = true;

    /// <summary>Whether the system plays each time its object becomes active.</summary>
    public bool playOnAwake = true;

    /// <summary>Seconds from playing to the first emission.</summary>
    public float startDelay;

    /// <summary>Range (min, max) of a new particle's lifetime, seconds.</summary>
    public Vector2 startLifetime = new(5f, 5f);

    /// <summary>Range (min, max) of a new particle's speed along its shape's direction, units a second.</summary>
    public Vector2 startSpeed = new(5f, 5f);

    /// <summary>Range (min, max) of a new particle's size.</summary>
    public Vector2 startSize = new(1f, 1f);

    /// <summary>Multiplies the start size on each axis (a beam stretches its particles along x).</summary>
    public Vector3 startSizeMultiplier = Vector3.One;

    /// <summary>Range (min, max) of a new particle's rotation, degrees.</summary>
    public Vector2 startRotation;

    public ParticleSystemColorMode startColorMode;

    public Color startColor = Color.white;

    /// <summary>The other end of the colour range in <see cref="ParticleSystemColorMode.TwoColors"/>.</summary>
    public Color startColorMax = Color.white;

    /// <summary>Times the world's gravity (9.81 units a second squared down the simulation space's y).</summary>
    public float gravityModifier;

    public ParticleSystemSimulationSpace simulationSpace;

    /// <summary>Live particles at most; held to <see cref="ParticleLimits.MaxParticles"/>.</summary>
    public int maxParticles = 1000;

    /// <summary>Particles a second while a cycle runs.</summary>
    public float rateOverTime = 10f;

    /// <summary>Bursts as (time, count, cycles, interval); see <see cref="ParticleBurst"/>.</summary>
    public Vector4[] bursts = [];

    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;

    public float shapeRadius = 1f;

    /// <summary>A cone's half angle at its rim, degrees (0 to 90).</summary>
    public float shapeAngle = 25f;

    /// <summary>A box's size.</summary>
    public Vector3 shapeBox = Vector3.One;

    /// <summary>Multiplies each particle's start colour over its life; none leaves it as it started.</summary>
    public Gradient? colorOverLifetime;

    /// <summary>Multiplies each particle's size over its life (0 to 1); none leaves it as it started.</summary>
    public AnimationCurve? sizeOverLifetime;

    /// <summary>Frames of a texture sheet: columns and rows, read left to right from the top row.</summary>
    public int textureSheetTilesX = 1;

    public int textureSheetTilesY = 1;

    /// <summary>Times the sheet's frames run through over a particle's life.</summary>
    public float textureSheetCycles = 1f;

    /// <summary>When set, each play from a stop takes a new seed; else it takes <see cref="randomSeed"/> and repeats.</summary>
    public bool useAutoRandomSeed;

    public int randomSeed;

    /// <summary>World gravity in units a second squared.</summary>
    public const float Gravity = 9.81f;

    /// <summary>Cycles one step goes through at most; a longer step skips the rest (it emitted its fill already).</summary>
    const int MaxCyclesPerStep = 8;

    /// <summary>Times one burst fires in one step at most.</summary>
    const int MaxBurstFiresPerStep = 64;

    Particle[] _particles = [];
    int _count;
    float _time;
    float _delayLeft;
    float _emitCarry;
    bool _playing;
    bool _paused;
    bool _emitting;
    int[] _burstFired = [];
    Random _random = new(0);
    ParticleSystemRenderer? _renderer;
    MainModule? _main;
    uint _warned;
    static int _autoSeed = Environment.TickCount;

    /// <summary>The start values as one object, the way scripts set them: <c>main.startColor = c</c>.</summary>
    public MainModule main => _main ??= new MainModule(this);

    /// <summary>Playing and not paused (still true while the last particles of a stopped system live).</summary>
    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _paused;

    /// <summary>Neither playing nor paused, no particles left.</summary>
    public bool isStopped => !_playing && !_paused;

    /// <summary>Whether new particles are still being made.</summary>
    public bool isEmitting => _playing && _emitting;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles, in no particular order (valid until the next step).</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    /// <summary>Copies the live particles into <paramref name="into"/>; gives how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>The renderer that draws this system (on the same object).</summary>
    public ParticleSystemRenderer? particleRenderer => _renderer is { IsDestroyed: false } r ? r : _renderer = GetComponent<ParticleSystemRenderer>();

    /// <summary>The bursts as records.</summary>
    public ParticleBurst[] GetBursts()
    {
        var b = bursts ?? [];
        var list = new ParticleBurst[b.Length];
        for (int i = 0; i < b.Length; i++) list[i] = new ParticleBurst(b[i].X, SafeCount(b[i].Y), SafeCount(b[i].Z), b[i].W);
        return list;
    }

    public void SetBursts(params ParticleBurst[] list)
    {
        var b = new Vector4[list?.Length ?? 0];
        for (int i = 0; i < b.Length; i++) b[i] = new Vector4(list![i].time, list[i].count, list[i].cycleCount, list[i].repeatInterval);
        bursts = b;
        _burstFired = new int[b.Length];
    }

    static int SafeCount(float f) => float.IsFinite(f) ? (int)Math.Clamp(f, int.MinValue, int.MaxValue) : 0;

    public override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() is null) gameObject.AddComponent<ParticleSystemRenderer>();
    }

    public override void OnEnable()
    {
        if (playOnAwake && !_playing) Play(false);
    }

    public override void OnDisable()
    {
        // An inactive effect keeps nothing on screen; it starts afresh when shown again.
        _count = 0;
        _playing = _paused = _emitting = false;
        _time = 0f;
        particleRenderer?.ParticlesChanged();
    }

    public override void LateUpdate() => Step(Loop.Time.deltaTime);

    /// <summary>Starts (or resumes) this system and, with <paramref name="withChildren"/>, every one below it, inactive ones included.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.PlayOne();
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the particles out go too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Family(withChildren)) ps.StopOne(stopBehavior);
    }

    /// <summary>Freezes the particles where they are; <see cref="Play"/> resumes.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.PauseOne();
    }

    /// <summary>Removes every particle out (emission goes on when playing).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.ClearOne();
    }

    /// <summary>Whether this system (and with children, any below it) is still alive: playing, paused, or with particles out.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
            if (ps._playing || ps._paused || ps._count > 0) return true;
        return false;
    }

    /// <summary>Makes <paramref name="count"/> particles now (held to the free room and to <see cref="ParticleLimits.MaxBurst"/>).</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            if (count < 0) WarnOnce(1u << 9, $"Emit({count}) is not a count; nothing emitted");
            return;
        }
        EnsureCapacity();
        if (EmitParticles(BurstCount(count)) > 0 && !_playing)
        {
            // Emitted by hand into a stopped system: they live their lives without a cycle running.
            _playing = true;
            _emitting = false;
        }
        particleRenderer?.ParticlesChanged();
    }

    List<ParticleSystem> Family(bool withChildren)
    {
        _family.Clear();
        if (IsDestroyed) return _family;
        if (!withChildren)
        {
            _family.Add(this);
            return _family;
        }
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(includeInactive: true)) _family.Add(ps);
        if (!_family.Contains(this)) _family.Insert(0, this);
        return _family;
    }

    static readonly List<ParticleSystem> _family = [];

    void PlayOne()
    {
        if (_paused)
        {
            _paused = false;
            _playing = true;
            return;
        }
        if (_playing && _emitting) return;
        if (!_playing)
        {
            _random = new Random(useAutoRandomSeed ? Interlocked.Increment(ref _autoSeed) : randomSeed);
            _emitCarry = 0f;
        }
        _time = 0f;
        _delayLeft = Finite(startDelay, 0f, 1u << 10, "startDelay");
        if (_delayLeft < 0f) _delayLeft = 0f;
        ResetBursts();
        _playing = true;
        _emitting = true;
        EnsureCapacity();
    }

    void StopOne(ParticleSystemStopBehavior behavior)
    {
        _emitting = false;
        _paused = false;
        _time = 0f;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (_count == 0) _playing = false;
        particleRenderer?.ParticlesChanged();
    }

    void PauseOne()
    {
        if (_playing) _paused = true;
    }

    void ClearOne()
    {
        _count = 0;
        if (!_emitting) _playing = false;
        particleRenderer?.ParticlesChanged();
    }

    void ResetBursts()
    {
        int n = bursts?.Length ?? 0;
        if (_burstFired.Length != n) _burstFired = new int[n];
        else Array.Clear(_burstFired);
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds: ages and moves the particles, then emits.</summary>
    public void Step(float deltaTime)
    {
        if (!_playing || _paused) return;
        if (!(deltaTime > 0f)) return;
        if (!float.IsFinite(deltaTime)) deltaTime = float.MaxValue;
        int had = _count;
        EnsureCapacity();
        Advance(deltaTime);
        if (_emitting) EmitOverTime(deltaTime);
        if (!_emitting && _count == 0) _playing = false;
        if (had > 0 || _count > 0) particleRenderer?.ParticlesChanged();
    }

    void Advance(float dt)
    {
        float g = Finite(gravityModifier, 0f, 1u << 0, "gravityModifier") * Gravity * dt;
        var gravity = new Vector3(0f, -g, 0f);
        if (simulationSpace == ParticleSystemSimulationSpace.World) gravity *= HierarchyScale().Y;
        var span = _particles.AsSpan();
        int n = _count;
        for (int i = 0; i < n;)
        {
            ref var p = ref span[i];
            p.remainingLifetime -= dt;
            if (!(p.remainingLifetime > 0f))
            {
                // The last one takes the dead one's place: no shifting, no gaps.
                span[i] = span[--n];
                continue;
            }
            p.velocity += gravity;
            p.position += p.velocity * dt;
            if (!float.IsFinite(p.position.X) || !float.IsFinite(p.position.Y) || !float.IsFinite(p.position.Z))
            {
                span[i] = span[--n];
                continue;
            }
            i++;
        }
        _count = n;
    }

    void EmitOverTime(float dt)
    {
        if (_delayLeft > 0f)
        {
            if (dt <= _delayLeft)
            {
                _delayLeft -= dt;
                return;
            }
            dt -= _delayLeft;
            _delayLeft = 0f;
        }
        float cycle = Duration();
        float rate = Rate();
        float left = dt;
        for (int c = 0; left > 0f && _emitting && c < MaxCyclesPerStep; c++)
        {
            float step = Math.Min(left, cycle - _time);
            float to = _time + step;
            EmitSpan(rate, to, step);
            _time = to;
            left -= step;
            if (_time >= cycle)
            {
                if (loop)
                {
                    _time = 0f;
                    ResetBursts();
                }
                else
                {
                    _emitting = false;
                    _time = cycle;
                }
            }
        }
        // A step of many cycles: the rest is skipped (what it would have made could not live in the room anyway).
        if (left > 0f && _emitting) _time = left % cycle;
    }

    void EmitSpan(float rate, float to, float step)
    {
        if (rate > 0f)
        {
            _emitCarry += rate * step;
            int free = FreeRoom();
            if (!(_emitCarry < free + 1f)) _emitCarry = free + 0.999f;
            int n = (int)_emitCarry;
            if (n > 0)
            {
                int made = EmitParticles(n);
                _emitCarry -= n;
                if (made < n) _emitCarry = Math.Min(_emitCarry, 1f);
            }
        }
        FireBursts(to);
    }

    /// <summary>Fires every burst due by <paramref name="to"/> seconds into the cycle that has not fired yet.</summary>
    void FireBursts(float to)
    {
        var list = bursts;
        if (list is null || list.Length == 0) return;
        if (_burstFired.Length != list.Length) _burstFired = new int[list.Length];
        for (int b = 0; b < list.Length; b++)
        {
            var burst = list[b];
            float at = burst.X;
            if (!float.IsFinite(at) || at < 0f)
            {
                WarnOnce(1u << 1, $"a burst at {at} s is not a time; it never fires");
                continue;
            }
            int cycles = SafeCount(burst.Z);
            if (cycles <= 0) cycles = 1;
            float interval = burst.W;
            if (!(interval >= 0.01f)) interval = 0.01f;
            for (int fires = 0; fires < MaxBurstFiresPerStep && _burstFired[b] < cycles; fires++)
            {
                float next = at + _burstFired[b] * interval;
                if (next > to) break;
                _burstFired[b]++;
                int count = SafeCount(burst.Y);
                if (count < 0 || !float.IsFinite(burst.Y)) WarnOnce(1u << 2, $"a burst of {burst.Y} particles is not a count; it makes none");
                if (count > 0) EmitParticles(BurstCount(count));
            }
        }
    }

    int BurstCount(int count)
    {
        if (count <= ParticleLimits.MaxBurst) return count;
        WarnOnce(1u << 3, $"a burst of {count} particles is held to {ParticleLimits.MaxBurst}");
        return ParticleLimits.MaxBurst;
    }

    int FreeRoom() => Math.Max(0, Math.Min(_particles.Length, Capacity()) - _count);

    int Capacity()
    {
        int max = maxParticles;
        if (max < 0)
        {
            WarnOnce(1u << 4, $"maxParticles {max} is not a count; it holds none");
            return 0;
        }
        if (max > ParticleLimits.MaxParticles)
        {
            WarnOnce(1u << 5, $"maxParticles {max} is held to {ParticleLimits.MaxParticles}");
            return ParticleLimits.MaxParticles;
        }
        return max;
    }

    void EnsureCapacity()
    {
        int cap = Capacity();
        if (_particles.Length != cap)
        {
            Array.Resize(ref _particles, cap);
            if (_count > cap) _count = cap;
        }
    }

    float Duration()
    {
        float d = duration;
        if (float.IsFinite(d) && d >= 0.05f) return d;
        WarnOnce(1u << 6, $"duration {d} is held to 0.05 s");
        return float.IsPositiveInfinity(d) ? float.MaxValue : 0.05f;
    }

    float Rate()
    {
        float r = rateOverTime;
        if (float.IsFinite(r) && r >= 0f) return r;
        WarnOnce(1u << 7, $"rateOverTime {r} is not a rate; it emits none over time");
        return 0f;
    }

    /// <summary>The emitter's scale down its hierarchy (world units per local unit on each axis).</summary>
    Vector3 HierarchyScale()
    {
        var s = transform.lossyScale;
        return FiniteValue.Is(s) ? s : Vector3.One;
    }

    /// <summary>Makes up to <paramref name="n"/> new particles; gives how many were made.</summary>
    int EmitParticles(int n)
    {
        int room = FreeRoom();
        if (n > room) n = room;
        if (n <= 0) return 0;
        var world = simulationSpace == ParticleSystemSimulationSpace.World;
        var matrix = world ? transform.worldMatrix : Matrix4x4.Identity;
        if (world && !Finite(matrix)) matrix = Matrix4x4.Identity;
        var life = Range(startLifetime, 1u << 11, "startLifetime");
        var speed = Range(startSpeed, 1u << 12, "startSpeed");
        var size = Range(startSize, 1u << 13, "startSize");
        var rotation = Range(startRotation, 1u << 14, "startRotation");
        var axes = FiniteValue.Is(startSizeMultiplier) ? startSizeMultiplier : Vector3.One;
        var c0 = FiniteValue.Is(startColor) ? startColor : Color.white;
        var c1 = FiniteValue.Is(startColorMax) ? startColorMax : c0;
        int made = 0;
        for (int k = 0; k < n; k++)
        {
            float lifetime = Pick(life);
            if (!(lifetime > 0f))
            {
                // Born dead: it takes no room and draws nothing, though the random numbers it drew stay drawn.
                Shape(out _, out _);
                continue;
            }
            Shape(out var position, out var direction);
            var v = direction * Pick(speed);
            float s = Pick(size);
            ref var p = ref _particles[_count++];
            p.position = world ? Vector3.Transform(position, matrix) : position;
            p.velocity = world ? Vector3.TransformNormal(v, matrix) : v;
            p.rotation = Pick(rotation) * (MathF.PI / 180f);
            p.startLifetime = lifetime;
            p.remainingLifetime = lifetime;
            p.startSize = axes * s;
            p.startColor = startColorMode == ParticleSystemColorMode.TwoColors ? Color.Lerp(c0, c1, (float)_random.NextDouble()) : c0;
            made++;
        }
        return made;
    }

    static bool Finite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);

    float Pick(Vector2 range) => range.X == range.Y ? range.X : range.X + (range.Y - range.X) * (float)_random.NextDouble();

    Vector2 Range(Vector2 r, uint bit, string field)
    {
        if (float.IsFinite(r.X) && float.IsFinite(r.Y)) return r;
        WarnOnce(bit, $"{field} ({r.X}, {r.Y}) is not a range of numbers; 0 is taken");
        return new Vector2(float.IsFinite(r.X) ? r.X : 0f, float.IsFinite(r.Y) ? r.Y : (float.IsFinite(r.X) ? r.X : 0f));
    }

    void Shape(out Vector3 position, out Vector3 direction)
    {
        float radius = Finite(shapeRadius, 1f, 1u << 15, "shapeRadius");
        switch (shapeType)
        {
            case ParticleSystemShapeType.Sphere:
                {
                    var u = RandomPoints.InsideUnitSphere(_random);
                    position = u * radius;
                    direction = u.LengthSquared() > 1e-12f ? Vector3.Normalize(u) : Vector3.UnitZ;
                    break;
                }
            case ParticleSystemShapeType.Cone:
                {
                    var u = RandomPoints.InsideUnitCircle(_random);
                    float f = u.Length();
                    float angle = Math.Clamp(Finite(shapeAngle, 25f, 1u << 16, "shapeAngle"), 0f, 90f) * (MathF.PI / 180f) * f;
                    position = new Vector3(u * radius, 0f);
                    var outward = f > 1e-6f ? u / f : Vector2.Zero;
                    direction = new Vector3(outward * MathF.Sin(angle), MathF.Cos(angle));
                    break;
                }
            case ParticleSystemShapeType.Box:
                {
                    var box = FiniteValue.Is(shapeBox) ? shapeBox : Vector3.One;
                    position = new Vector3(
                        ((float)_random.NextDouble() - 0.5f) * box.X,
                        ((float)_random.NextDouble() - 0.5f) * box.Y,
                        ((float)_random.NextDouble() - 0.5f) * box.Z);
                    direction = Vector3.UnitZ;
                    break;
                }
            case ParticleSystemShapeType.Circle:
                {
                    var u = RandomPoints.InsideUnitCircle(_random);
                    position = new Vector3(u * radius, 0f);
                    float f = u.Length();
                    direction = f > 1e-6f ? new Vector3(u / f, 0f) : new Vector3(RandomPoints.OnUnitCircle(_random), 0f);
                    break;
                }
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                break;
        }
    }

    float Finite(float value, float fallback, uint bit, string field)
    {
        if (float.IsFinite(value)) return value;
        WarnOnce(bit, $"{field} {value} is not a number; {fallback} is taken");
        return fallback;
    }

    void WarnOnce(uint bit, string message)
    {
        if ((_warned & bit) != 0) return;
        _warned |= bit;
        EngineConsole.LogWarning($"ParticleSystem \"{name}\": {message}");
    }

    /// <summary>
    /// The start values of a system, read and written through to it: what scripts and effects change
    /// at run time (a tint's start colour, a beam's stretch along x).
    /// </summary>
    public sealed class MainModule
    {
        readonly ParticleSystem _system;

        internal MainModule(ParticleSystem system) => _system = system;

        public float duration
        {
            get => _system.duration;
            set => _system.duration = value;
        }

        public bool loop
        {
            get => _system.loop;
            set => _system.loop = value;
        }

        public bool playOnAwake
        {
            get => _system.playOnAwake;
            set => _system.playOnAwake = value;
        }

        /// <summary>The start colour; setting it makes every new particle that one colour.</summary>
        public Color startColor
        {
            get => _system.startColor;
            set
            {
                _system.startColor = value;
                _system.startColorMax = value;
                _system.startColorMode = ParticleSystemColorMode.Color;
            }
        }

        /// <summary>A fixed start lifetime (reads the lower end of the range).</summary>
        public float startLifetime
        {
            get => _system.startLifetime.X;
            set => _system.startLifetime = new Vector2(value, value);
        }

        public float startSpeed
        {
            get => _system.startSpeed.X;
            set => _system.startSpeed = new Vector2(value, value);
        }

        public float startSize
        {
            get => _system.startSize.X;
            set => _system.startSize = new Vector2(value, value);
        }

        public float startSizeXMultiplier
        {
            get => _system.startSizeMultiplier.X;
            set => _system.startSizeMultiplier = _system.startSizeMultiplier with { X = value };
        }

        public float startSizeYMultiplier
        {
            get => _system.startSizeMultiplier.Y;
            set => _system.startSizeMultiplier = _system.startSizeMultiplier with { Y = value };
        }

        public float startSizeZMultiplier
        {
            get => _system.startSizeMultiplier.Z;
            set => _system.startSizeMultiplier = _system.startSizeMultiplier with { Z = value };
        }

        public float gravityModifier
        {
            get => _system.gravityModifier;
            set => _system.gravityModifier = value;
        }

        public int maxParticles
        {
            get => _system.maxParticles;
            set => _system.maxParticles = value;
        }

        public ParticleSystemSimulationSpace simulationSpace
        {
            get => _system.simulationSpace;
            set => _system.simulationSpace = value;
        }
    }
}
