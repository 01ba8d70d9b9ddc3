/*
 * Builds two binary glTF models in memory and yields each as a file name with its bytes. Props and
 * Arm each start a fresh ModelRoot, lay out a node tree, hang meshes on it and serialise the whole
 * model at the end. Geometry goes through shared helpers: BoxFaces fills plain lists, Vertices and
 * Indices turn arrays into accessors, and Paint makes materials. Accessors, meshes and materials
 * belong to the ModelRoot they were created from, so one model must be passed through all the
 * calls that build it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace ContentGen;

/// <summary>
/// The sample's models, written as binary model files through the file library's schema: "props" (a
/// base box with a turret child, a "Muzzle" attachment point under it and a two-primitive "Flag"),
/// and "arm", a two-bone skinned strip whose "Tip" bone bends its upper half.
/// </summary>
public static class Models
{
    public const string Bundle = "models";

    /// <summary>
    /// Lazy: each model is built only when the enumeration reaches it.
    /// </summary>
    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return ("props.glb", Props());
        yield return ("arm.glb", Arm());
    }

    /// <summary>
    /// Copies the array's raw memory into a buffer view of its own, so T's layout must match dims
    /// and enc exactly, as Vector3 does VEC3 of floats. Pass count when one array element is not
    /// one vertex: the arm's 24 joint bytes are 6 vertices of 4.
    /// </summary>
    internal static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dims, EncodingType enc = EncodingType.FLOAT, int? count = null) where T : struct
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(view, 0, count ?? values.Length, new AttributeFormat(dims, enc, false));
        return a;
    }

    internal static Accessor Indices(ModelRoot model, int[] values)
    {
        // Widened to 32-bit unsigned because the bytes are copied as they are and must agree with
        // UNSIGNED_INT below.
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.Select(i => (uint)i).ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetIndexData(view, 0, values.Length, IndexEncodingType.UNSIGNED_INT);
        return a;
    }

    internal static SharpGLTF.Schema2.Material Paint(ModelRoot model, string name, Vector4 color)
    {
        var m = model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        // The BaseColor channel exists only once the metallic-roughness setup has run; before that
        // the lookup gives null and Value throws. Setting the channel's colour writes through to
        // the material.
        var ch = m.FindChannel("BaseColor")!.Value;
        ch.Color = color;
        return m;
    }

    /// <summary>A box primitive: six faces of four corners, counter-clockwise seen from outside as the file's space wants.
    /// The second texture coordinate carries the box's skin region weights (the first two of the four tints).</summary>
    static void Box(ModelRoot model, Mesh mesh, Vector3 center, Vector3 size, SharpGLTF.Schema2.Material material, Vector2 skin = default)
    {
        var (pos, nrm, uv, tris) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
        BoxFaces(center, size, pos, nrm, uv, tris);
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Vertices(model, pos.ToArray(), DimensionType.VEC3));
        p.SetVertexAccessor("NORMAL", Vertices(model, nrm.ToArray(), DimensionType.VEC3));
        p.SetVertexAccessor("TEXCOORD_0", Vertices(model, uv.ToArray(), DimensionType.VEC2));
        // A zero skin means no second coordinate set at all; otherwise all 24 corners carry the
        // same weights.
        if (skin != default) p.SetVertexAccessor("TEXCOORD_1", Vertices(model, Enumerable.Repeat(skin, pos.Count).ToArray(), DimensionType.VEC2));
        p.SetIndexAccessor(Indices(model, [.. tris]));
        p.Material = material;
    }

    /// <summary>The faces of a box appended to the lists (indices from the lists' current length).</summary>
    internal static void BoxFaces(Vector3 center, Vector3 size, List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> tris)
    {
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The up axis must not be parallel to the normal, or the cross product below would be
            // zero; so the top and bottom faces use z.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // With this order right × up equals the normal, which makes the corner loop below run
            // counter-clockwise seen from outside.
            var right = Vector3.Cross(up, n);
            int b = pos.Count;
            foreach (var (r, u) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The product is per component: for size (2, 0.5, 2) the top face lies 0.25 above
                // the centre. Corners are not shared between faces, since each face needs its own
                // normal.
                pos.Add(center + (n + right * r + up * u) * size / 2);
                nrm.Add(n);
                // v runs downwards, so the face's upper edge (u = 1) gets v = 0.
                uv.Add(new Vector2((r + 1) / 2, (1 - u) / 2));
            }
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    static byte[] Props()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("props");
        var grey = Paint(model, "grey", new Vector4(0.6f, 0.6f, 0.65f, 1));
        var red = Paint(model, "red", new Vector4(0.9f, 0.2f, 0.2f, 1));
        var baseMesh = model.CreateMesh("base");
        Box(model, baseMesh, Vector3.Zero, new Vector3(2, 0.5f, 2), grey, Vector2.UnitX);
        var turretMesh = model.CreateMesh("turret");
        Box(model, turretMesh, Vector3.Zero, new Vector3(1, 0.6f, 1), grey, Vector2.UnitY);
        Box(model, turretMesh, new Vector3(0, 0, 0.9f), new Vector3(0.2f, 0.2f, 1.2f), red, Vector2.UnitY);
        var root = scene.CreateNode("Base");
        root.Mesh = baseMesh;
        var turret = root.CreateNode("Turret");
        // 0.55 is half the base's height plus half the turret's (0.25 + 0.3), so the turret rests
        // on the base.
        turret.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0.55f, 0));
        turret.Mesh = turretMesh;
        var muzzle = turret.CreateNode("Muzzle");
        // The barrel's far end: its centre at 0.9 plus half its length of 1.2.
        muzzle.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0, 1.5f));
        return model.WriteGLB().ToArray();
    }

    static byte[] Arm()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("arm");
        var arm = scene.CreateNode("Arm");
        var root = arm.CreateNode("Root");
        var tip = root.CreateNode("Tip");
        // Must be set before BindJoints, which takes the bind pose from the joints' current world
        // transforms.
        tip.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 1, 0));
        var skinned = arm.CreateNode("Skin");
        // A strip of three rows up the y axis: the bottom row on the root, the middle shared, the top on the tip.
        var pos = new Vector3[] { new(-0.25f, 0, 0), new(0.25f, 0, 0), new(-0.25f, 1, 0), new(0.25f, 1, 0), new(-0.25f, 2, 0), new(0.25f, 2, 0) };
        // Four joint slots per vertex, indexing the order given to BindJoints: 0 is Root, 1 is
        // Tip. The top row names Tip in its first slot, which is why its weight is UnitX like the
        // bottom row's.
        var joints = new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0 };
        // Each vertex's weights add up to 1. Raising Tip by 1 would move the top row from 2 to 3,
        // the middle from 1 to 1.5 and leave the bottom at 0.
        var weights = new Vector4[] { Vector4.UnitX, Vector4.UnitX, new(0.5f, 0.5f, 0, 0), new(0.5f, 0.5f, 0, 0), Vector4.UnitX, Vector4.UnitX };
        var mesh = model.CreateMesh("arm");
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Vertices(model, pos, DimensionType.VEC3));
        p.SetVertexAccessor("NORMAL", Vertices(model, pos.Select(_ => Vector3.UnitZ).ToArray(), DimensionType.VEC3));
        p.SetVertexAccessor("JOINTS_0", Vertices(model, joints, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, pos.Length));
        p.SetVertexAccessor("WEIGHTS_0", Vertices(model, weights, DimensionType.VEC4));
        // Counter-clockwise seen from +z, matching the normals.
        p.SetIndexAccessor(Indices(model, [0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4]));
        p.Material = Paint(model, "skin", new Vector4(0.9f, 0.75f, 0.6f, 1));
        skinned.Mesh = mesh;
        var skin = model.CreateSkin("arm");
        skin.BindJoints(Matrix4x4.Identity, root, tip);
        skinned.Skin = skin;
        return model.WriteGLB().ToArray();
    }
}
