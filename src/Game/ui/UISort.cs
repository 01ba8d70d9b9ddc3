using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// A canvas of a panel re-sorted from the panel's layer slot. With automatic depth (depth 1 in the
/// template, or the panel root) it takes its index within the panel; otherwise it keeps its template
/// depth above the nearest sorted part over it.
/// </summary>
[Lua.LuaExport]
public class UISort : UISortBase
{
    public int m_Depth = 1;

    public int m_DepthBase;

    public Canvas? m_Canvas;

    public UISort? BSort;

    public bool m_isAutoDepth;

    public bool m_Init;

    public override void Awake() => FirstInit();

    void FirstInit()
    {
        if (m_Init) return;
        m_Init = true;
        m_Canvas = GetComponent<Canvas>();
        if (m_Canvas is null)
        {
            m_Canvas = gameObject.AddComponent<Canvas>();
            m_Canvas.overrideSorting = true;
            if (GetComponent<GraphicRaycaster>() is null) gameObject.AddComponent<GraphicRaycaster>();
        }
        m_isAutoDepth = m_Depth == 1 || GetComponent<UISystem>() is not null;
    }

    void TakeBaseFromAbove()
    {
        if (transform.parent is not { } parent) return;
        BSort = parent.GetComponentInParent<UISort>();
        if (BSort is null || m_Canvas is null) return;
        m_DepthBase = BSort.GetDepth();
        if (BSort.m_Canvas is { } above) m_Canvas.sortingLayerName = above.sortingLayerName;
    }

    public override void Start()
    {
        TakeBaseFromAbove();
        if (m_Canvas is null) return;
        m_Canvas.overrideSorting = true;
        m_Canvas.sortingOrder = m_Depth + m_DepthBase;
        m_Canvas.sortingLayerName = "Default";
    }

    public override void RestSort(int baseSort, int index, bool isLayer)
    {
        FirstInit();
        if (m_isAutoDepth)
        {
            m_Depth = index;
            m_DepthBase = baseSort;
        }
        else
        {
            TakeBaseFromAbove();
        }

        if (m_Canvas is not null && m_Canvas.sortingOrder != m_Depth + m_DepthBase) m_Canvas.sortingOrder = m_Depth + m_DepthBase;
    }

    public override void SetDepth(int depth)
    {
        if (m_Canvas is not null) m_Canvas.sortingOrder = depth;
    }

    public override int GetDepth() => m_Depth + m_DepthBase;
}
