using System.Numerics;
using Engine.Render;
using Engine.Scene;
using SharpGLTF.Schema2;
using GMesh = SharpGLTF.Schema2.Mesh;
using GNode = SharpGLTF.Schema2.Node;
using Material = Engine.Assets.Material;
using Mesh = Engine.Render.Mesh;

namespace Engine.Assets;

/// <summary>
/// A binary model file (.glb) read into objects: one per node, keeping the node's name and place in
/// the tree (attachment points are plain children), a mesh per model mesh with one submesh per
/// primitive, materials with "_Color" and "_MainTex", and skins as skinned renderers over the node
/// objects. Counts are held to <see cref="AssetLimits"/> before anything is built; a file that does not
/// read gives a console error and null.
/// </summary>
public static class GltfModel
{
    /// <summary>
    /// The file's space is right-handed (+y up, +z the model's front); ours is left-handed with the same
    /// up and front, so everything is mirrored across x here and nowhere else. A viewer mirrored with the
    /// scene sees the same picture, so the file's front faces stay counter-clockwise on the screen: each
    /// triangle's last two corners are swapped to make them our clockwise ones (see <see cref="Triangles"/>).
    /// </summary>
    static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);

    static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    static Matrix4x4 Matrix(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        return s * m * s;
    }

    /// <summary>Builds the model's objects under one root named <paramref name="name"/>; null (with a console error) when the file does not read.</summary>
    public static SceneObject? Load(byte[] glb, string name = "model")
    {
        if (glb is null || glb.Length < 20)
        {
            EngineConsole.LogError($"Model \"{name}\": the file is too short to be a model");
            return null;
        }
        ModelRoot model;
        try
        {
            MeasureDescription(glb);
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e)
        {
            EngineConsole.LogError($"Model \"{name}\": the file does not read: {e.Message}");
            return null;
        }
        string? refused = Refuse(model);
        if (refused is not null)
        {
            EngineConsole.LogError($"Model \"{name}\": {refused}");
            return null;
        }
        // Made before the tree so that a file failing halfway takes its half-built objects with it.
        var root = new SceneObject(name);
        try
        {
            Build(model, root);
            return root;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or IndexOutOfRangeException
            or NotSupportedException or FormatException or InvalidCastException or OverflowException or KeyNotFoundException)
        {
            EngineConsole.LogError($"Model \"{name}\": the file does not build: {e.Message}");
            EngineObject.DestroyImmediate(root);
            return null;
        }
    }

    /// <summary>What about the file is past the limits, or null.</summary>
    /// <summary>
    /// Measures the file's JSON description before the reader builds a document of it: no list in it may
    /// be longer than eight entries per node allowed (a mesh's primitives, their accessors and views), so a
    /// description of millions of empty entries is refused before it costs hundreds of megabytes. A file
    /// whose header is not a binary model's is left to the reader to refuse.
    /// </summary>
    static void MeasureDescription(byte[] glb)
    {
        var bytes = glb.AsSpan();
        if (!bytes[..4].SequenceEqual("glTF"u8) || !bytes.Slice(16, 4).SequenceEqual("JSON"u8)) return;
        uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        if (length > (uint)(bytes.Length - 20)) return;
        JsonShape.Check(bytes.Slice(20, (int)length), "model description", Math.Max(AssetLimits.ModelNodes, AssetLimits.ModelTextures) * 8);
    }

    static string? Refuse(ModelRoot model)
    {
        int nodes = model.LogicalNodes.Count;
        if (nodes + 1 > AssetLimits.ModelNodes) return $"{nodes} nodes, more than the {AssetLimits.ModelNodes} allowed";
        int textures = model.LogicalTextures.Count;
        if (textures > AssetLimits.ModelTextures) return $"{textures} textures, more than the {AssetLimits.ModelTextures} allowed";
        long vertices = 0, indices = 0;
        foreach (var mesh in model.LogicalMeshes)
        {
            long meshVertices = 0;
            foreach (var p in mesh.Primitives)
            {
                if (p.GetVertexAccessor("POSITION") is not { } pos) return $"mesh \"{mesh.Name}\" has a primitive without positions";
                meshVertices += pos.Count;
                indices += p.IndexAccessor?.Count ?? pos.Count;
            }
            if (meshVertices > DrawList.MaxBatchVertices) return $"mesh \"{mesh.Name}\" has {meshVertices} vertices, more than one mesh draws ({DrawList.MaxBatchVertices})";
            vertices += meshVertices;
            if (mesh.Primitives.Count > Mesh.MaxSubmeshes) return $"mesh \"{mesh.Name}\" has {mesh.Primitives.Count} primitives, more than {Mesh.MaxSubmeshes}";
        }
        if (vertices > AssetLimits.ModelVertices) return $"{vertices} vertices, more than the {AssetLimits.ModelVertices} allowed";
        if (indices > AssetLimits.ModelIndices) return $"{indices} indices, more than the {AssetLimits.ModelIndices} allowed";
        return null;
    }

    static void Build(ModelRoot model, SceneObject root)
    {
        var textures = new Dictionary<int, Texture2D?>();
        var materials = new Dictionary<int, Material>();
        var meshes = new Dictionary<int, Mesh>();
        var objects = new Dictionary<int, SceneObject>();
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var skinned = new List<(GNode Node, SceneObject Object)>();
        if (scene is not null)
        {
            var stack = new Stack<(GNode Node, Transform Parent)>();
            foreach (var n in scene.VisualChildren.Reverse()) stack.Push((n, root.transform));
            while (stack.Count > 0)
            {
                var (node, parent) = stack.Pop();
                if (objects.ContainsKey(node.LogicalIndex)) continue;
                var go = new SceneObject(string.IsNullOrEmpty(node.Name) ? "node" + node.LogicalIndex : node.Name);
                objects[node.LogicalIndex] = go;
                go.transform.SetParent(parent, false);
                var t = node.LocalTransform;
                go.transform.localPosition = Point(t.Translation);
                go.transform.localRotation = Quaternion.Normalize(Rotation(t.Rotation));
                go.transform.localScale = t.Scale;
                if (node.Mesh is { } gm)
                {
                    if (!meshes.TryGetValue(gm.LogicalIndex, out var mesh)) meshes[gm.LogicalIndex] = mesh = ReadMesh(gm);
                    var mats = gm.Primitives.Select(p => MaterialOf(p.Material, materials, textures)).ToArray();
                    if (node.Skin is not null)
                    {
                        skinned.Add((node, go));
                        var r = go.AddComponent<SkinnedMeshRenderer>()!;
                        r.sharedMesh = mesh;
                        r.sharedMaterials = mats;
                    }
                    else
                    {
                        go.AddComponent<MeshFilter>()!.sharedMesh = mesh;
                        go.AddComponent<MeshRenderer>()!.sharedMaterials = mats;
                    }
                }
                foreach (var c in node.VisualChildren.Reverse()) stack.Push((c, go.transform));
            }
        }
        foreach (var (node, go) in skinned)
        {
            var skin = node.Skin;
            var r = go.GetComponent<SkinnedMeshRenderer>()!;
            var bones = new Transform[skin.JointsCount];
            var binds = new Matrix4x4[skin.JointsCount];
            for (int i = 0; i < bones.Length; i++)
            {
                var (joint, ibm) = skin.GetJoint(i);
                if (!objects.TryGetValue(joint.LogicalIndex, out var jo)) throw new InvalidDataException($"joint {i} of skin \"{skin.Name}\" is not in the scene");
                bones[i] = jo.transform;
                binds[i] = Matrix(ibm);
            }
            r.bones = bones;
            if (r.sharedMesh is { } bound) bound.bindposes = binds;
            r.rootBone = skin.Skeleton is { } sk && objects.TryGetValue(sk.LogicalIndex, out var so) ? so.transform : bones.FirstOrDefault();
            if (r.sharedMesh is { } m && m.BoneWeightsSpan.IsEmpty) throw new InvalidDataException($"skinned mesh \"{m.Name}\" has no joints and weights");
        }
    }

    static Mesh ReadMesh(GMesh gm)
    {
        var mesh = new Mesh(string.IsNullOrEmpty(gm.Name) ? "mesh" + gm.LogicalIndex : gm.Name);
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv0 = new List<Vector2>();
        var uv1 = new List<Vector2>();
        var col = new List<Color32>();
        var weights = new List<BoneWeight>();
        bool hasN = true, hasUv0 = true, hasUv1 = true, hasCol = true, hasW = true;
        var subs = new List<int[]>();
        foreach (var p in gm.Primitives)
        {
            if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw new InvalidDataException($"mesh \"{gm.Name}\" has a primitive that is not triangles");
            int start = pos.Count;
            var positions = p.GetVertexAccessor("POSITION").AsVector3Array();
            int n = positions.Count;
            foreach (var v in positions) pos.Add(Point(v));
            hasN &= Add(p, "NORMAL", n, a => a.AsVector3Array().Select(Point), nrm);
            hasUv0 &= Add(p, "TEXCOORD_0", n, a => a.AsVector2Array(), uv0);
            hasUv1 &= Add(p, "TEXCOORD_1", n, a => a.AsVector2Array(), uv1);
            hasCol &= Add(p, "COLOR_0", n, a => a.Dimensions == DimensionType.VEC3
                ? a.AsVector3Array().Select(c => (Color32)new Color(c.X, c.Y, c.Z, 1))
                : a.AsVector4Array().Select(c => (Color32)new Color(c.X, c.Y, c.Z, c.W)), col);
            hasW &= Add(p, "JOINTS_0", n, a =>
            {
                var j = a.AsVector4Array();
                var w = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array() ?? throw new InvalidDataException("joints without weights");
                if (w.Count != j.Count) throw new InvalidDataException("joints and weights of different lengths");
                return j.Zip(w, (jj, ww) => new BoneWeight
                {
                    boneIndex0 = (int)jj.X,
                    boneIndex1 = (int)jj.Y,
                    boneIndex2 = (int)jj.Z,
                    boneIndex3 = (int)jj.W,
                    weight0 = ww.X,
                    weight1 = ww.Y,
                    weight2 = ww.Z,
                    weight3 = ww.W,
                });
            }, weights);
            var tris = p.IndexAccessor is { } ia ? ia.AsIndicesArray().Select(i => (int)i).ToArray() : [.. Enumerable.Range(0, n)];
            if (tris.Length % 3 != 0) throw new InvalidDataException($"mesh \"{gm.Name}\" has {tris.Length} indices, not whole triangles");
            subs.Add(Triangles(tris, n, start, gm.Name));
        }
        mesh.vertices = [.. pos];
        if (hasN) mesh.normals = [.. nrm];
        if (hasUv0) mesh.uv = [.. uv0];
        if (hasUv1) mesh.uv2 = [.. uv1];
        if (hasCol) mesh.colors32 = [.. col];
        if (hasW) mesh.boneWeights = [.. weights];
        for (int i = 0; i < subs.Count; i++) mesh.SetTriangles(subs[i], i);
        if (!hasN) mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A primitive's indices checked against its vertices, moved past the primitives before it, each triangle turned clockwise.</summary>
    static int[] Triangles(int[] tris, int count, int start, string name)
    {
        for (int i = 0; i < tris.Length; i++)
        {
            if ((uint)tris[i] >= (uint)count) throw new InvalidDataException($"mesh \"{name}\" has an index {tris[i]} past its {count} vertices");
            tris[i] += start;
        }
        for (int i = 0; i + 2 < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        return tris;
    }

    /// <summary>Adds a channel's values; false when the primitive lacks it (then the mesh goes without it).</summary>
    static bool Add<T>(MeshPrimitive p, string channel, int count, Func<Accessor, IEnumerable<T>> read, List<T> into)
    {
        if (p.GetVertexAccessor(channel) is not { } a) return false;
        if (a.Count != count) throw new InvalidDataException($"{channel} has {a.Count} values for {count} vertices");
        into.AddRange(read(a));
        return true;
    }

    static Material MaterialOf(SharpGLTF.Schema2.Material? gm, Dictionary<int, Material> materials, Dictionary<int, Texture2D?> textures)
    {
        int key = gm?.LogicalIndex ?? -1;
        if (materials.TryGetValue(key, out var m)) return m;
        m = new Material(string.IsNullOrEmpty(gm?.Name) ? "material" + key : gm.Name, MeshRenderer.DefaultShader);
        // The file's faces are one-sided unless it says otherwise; its blended ones draw among the transparent.
        if (gm is not null && !gm.DoubleSided) m.cullMode = CullMode.Back;
        if (gm?.Alpha == AlphaMode.BLEND) m.renderQueue = ShaderDeclarations.TransparentQueue;
        var channel = gm?.FindChannel("BaseColor");
        if (channel is { } ch)
        {
            var c = ch.Color;
            m.SetColor("_Color", new Color(c.X, c.Y, c.Z, c.W));
            if (ch.Texture is { } tex)
            {
                if (!textures.TryGetValue(tex.LogicalIndex, out var t))
                {
                    var bytes = tex.PrimaryImage?.Content.Content.ToArray();
                    // A picture that does not decode leaves the material untextured, not the model unread.
                    try
                    {
                        t = bytes is null ? null : Texture2D.FromPng(string.IsNullOrEmpty(tex.Name) ? "texture" + tex.LogicalIndex : tex.Name, bytes);
                    }
                    catch (InvalidDataException e)
                    {
                        EngineConsole.LogError($"Model texture {tex.LogicalIndex}: {e.Message}");
                        t = null;
                    }
                    textures[tex.LogicalIndex] = t;
                }
                if (t is not null) m.SetTexture("_MainTex", t);
            }
        }
        materials[key] = m;
        return m;
    }
}
