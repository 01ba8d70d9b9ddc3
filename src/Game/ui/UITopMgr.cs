using System.Globalization;
using Engine;
using Engine.Scene;

namespace Game;

/// <summary>
/// Gives every panel a layer slot. The slot's root becomes the panel's parent and slot × 1000 the base
/// of every sorting order inside it, so a panel opened later draws above those opened before. Full
/// panels take slot 0, bottom panels sit in slot 0 without taking it, fixed panels go under their own
/// root from 29000 up. When the slots run out or a panel closes out of order the shown panels are
/// packed down into slots 0, 1, 2, ... again. The slot roots and the fixed root are set in the scene.
/// </summary>
[Lua.LuaExport]
public class UITopMgr : Behaviour
{
    public const int LAYER_SIZE = 1000;

    const int RecordCount = 50;

    public static UITopMgr? instance;

    public int m_CurrentLayer;

    public Transform? m_FixedLayer;

    public Transform[] m_TopUIList = [];

    public Transform?[] m_LayerChildUI = new Transform?[RecordCount];

    readonly List<UISortBase> _sortScratch = [];

    public override void Awake()
    {
        instance = this;
        if (m_LayerChildUI.Length != RecordCount) m_LayerChildUI = new Transform?[RecordCount];
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    int SlotCount => m_TopUIList.Length;

    Transform? SlotRoot(int slot) => slot >= 0 && slot < m_TopUIList.Length ? m_TopUIList[slot] : null;

    static bool Shown(Transform? t) => EngineObject.IsAlive(t) && t.gameObject.activeSelf;

    /// <summary>
    /// With a panel: places it and returns the root it went under. Without: the root for a layer value
    /// (slot 0 for values past the slots, none for negative ones); nothing changes.
    /// </summary>
    [Lua.LuaHide]
    public Transform? GetUILayer(int layer, Transform? child)
    {
        int n = SlotCount;
        if (!EngineObject.IsAlive(child))
        {
            if (layer < 0) return null;
            return SlotRoot(layer < n ? layer : 0);
        }
        if (layer == (int)UILayer.Fixed)
        {
            int count = 0;
            if (EngineObject.IsAlive(m_FixedLayer))
            {
                for (int i = 0; i < m_FixedLayer.childCount; i++)
                    if (m_FixedLayer.GetChild(i).gameObject.activeSelf) count++;
            }
            Place(m_FixedLayer, child, -1, 29000 + 100 * count, false);
            return m_FixedLayer;
        }
        if (layer == (int)UILayer.Bottom)
        {
            Place(SlotRoot(0), child, -1, 0, false);
            return SlotRoot(0);
        }

        for (int s = 0; s <= n - 2 && s < RecordCount; s++)
        {
            if (!ReferenceEquals(m_LayerChildUI[s], child) || !EngineObject.IsAlive(m_LayerChildUI[s])) continue;
            if (s >= 1 && s == m_CurrentLayer) return SlotRoot(s);
            if (s >= 1) m_LayerChildUI[s] = null;
            break;
        }

        int slot;
        if (layer == (int)UILayer.FULL)
        {
            slot = 0;
        }
        else if (m_CurrentLayer + 1 < n)
        {
            int highest = 0;
            for (int s = Math.Min(n, RecordCount) - 1; s >= 0; s--)
            {
                if (Shown(m_LayerChildUI[s])) { highest = s; break; }
            }
            slot = highest + 1;
            m_CurrentLayer = slot;
        }
        else
        {
            ResetSort();
            slot = m_CurrentLayer;
        }

        Transform? root;
        if (slot < n)
        {
            root = SlotRoot(slot);
        }
        else
        {
            Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "层级过大 LayerId: {0}", slot));
            root = SlotRoot(n - 1);
        }
        Place(root, child, slot, slot * LAYER_SIZE, true);
        return root;
    }

    /// <summary>The panel has been hidden or closed (its object is already inactive).</summary>
    [Lua.LuaHide]
    public void CloseUI(Transform? child)
    {
        int slot = 0;
        for (int s = 0; s < RecordCount; s++)
        {
            if (EngineObject.IsAlive(m_LayerChildUI[s]) && ReferenceEquals(m_LayerChildUI[s], child)) { slot = s; break; }
        }
        if (slot == m_CurrentLayer)
        {
            if (slot > 0) m_CurrentLayer--;
            return;
        }
        ResetSort();
    }

    /// <summary>Packs the shown panels down into slots 0, 1, 2, ...; hidden ones keep records at the end.</summary>
    public void ResetSort()
    {
        var shown = new List<Transform>();
        var hidden = new List<Transform>();
        for (int s = 0; s < RecordCount; s++)
        {
            var t = m_LayerChildUI[s];
            m_LayerChildUI[s] = null;
            if (!EngineObject.IsAlive(t) || shown.Contains(t) || hidden.Contains(t)) continue;
            (t.gameObject.activeSelf ? shown : hidden).Add(t);
        }
        for (int i = 0; i < hidden.Count && i < RecordCount; i++) m_LayerChildUI[RecordCount - hidden.Count + i] = hidden[i];
        int k = Math.Min(shown.Count, SlotCount);
        for (int s = 0; s < k; s++) Place(SlotRoot(s), shown[s], s, s * LAYER_SIZE, true);
        m_CurrentLayer = k >= 2 ? k - 1 : 1;
    }

    void Place(Transform? root, Transform panel, int slot, int baseSort, bool record)
    {
        if (!EngineObject.IsAlive(root) || !EngineObject.IsAlive(panel)) return;
        if (record && slot >= 0 && slot < RecordCount) m_LayerChildUI[slot] = panel;
        panel.SetParent(root, false);
        panel.localScale = System.Numerics.Vector3.One;
        panel.localPosition = System.Numerics.Vector3.Zero;
        _sortScratch.Clear();
        _sortScratch.AddRange(panel.GetComponentsInChildren<UISortBase>(includeInactive: true));
        for (int i = 0; i < _sortScratch.Count; i++) _sortScratch[i].RestSort(baseSort, i, record);
        _sortScratch.Clear();
    }
}
