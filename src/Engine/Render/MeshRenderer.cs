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

    /// <summary>The materials of the submeshes (the first is <see cref="Renderer.sharedMaterial"/>).</summary>
    public Material[] sharedMaterials
    {
        get => _materials is { Length: > 0 } m ? [sharedMaterial ?? defaultMaterial, .. m.Skip(1)] : [sharedMaterial ?? defaultMaterial];
        set
        {
            if (value is null || value.Length == 0)
            {
                _materials = null;
                return;
            }
            sharedMaterial = value[0];
            _materials = (Material[])value.Clone();
        }
    }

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
        return m[Math.Min(piece, m.Length - 1)] ?? drawMaterial;
    }

    Matrix4x4 IWorldRenderer.Model => transform.worldMatrix;

    void IWorldRenderer.EmitPiece(DrawList list, Camera camera, int piece, in MaterialState state, in SortKey sort, GpuTexture texture)
    {
        if (DrawnMesh is not { } mesh) return;
        var tris = mesh.TrianglesOf(piece);
        if (tris.Length == 0) return;
        list.Add(this, mesh.Revision * 31 + piece + 1, texture, state, sort, transform.worldMatrix, null, mesh.DrawVertices(), tris);
    }
}

/// <summary>
/// A mesh renderer that holds its mesh itself, with the bones that will deform it. This is the kind
/// models are hidden, shown and outlined through; for now it draws the mesh as it was bound.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Mesh? sharedMesh;

    /// <summary>The bones the mesh's vertices follow, and the one they hang from.</summary>
    public Scene.Transform[] bones = [];

    public Scene.Transform? rootBone;

    protected override Mesh? DrawnMesh => sharedMesh;
}
