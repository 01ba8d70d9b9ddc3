namespace Game;

/// <summary>A pair of indices a script queues on a unit for its index effects.</summary>
public sealed class IndexEffectData
{
    public int myIndex;
    public int targetIndex;

    public IndexEffectData()
    {
    }

    public IndexEffectData(int myIndex, int targetIndex)
    {
        this.myIndex = myIndex;
        this.targetIndex = targetIndex;
    }
}
