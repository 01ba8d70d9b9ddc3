using Engine;
using Engine.Scene;

namespace Game;

/// <summary>A plain list for the scripts: copies of one template, made as asked for, reused by position and never destroyed.</summary>
[Lua.LuaExport]
public class UIListContainer : Behaviour
{
    public Transform? Template;

    public List<Transform> m_List = [];

    public override void Awake()
    {
        if (IsAlive(Template)) Template.gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        m_List.Clear();
        base.OnDestroy();
    }

    /// <summary>Copy <paramref name="Index"/> when there is one, shown; otherwise one new copy at the end, whatever the index.</summary>
    public Transform? GetItemIndex(int Index)
    {
        if (Index < 0)
        {
            Debugger.LogWarning($"<UIListContainer> {name}: no copy {Index}");
            return null;
        }
        if (Index < m_List.Count && IsAlive(m_List[Index]))
        {
            m_List[Index].gameObject.SetActive(true);
            return m_List[Index];
        }
        if (!IsAlive(Template))
        {
            Debugger.LogWarning($"<UIListContainer> {name}: its template is gone; no copy made");
            return null;
        }
        var copy = Instantiate(Template);
        copy.SetParent(transform, true);
        copy.localScale = System.Numerics.Vector3.One;
        copy.gameObject.SetActive(true);
        // A copy destroyed from outside is made again in its place, so positions keep their meaning.
        if (Index < m_List.Count)
        {
            m_List[Index] = copy;
            return copy;
        }
        if (m_List.Count >= UiLimits.MaxListCopies)
        {
            Destroy(copy.gameObject);
            Debugger.LogWarning($"<UIListContainer> {name}: {UiLimits.MaxListCopies} copies is the limit; no more made");
            return null;
        }
        m_List.Add(copy);
        return copy;
    }

    /// <summary>Hides every copy.</summary>
    public void HideChilds()
    {
        foreach (var t in m_List)
        {
            if (IsAlive(t)) t.gameObject.SetActive(false);
        }
    }
}
