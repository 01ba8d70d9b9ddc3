using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Render;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared with whoever else has it.</summary>
    public Mesh? sharedMesh;

    /// <summary>The mesh (made empty on first asking when there is none).</summary>
    public Mesh mesh
    {
        get => sharedMesh ??= new Mesh(name);
        set => sharedMesh = value;
    }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> through the world's cameras, one batch per
/// submesh with the material of the same index (the last material for submeshes beyond them),
/// placed by the object's world matrix. The default material is lit, textured by "_MainTex" and
/// tinted by "_Color".
/// </summary>
public class MeshRenderer : Renderer, IWorldRenderer
{
    /// <summary>Our lit model shader (GLSL 330): texture, tints, rim, fog and the world-rect clip.</summary>
    public const string DefaultShader = "Model/Default";

    static readonly Lazy<Material> _default = new(() => new Material("Default-Material", DefaultShader));

    Material[]? _materials;
    MeshFilter? _filter;

    public override Material defaultMaterial => _default.Value;

    /// <summary>What meshes draw with when no material is given: lit, textured by "_MainTex", tinted by "_Color".</summary>
    internal static Material DefaultMaterial => _default.Value;

    /// <summary>
    /// The materials of the submeshes (the first is <see cref="Renderer.sharedMaterial"/>); a slot
    /// that has an instance of its own reads as that instance. Setting them drops the instances.
    /// </summary>
    public override Material[] sharedMaterials
    {
        get
        {
            if (_materials is not { Length: > 1 } m) return [sharedMaterial ?? defaultMaterial];
            var all = new Material[m.Length];
            all[0] = sharedMaterial ?? defaultMaterial;
            for (int i = 1; i < m.Length; i++) all[i] = SlotInstance(i) ?? m[i] ?? defaultMaterial;
            return all;
        }
        set
        {
            _instances = null;
            if (value is null || value.Length == 0)
            {
                _materials = null;
                return;
            }
            sharedMaterial = value[0];
            _materials = (Material[])value.Clone();
        }
    }

    /// <summary>
    /// This renderer's own materials, one per slot: on first reading, copies of the shared ones that
    /// only it draws with (kept from then on). Setting them makes the given ones its own.
    /// </summary>
    public override Material[] materials
    {
        get
        {
            int n = Math.Max(1, _materials?.Length ?? 1);
            var all = new Material[n];
            all[0] = material;
            if (n > 1) _instances ??= new Material?[n];
            for (int i = 1; i < n; i++) all[i] = _instances![i] ??= new Material(_materials![i] ?? defaultMaterial);
            return all;
        }
        set
        {
            if (value is null || value.Length == 0) return;
            material = value[0] ?? defaultMaterial;
            if (value.Length == 1)
            {
                _instances = null;
                return;
            }
            // Slots beyond the shared ones take the given materials as their shared ones too.
            if (_materials is null || _materials.Length < value.Length)
            {
                var grown = new Material[value.Length];
                for (int i = 0; i < value.Length; i++) grown[i] = _materials is { } m && i < m.Length ? m[i] : value[i];
                _materials = grown;
            }
            _instances = new Material?[_materials.Length];
            for (int i = 1; i < value.Length; i++) _instances[i] = value[i];
        }
    }

    Material?[]? _instances;

    Material? SlotInstance(int slot) => _instances is { } x && slot < x.Length ? x[slot] : null;

    /// <summary>The mesh drawn (a skinned renderer has its own; this one reads its filter's).</summary>
    protected virtual Mesh? DrawnMesh => (_filter is { IsDestroyed: false } f ? f : _filter = GetComponent<MeshFilter>())?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var mesh = DrawnMesh;
            var m = transform.worldMatrix;
            if (mesh is null || mesh.vertexCount == 0) return new Bounds(transform.position, Vector3.Zero);
            var local = mesh.bounds;
            var b = new Bounds(Vector3.Transform(local.center, m), Vector3.Zero);
            var lo = local.min;
            var hi = local.max;
            for (int i = 0; i < 8; i++)
                b.Encapsulate(Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m));
            return b;
        }
    }

    public override void OnEnable() => WorldRenderer.Register(this);

    public override void OnDisable() => WorldRenderer.Unregister(this);

    public override void OnDestroy() => WorldRenderer.Unregister(this);

    Renderer IWorldRenderer.Self => this;

    int IWorldRenderer.PieceCount => DrawnMesh is { vertexCount: > 0 } mesh ? mesh.subMeshCount : 0;

    Material IWorldRenderer.PieceMaterial(int piece)
    {
        if (piece == 0 || _materials is not { Length: > 1 } m) return drawMaterial;
        int slot = Math.Min(piece, m.Length - 1);
        return OverrideAt(slot) ?? SlotInstance(slot) ?? m[slot] ?? drawMaterial;
    }

    Matrix4x4 IWorldRenderer.Model => transform.worldMatrix;

    // The mesh's revision names the mesh and its contents.
    long? IWorldRenderer.ContentStamp => DrawnMesh is { } mesh ? mesh.Revision : 0;

    void IWorldRenderer.EmitPiece(DrawList list, Camera camera, int piece, in MaterialState state, in SortKey sort, GpuTexture texture)
    {
        if (DrawnMesh is not { } mesh) return;
        var tris = mesh.TrianglesOf(piece);
        if (tris.Length == 0) return;
        list.Add(this, mesh.Revision * 31 + piece + 1, texture, state, sort, transform.worldMatrix, null, mesh.DrawVertices(), tris);
    }
}

