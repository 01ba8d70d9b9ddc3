namespace Engine.Render;

/// <summary>The four bones a skinned vertex follows (indices into the renderer's bones) and how much of each.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}
