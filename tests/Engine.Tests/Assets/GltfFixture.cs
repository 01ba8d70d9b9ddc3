using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Engine.Tests.Assets;

/// <summary>Small models written through the file library's own schema, as a content tool would.</summary>
internal static class GltfFixture
{
    internal static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dims, EncodingType enc = EncodingType.FLOAT, bool normalized = false, int? count = null) where T : struct
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(view, 0, count ?? values.Length, new AttributeFormat(dims, enc, normalized));
        return a;
    }

    internal static Accessor Indices(ModelRoot model, int[] values)
    {
        var bytes = MemoryMarshal.AsBytes(values.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetIndexData(view, 0, values.Length, IndexEncodingType.UNSIGNED_INT);
        return a;
    }

    /// <summary>A triangle of three vertices with normals, uvs and colours.</summary>
    internal static MeshPrimitive Triangle(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, Vector3 offset, Material? material)
    {
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Vertices(model, [offset, offset + Vector3.UnitX, offset + Vector3.UnitY], DimensionType.VEC3));
        p.SetVertexAccessor("NORMAL", Vertices(model, [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], DimensionType.VEC3));
        p.SetVertexAccessor("TEXCOORD_0", Vertices(model, [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], DimensionType.VEC2));
        p.SetVertexAccessor("COLOR_0", Vertices(model, [Vector4.One, Vector4.One, new Vector4(1, 0, 0, 1)], DimensionType.VEC4));
        p.SetIndexAccessor(Indices(model, [0, 1, 2]));
        if (material is not null) p.Material = material;
        return p;
    }

    /// <summary>
    /// A root "Body" at (1,2,3) turned 90 degrees about y, with a two-primitive mesh, a child "Hand"
    /// carrying a one-triangle mesh and an empty grandchild "Socket"; its material is red, textured by
    /// a 2x2 picture whose top-left pixel is green.
    /// </summary>
    internal static byte[] Props(byte[] png, PrimitiveType handKind = PrimitiveType.TRIANGLES)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("main");
        var image = model.UseImage(new MemoryImage(png));
        var mat = model.CreateMaterial("paint");
        mat.InitializePBRMetallicRoughness();
        var baseColor = mat.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(1, 0, 0, 1);
        baseColor.SetTexture(0, image);
        var body = model.CreateMesh("body");
        Triangle(model, body, Vector3.Zero, mat);
        Triangle(model, body, new Vector3(0, 0, 5), mat);
        var hand = model.CreateMesh("hand");
        Triangle(model, hand, Vector3.Zero, null).DrawPrimitiveType = handKind;
        var b = scene.CreateNode("Body");
        b.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(1, 2, 3));
        b.Mesh = body;
        var h = b.CreateNode("Hand");
        h.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 1, 0));
        h.Mesh = hand;
        h.CreateNode("Socket");
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Two bones along +y: "Root" at the origin and "Tip" one unit up; a strip of four vertices, the
    /// lower two on "Root", the upper two (at y=2) on "Tip".
    /// </summary>
    internal static byte[] TwoBones()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("main");
        var arm = scene.CreateNode("Arm");
        var root = arm.CreateNode("Root");
        var tip = root.CreateNode("Tip");
        tip.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 1, 0));
        var skinNode = arm.CreateNode("Skin");
        var mesh = model.CreateMesh("strip");
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Vertices(model, [new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 2, 0), new Vector3(0.5f, 2, 0)], DimensionType.VEC3));
        p.SetVertexAccessor("JOINTS_0", Vertices(model, new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0 }, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, count: 4));
        p.SetVertexAccessor("WEIGHTS_0", Vertices(model, [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, Vector4.UnitX], DimensionType.VEC4));
        p.SetIndexAccessor(Indices(model, [0, 2, 1, 1, 2, 3]));
        skinNode.Mesh = mesh;
        var skin = model.CreateSkin("arm");
        skin.BindJoints(Matrix4x4.Identity, root, tip);
        skinNode.Skin = skin;
        return model.WriteGLB().ToArray();
    }
}