/// <summary>
/// A mesh renderer that holds its mesh itself, with the bones that deform it. This is the kind
/// models are hidden, shown and outlined through. When the mesh has bone weights and bind poses, the
/// drawn mesh is its copy deformed on the CPU from the bones' world matrices, made again only in a
/// frame where one of them (or the renderer) moved; otherwise the mesh is drawn as it was bound.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Mesh? sharedMesh;

    /// <summary>The bones the mesh's vertices follow, and the one they hang from.</summary>
    public Scene.Transform[] bones = [];

    public Scene.Transform? rootBone;

    Mesh? _deformed;
    Mesh? _deformedFrom;
    int _deformedVersion;
    Matrix4x4[] _last = [];
    Matrix4x4[] _skin = [];

    protected override Mesh? DrawnMesh => Deformed() ?? sharedMesh;

    /// <summary>The mesh as drawn now: the deformed copy, or the bound mesh when there is nothing to deform it by.</summary>
    public Mesh? drawnMesh => DrawnMesh;

    Mesh? Deformed()
    {
        if (sharedMesh is not { } mesh) return null;
        var weights = mesh.BoneWeightsSpan;
        var binds = mesh.BindposesSpan;
        if (weights.IsEmpty || binds.IsEmpty || bones.Length == 0) return null;
        int n = Math.Min(bones.Length, binds.Length);
        if (_skin.Length != n)
        {
            _skin = new Matrix4x4[n];
            _last = new Matrix4x4[n + 1];
        }
        // Into the renderer's own space, since it draws with its own world matrix.
        Matrix4x4.Invert(transform.worldMatrix, out var toLocal);
        bool moved = _deformed is null || !ReferenceEquals(_deformedFrom, mesh) || _deformedVersion != mesh.Version || _last[n] != toLocal;
        _last[n] = toLocal;
        for (int i = 0; i < n; i++)
        {
            var world = bones[i] is { IsDestroyed: false } b ? b.worldMatrix : Matrix4x4.Identity;
            if (_last[i] != world) moved = true;
            _last[i] = world;
            _skin[i] = binds[i] * world * toLocal;
        }
        if (!moved) return _deformed;
        var src = mesh.VerticesSpan;
        var srcN = mesh.NormalsSpan;
        var pos = new Vector3[src.Length];
        var nrm = srcN.IsEmpty ? null : new Vector3[src.Length];
        for (int v = 0; v < src.Length; v++)
        {
            ref readonly var w = ref weights[v];
            var m = Weighted(w.boneIndex0, w.weight0) + Weighted(w.boneIndex1, w.weight1) + Weighted(w.boneIndex2, w.weight2) + Weighted(w.boneIndex3, w.weight3);
            float total = w.weight0 + w.weight1 + w.weight2 + w.weight3;
            if (!(total > 1e-6f)) m = Matrix4x4.Identity;
            pos[v] = Vector3.Transform(src[v], m);
            if (nrm is not null)
            {
                var tn = Vector3.TransformNormal(srcN[v], m);
                nrm[v] = tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : srcN[v];
            }
        }
        if (_deformed is null || !ReferenceEquals(_deformedFrom, mesh) || _deformed.vertexCount != src.Length)
        {
            _deformed = new Mesh(mesh.Name + " (deformed)");
            _deformed.vertices = pos;
            _deformed.colors32 = mesh.colors32;
            _deformed.uv = mesh.uv;
            _deformed.uv2 = mesh.uv2;
            _deformed.subMeshCount = mesh.subMeshCount;
            for (int i = 0; i < mesh.subMeshCount; i++) _deformed.SetTriangles(mesh.GetTriangles(i), i);
        }
        else
        {
            _deformed.vertices = pos;
        }
        if (nrm is not null) _deformed.normals = nrm;
        _deformedFrom = mesh;
        _deformedVersion = mesh.Version;
        return _deformed;

        Matrix4x4 Weighted(int bone, float weight) => weight != 0 && (uint)bone < (uint)_skin.Length ? _skin[bone] * weight : default;
    }
}
