using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A binary model file of a bundle. It stays bytes until asked for objects: each
/// <see cref="Instantiate"/> builds a fresh tree (with its own meshes, materials and textures), so
/// one copy's skin or materials can change without touching another's.
/// </summary>
public sealed class ModelAsset : Asset
{
    readonly byte[] _glb;

    public ModelAsset(string name, byte[] glb) : base(name) => _glb = glb;

    public int byteCount => _glb.Length;

    /// <summary>The model's objects under a root named after the asset; null (with a console error) when the file does not read.</summary>
    public SceneObject? Instantiate() => GltfModel.Load(_glb, Name);
}
