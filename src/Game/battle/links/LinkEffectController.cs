using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// A camera-facing textured band between two transforms, with two scrolling textures. Its owner calls
/// <see cref="Update"/> each frame and <see cref="Release"/> when it goes. The band's matrix is rebuilt
/// only when an end moved, and band meshes go back to one shared cache for the next band.
/// </summary>
public sealed class LinkEffectController
{
    public const string LINK_FIRST_TEXTURE_PROPERTY = "_FirstTex";
    public const string LINK_SECOND_TEXTURE_PROPERTY = "_SecondTex";

    /// <summary>Where the ends are put before the first step, so that step builds the matrix.</summary>
    static readonly Vector3 _unset = new(0, -1000, 0);

    public int m_LinkEffectLayer;
    public Vector4 m_ScrollSpeed = new(0, -0.8f, 0, 0.4f);
    public Vector2 m_FirstTilling = new(1, 0.1f);
    public Vector2 m_SecondTilling = new(1, 0.1f);
    public Vector2 m_FirstOffset;
    public Vector2 m_SecondOffset;
    public float m_LinkEffectWidth = 1f;
    public Transform? m_From;
    public Transform? m_To;
    public Camera? m_CurMainCamera;
    public Mesh? m_TempLinkMesh;
    public Matrix4x4 m_TempMatrix = Matrix4x4.Identity;
    public Vector3 m_LastFromPos;
    public Vector3 m_LastToPos;
    public bool m_LinkEffectShowing;
    public Material? m_TempEffectMat;

    static Queue<Mesh>? _meshCaches;

    static LinkEffectController() => EngineStatics.Register("Game.LinkEffectController", static () => _meshCaches = null);

    /// <summary>Meshes waiting in the shared cache.</summary>
    public static int CachedMeshes => _meshCaches?.Count ?? 0;

    public void StartLinkEffect(Transform? from, Transform? to, Camera? mainCamera, Material? linkEffectMat, Vector4 scrollSpeed, Vector4 tilling, float width, int layer)
    {
        m_TempLinkMesh ??= GetLinkMesh();
        m_TempMatrix = Matrix4x4.Identity;
        m_LastFromPos = _unset;
        m_LastToPos = _unset;
        m_From = from;
        m_To = to;
        m_CurMainCamera = mainCamera;
        m_TempEffectMat = linkEffectMat;
        m_ScrollSpeed = scrollSpeed;
        m_FirstTilling = new Vector2(tilling.X, tilling.Y);
        m_SecondTilling = new Vector2(tilling.Z, tilling.W);
        m_LinkEffectWidth = width;
        m_LinkEffectLayer = layer;
        m_FirstOffset = Vector2.Zero;
        m_SecondOffset = Vector2.Zero;
        m_LinkEffectShowing = true;
    }

    bool Ready => m_LinkEffectShowing && Alive(m_From) && Alive(m_To) && Alive(m_CurMainCamera);

    /// <summary>The frame's step: faces the band to the camera when an end moved, scrolls, draws.</summary>
    public void Update()
    {
        if (!Ready) return;
        var from = m_From!.position;
        var to = m_To!.position;
        if (from != m_LastFromPos || to != m_LastToPos)
        {
            m_LastFromPos = from;
            m_LastToPos = to;
            m_TempMatrix = BandMatrix(from, to, m_CurMainCamera!.transform.position, m_LinkEffectWidth);
        }
        if (m_TempEffectMat is { } mat)
        {
            bool first = mat.HasProperty(LINK_FIRST_TEXTURE_PROPERTY);
            bool second = mat.HasProperty(LINK_SECOND_TEXTURE_PROPERTY);
            if (first || second)
            {
                float dt = Time.deltaTime;
                m_FirstOffset += dt * new Vector2(m_ScrollSpeed.X, m_ScrollSpeed.Y);
                m_SecondOffset += dt * new Vector2(m_ScrollSpeed.Z, m_ScrollSpeed.W);
                if (first) mat.SetVector(LINK_FIRST_TEXTURE_PROPERTY + "_ST", ScaleOffset(m_FirstTilling, m_FirstOffset));
                if (second) mat.SetVector(LINK_SECOND_TEXTURE_PROPERTY + "_ST", ScaleOffset(m_SecondTilling, m_SecondOffset));
            }
        }
        Graphics.DrawMesh(m_TempLinkMesh, m_TempMatrix, m_TempEffectMat, m_LinkEffectLayer);
    }

    /// <summary>
    /// The quad (x and y in -1..1) placed so that it spans both ends along its y axis and turns its face
    /// to the camera around that axis.
    /// </summary>
    public static Matrix4x4 BandMatrix(Vector3 from, Vector3 to, Vector3 camera, float width)
    {
        var u = VectorMath.SafeNormalize(to - from);
        var mid = (from + to) / 2;
        var c = VectorMath.SafeNormalize(camera - mid);
        var forward = Vector3.Cross(Vector3.Cross(u, c), u);
        var rotation = VectorMath.LookRotation(forward, u);
        float half = Vector3.Distance(from, to) / 2;
        return Matrix4x4.CreateScale(width, half, 1) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(mid);
    }

    // The offset keeps growing; only its fraction (toward zero) reaches the material.
    static Vector4 ScaleOffset(Vector2 tiling, Vector2 offset) =>
        new(tiling.X, tiling.Y, offset.X - MathF.Truncate(offset.X), offset.Y - MathF.Truncate(offset.Y));

    public void StopLinkEffect()
    {
        if (m_LinkEffectShowing) Release();
    }

    /// <summary>The owner goes: ends forgotten, the material dropped, the mesh back to the shared cache.</summary>
    public void Release()
    {
        m_From = null;
        m_To = null;
        m_CurMainCamera = null;
        m_LinkEffectShowing = false;
        m_TempEffectMat = null;
        if (m_TempLinkMesh is { } mesh)
        {
            m_TempLinkMesh = null;
            ReleaseLinkMesh(mesh);
        }
    }

    public static Mesh GetLinkMesh()
    {
        if (_meshCaches is { Count: > 0 } cache) return cache.Dequeue();
        var mesh = new Mesh("LinkEffect")
        {
            vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)],
            uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            triangles = [0, 1, 2, 1, 3, 2],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    public static void ReleaseLinkMesh(Mesh? mesh)
    {
        if (mesh is null) return;
        _meshCaches ??= new Queue<Mesh>();
        if (!_meshCaches.Contains(mesh)) _meshCaches.Enqueue(mesh);
    }

    public static void ReleaseAllMeshes()
    {
        if (_meshCaches is null) return;
        foreach (var mesh in _meshCaches) mesh.Clear();
        _meshCaches.Clear();
    }

    static bool Alive(EngineObject? o) => o is not null && !o.IsDestroyed;
}
