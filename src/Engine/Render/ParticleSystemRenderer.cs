using System.Numerics;
using Engine.Assets;
using Engine.Ui;

namespace Engine.Render;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as screen-facing quads, one
/// batch for the lot. Under a canvas the quads are drawn with the UI, at the particle object's place in
/// the canvas's order (see <see cref="ParticleGraphic"/>); every vertex carries its world position in
/// its second texture coordinate, so the default shader clips to the world rectangle a mask writes
/// into the material ("_MinX", "_MinY", "_MaxX", "_MaxY"; all zero: no clip). Outside a canvas
/// the particles are drawn in the world by every camera that sees them, as quads facing it.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer, IWorldRenderer
{
    /// <summary>The shader of the default particle material: texture times vertex colour, clipped to a world rectangle when one is set.</summary>
    public const string DefaultShader = "Particles/Default";

    /// <summary>The picture each particle shows (a sheet's frames when the system has several); a soft round dot when none.</summary>
    public Texture2D? texture;

    static readonly Lazy<Material> _defaultMaterial = new(() =>
    {
        var m = new Material("Default Particle Material", DefaultShader);
        // Set to none explicitly: a shader's parameters outlive the material that set them last.
        m.SetFloat("_MinX", 0f);
        m.SetFloat("_MinY", 0f);
        m.SetFloat("_MaxX", 0f);
        m.SetFloat("_MaxY", 0f);
        return m;
    });

    static readonly Lazy<GpuTexture> _dot = new(() => SoftDot(32));

    ParticleGraphic? _graphic;
    ParticleSystem? _system;

    public override Material defaultMaterial => _defaultMaterial.Value;

    /// <summary>The soft round dot particles show without a texture.</summary>
    public static GpuTexture DefaultTexture => _dot.Value;

    /// <summary>The texture the quads sample.</summary>
    public GpuTexture drawTexture => texture?.Gpu ?? _dot.Value;

    /// <summary>The system this renderer draws (on the same object).</summary>
    public ParticleSystem? system => _system is { IsDestroyed: false } s ? s : _system = GetComponent<ParticleSystem>();

    public override Bounds bounds
    {
        get
        {
            var at = transform.position;
            var b = new Bounds(at, Vector3.Zero);
            if (system is not { } ps || ps.particleCount == 0) return b;
            bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = transform.worldMatrix;
            var scale = transform.lossyScale;
            bool first = true;
            foreach (ref readonly var p in ps.particles)
            {
                var w = local ? Vector3.Transform(p.position, m) : p.position;
                var half = Vector3.Abs(p.startSize * scale) * 0.5f;
                float r = MathF.Max(half.X, half.Y);
                var lo = w - new Vector3(r, r, half.Z);
                var hi = w + new Vector3(r, r, half.Z);
                if (first)
                {
                    b.SetMinMax(lo, hi);
                    first = false;
                }
                else
                {
                    b.SetMinMax(Vector3.Min(b.min, lo), Vector3.Max(b.max, hi));
                }
            }
            return b;
        }
    }

    public override void Awake()
    {
        // One renderer draws one system: a second added by hand (the system brings its own) goes again.
        if (GetComponents<ParticleSystemRenderer>() is { Length: > 1 } all && !ReferenceEquals(all[0], this))
        {
            EngineConsole.LogWarning($"ParticleSystemRenderer \"{name}\": the object has one already; this one is removed");
            Scene.EngineObject.Destroy(this);
        }
    }

    public override void OnEnable()
    {
        if (IsDestroyed) return;
        if (_graphic is { IsDestroyed: false } g) g.enabled = true;
        ParticlesChanged();
    }

    public override void OnDisable()
    {
        if (_graphic is { IsDestroyed: false } g) g.enabled = false;
        WorldRenderer.Unregister(this);
    }

    public override void OnDestroy()
    {
        if (_graphic is { IsDestroyed: false } g) Scene.EngineObject.Destroy(g);
        _graphic = null;
        WorldRenderer.Unregister(this);
    }

    /// <summary>The system moved, made or lost particles: what is drawn is made again in the next frame.</summary>
    internal void ParticlesChanged()
    {
        if (IsDestroyed || !isActiveAndEnabled) return;
        if (_graphic is null || _graphic.IsDestroyed)
        {
            _graphic = null;
            // Outside a canvas the cameras draw them in the world.
            if (Canvas.NearestEnabled(transform) is null)
            {
                WorldRenderer.Register(this);
                return;
            }
            WorldRenderer.Unregister(this);
            _graphic = gameObject.GetComponent<ParticleGraphic>() ?? gameObject.AddComponent<ParticleGraphic>();
        }
        _graphic.Owner = this;
        _graphic.SetVerticesDirty();
    }

    Renderer IWorldRenderer.Self => this;

    int IWorldRenderer.PieceCount => _graphic is null && system is { particleCount: > 0 } ? 1 : 0;

    Material IWorldRenderer.PieceMaterial(int piece) => drawMaterial;

    // Billboards are written in world space.
    Matrix4x4 IWorldRenderer.Model => Matrix4x4.Identity;

    DrawVertex[] _world = [];
    int[] _worldIndices = [];

    void IWorldRenderer.EmitPiece(DrawList list, Camera camera, int piece, in MaterialState state, in SortKey sort, GpuTexture texture)
    {
        if (system is not { } ps || ps.particleCount == 0) return;
        var particles = ps.particles;
        int n = particles.Length;
        if (_world.Length < n * 4) _world = new DrawVertex[n * 4];
        if (_worldIndices.Length < n * 6)
        {
            _worldIndices = new int[n * 6];
            for (int i = 0; i < n; i++)
            {
                int v = i * 4, o = i * 6;
                (_worldIndices[o], _worldIndices[o + 1], _worldIndices[o + 2]) = (v, v + 1, v + 2);
                (_worldIndices[o + 3], _worldIndices[o + 4], _worldIndices[o + 5]) = (v, v + 2, v + 3);
            }
        }
        ParticleGraphic.WriteBillboards(ps, particles, transform.worldMatrix, transform.lossyScale, camera.transform.right, camera.transform.up, _world);
        list.Add(this, 0, drawTexture, state, sort, Matrix4x4.Identity, null, _world.AsSpan(0, n * 4), _worldIndices.AsSpan(0, n * 6));
    }

    static GpuTexture SoftDot(int size)
    {
        var rgba = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = MathF.Sqrt(a);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        return new GpuTexture(size, size, rgba);
    }
}
