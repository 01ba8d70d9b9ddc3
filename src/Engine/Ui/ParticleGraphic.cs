using System.Numerics;
using Engine.Assets;
using Engine.Render;

namespace Engine.Ui;

/// <summary>
/// The UI's view of a <see cref="ParticleSystemRenderer"/> under a canvas, added by the renderer: a
/// graphic whose mesh is the system's particles, one quad each, written straight in screen space each
/// frame the system changed. Listed like any graphic, it draws at the particle object's place in its
/// canvas's order, with the renderer's texture and material; the pointer passes through it.
/// </summary>
public sealed class ParticleGraphic : Graphic
{
    internal ParticleSystemRenderer? Owner;

    public ParticleGraphic() => raycastTarget = false;

    // Particles keep the object's own transform: no rect transform is forced on it.
    public override void Awake()
    {
    }

    public override GpuTexture mainTexture => Owner is { IsDestroyed: false } r ? r.drawTexture : ParticleSystemRenderer.DefaultTexture;

    public override Material materialForRendering => Owner is { IsDestroyed: false } r ? r.drawMaterial : base.materialForRendering;

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera) => false;

    private protected override bool MakesOwnScreenMesh => true;

    private protected override void WriteScreenMesh(in ScreenProjector projector, in Matrix4x4 matrix)
    {
        var ps = Owner is { IsDestroyed: false } r && r.enabled ? r.system : null;
        if (ps is null || ps.particleCount == 0)
        {
            OwnScreenMesh(0);
            return;
        }
        var particles = ps.particles;
        var verts = OwnScreenMesh(particles.Length);
        WriteQuads(ps, particles, projector, matrix, transform.lossyScale, verts);
    }

    /// <summary>
    /// Writes one screen quad per particle (TL, TR, BR, BL) into <paramref name="verts"/>: the centre
    /// projected, the size over life and the hierarchy's scale in pixels at that depth, the colour
    /// times the colour over life, the sheet frame's texture rectangle, and the world position in uv1.
    /// A particle whose numbers went bad is a collapsed quad.
    /// </summary>
    internal static void WriteQuads(ParticleSystem ps, ReadOnlySpan<Particle> particles, in ScreenProjector projector, in Matrix4x4 matrix, Vector3 scale, Span<DrawVertex> verts)
    {
        bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
        if (!FiniteValue.Is(scale)) scale = Vector3.One;
        var gradient = ps.colorOverLifetime;
        var curve = ps.sizeOverLifetime;
        int tilesX = Math.Clamp(ps.textureSheetTilesX, 1, 256), tilesY = Math.Clamp(ps.textureSheetTilesY, 1, 256);
        int frames = tilesX * tilesY;
        float cycles = float.IsFinite(ps.textureSheetCycles) && ps.textureSheetCycles > 0f ? ps.textureSheetCycles : 1f;
        float tileW = 1f / tilesX, tileH = 1f / tilesY;
        // Pixels per world unit: one number for a flat projection, per depth for a perspective one.
        float flatK = !projector.HasCamera ? 1f : projector.PixelRect.height / (2f * projector.HalfHeight);
        bool perspective = projector.HasCamera && !projector.Orthographic;
        var normal = new Vector3(0, 0, -1);
        var tangent = new Vector4(1, 0, 0, -1);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var world = local ? Vector3.Transform(p.position, matrix) : p.position;
            var centre = projector.Project(world);
            float k = flatK;
            if (perspective)
            {
                float z = Vector3.Transform(world, projector.View).Z;
                k = flatK / MathF.Max(MathF.Abs(z), 1e-6f);
            }
            float age = p.normalizedAge;
            float grow = curve is null ? 1f : curve.Evaluate(age);
            float hx = p.startSize.X * scale.X * grow * 0.5f * k;
            float hy = p.startSize.Y * scale.Y * grow * 0.5f * k;
            Color32 colour = p.startColor;
            if (gradient is not null) colour = Color32.Multiply(colour, gradient.Evaluate(age));
            int frame = frames == 1 ? 0 : Math.Clamp((int)(age * cycles * frames) % frames, 0, frames - 1);
            float u0 = frame % tilesX * tileW, v1 = 1f - frame / tilesX * tileH;
            float u1 = u0 + tileW, v0 = v1 - tileH;
            float cos = 1f, sin = 0f;
            if (p.rotation != 0f) (sin, cos) = MathF.SinCos(p.rotation);
            var ax = new Vector2(cos * hx, sin * hx);
            var ay = new Vector2(-sin * hy, cos * hy);
            if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(ax.X + ax.Y + ay.X + ay.Y))
            {
                centre = Vector2.Zero;
                ax = ay = Vector2.Zero;
                colour = default;
            }
            var w4 = new Vector4(world, 0f);
            ref var tl = ref verts[i * 4];
            Corner(ref tl, centre - ax + ay, new Vector4(u0, v1, 0, 0), colour, w4, normal, tangent);
            Corner(ref verts[i * 4 + 1], centre + ax + ay, new Vector4(u1, v1, 0, 0), colour, w4, normal, tangent);
            Corner(ref verts[i * 4 + 2], centre + ax - ay, new Vector4(u1, v0, 0, 0), colour, w4, normal, tangent);
            Corner(ref verts[i * 4 + 3], centre - ax - ay, new Vector4(u0, v0, 0, 0), colour, w4, normal, tangent);
        }
    }

    /// <summary>
    /// Writes one world quad per particle (TL, TR, BR, BL) facing a camera whose right and up are
    /// given: the size over life and the hierarchy's scale in world units, the colour over life, the
    /// sheet frame, and the world centre in uv1 (for the world-rect clip).
    /// </summary>
    internal static void WriteBillboards(ParticleSystem ps, ReadOnlySpan<Particle> particles, in Matrix4x4 matrix, Vector3 scale, Vector3 right, Vector3 up, Span<DrawVertex> verts)
    {
        bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
        if (!FiniteValue.Is(scale)) scale = Vector3.One;
        var gradient = ps.colorOverLifetime;
        var curve = ps.sizeOverLifetime;
        int tilesX = Math.Clamp(ps.textureSheetTilesX, 1, 256), tilesY = Math.Clamp(ps.textureSheetTilesY, 1, 256);
        int frames = tilesX * tilesY;
        float cycles = float.IsFinite(ps.textureSheetCycles) && ps.textureSheetCycles > 0f ? ps.textureSheetCycles : 1f;
        float tileW = 1f / tilesX, tileH = 1f / tilesY;
        var normal = Vector3.Cross(up, right) is { } f && f.LengthSquared() > 0 ? Vector3.Normalize(f) : new Vector3(0, 0, -1);
        var tangent = new Vector4(right, -1);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var world = local ? Vector3.Transform(p.position, matrix) : p.position;
            float age = p.normalizedAge;
            float grow = curve is null ? 1f : curve.Evaluate(age);
            float hx = p.startSize.X * scale.X * grow * 0.5f;
            float hy = p.startSize.Y * scale.Y * grow * 0.5f;
            Color32 colour = p.startColor;
            if (gradient is not null) colour = Color32.Multiply(colour, gradient.Evaluate(age));
            int frame = frames == 1 ? 0 : Math.Clamp((int)(age * cycles * frames) % frames, 0, frames - 1);
            float u0 = frame % tilesX * tileW, v1 = 1f - frame / tilesX * tileH;
            float u1 = u0 + tileW, v0 = v1 - tileH;
            float cos = 1f, sin = 0f;
            if (p.rotation != 0f) (sin, cos) = MathF.SinCos(p.rotation);
            var ax = right * (cos * hx) + up * (sin * hx);
            var ay = right * (-sin * hy) + up * (cos * hy);
            if (!FiniteValue.Is(world) || !FiniteValue.Is(ax) || !FiniteValue.Is(ay))
            {
                world = Vector3.Zero;
                ax = ay = Vector3.Zero;
                colour = default;
            }
            var w4 = new Vector4(world, 0f);
            Corner3(ref verts[i * 4], world - ax + ay, new Vector4(u0, v1, 0, 0), colour, w4, normal, tangent);
            Corner3(ref verts[i * 4 + 1], world + ax + ay, new Vector4(u1, v1, 0, 0), colour, w4, normal, tangent);
            Corner3(ref verts[i * 4 + 2], world + ax - ay, new Vector4(u1, v0, 0, 0), colour, w4, normal, tangent);
            Corner3(ref verts[i * 4 + 3], world - ax - ay, new Vector4(u0, v0, 0, 0), colour, w4, normal, tangent);
        }
    }

    static void Corner3(ref DrawVertex v, Vector3 at, Vector4 uv, Color32 colour, Vector4 world, Vector3 normal, Vector4 tangent)
    {
        v.position = at;
        v.normal = normal;
        v.tangent = tangent;
        v.color = colour;
        v.uv0 = uv;
        v.uv1 = world;
        v.uv2 = default;
        v.uv3 = default;
    }

    static void Corner(ref DrawVertex v, Vector2 at, Vector4 uv, Color32 colour, Vector4 world, Vector3 normal, Vector4 tangent)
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
}
