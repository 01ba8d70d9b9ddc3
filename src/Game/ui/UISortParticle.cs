/*
 * Sets a sorting group's order to the sum of its own depth and a base depth. Start takes the base
 * from the nearest UISort, while RestSort may replace both numbers. Initialisation runs once, from
 * Awake or the first RestSort, whichever comes first.
 */
using Engine.Render;

namespace Game;

/// <summary>
/// A sorting group of a panel (particles and other renderers sorted as one) re-sorted like the
/// panel's canvases; automatic depth only when its template depth is 1.
/// </summary>
[Lua.LuaExport]
public class UISortParticle : UISortBase
{
    public int m_Depth = 1;

    public int m_DepthBase;

    public SortingGroup? m_Group;

    public UISort? BSort;

    public bool m_isAutoDepth;

    public bool m_Init;

    public override void Awake() => FirstInit();

    void FirstInit()
    {
        if (m_Init) return;
        m_Init = true;
        m_Group = GetComponent<SortingGroup>() ?? gameObject.AddComponent<SortingGroup>();
        // Decided before RestSort can overwrite m_Depth, since an index of 1 would otherwise pass
        // for a template depth.
        m_isAutoDepth = m_Depth == 1;
    }

    void TakeBaseFromAbove()
    {
        BSort = GetComponentInParent<UISort>();
        if (BSort is not null) m_DepthBase = BSort.GetDepth();
    }

    public override void Start()
    {
        TakeBaseFromAbove();
        if (m_Group is null) return;
        m_Group.sortingOrder = m_Depth + m_DepthBase;
        m_Group.sortingLayerName = "Default";
    }

    public override void RestSort(int baseSort, int index, bool isLayer)
    {
        FirstInit();
        if (m_isAutoDepth) m_Depth = index;
        // Outside a layer call, an automatic part still takes its index: index 3 under a UISort at
        // depth 200 gives 203.
        if (m_isAutoDepth && isLayer) m_DepthBase = baseSort;
        else TakeBaseFromAbove();
        if (m_Group is not null && m_Group.enabled && m_Group.sortingOrder != m_Depth + m_DepthBase) m_Group.sortingOrder = m_Depth + m_DepthBase;
    }

    public override void SetDepth(int depth)
    {
        // Leaves m_Depth and m_DepthBase alone, so GetDepth keeps returning their sum.
        if (m_Group is not null && m_Group.enabled) m_Group.sortingOrder = depth;
    }

    public override int GetDepth() => m_Depth + m_DepthBase;
}
