using Engine.Scene;

namespace Game;

/// <summary>
/// A sortable part of a panel (a canvas or a sorting group). The panel's layer slot re-sorts its parts
/// through these three operations; the base does nothing and reports depth 0.
/// </summary>
[Lua.LuaExport]
public class UISortBase : Behaviour
{
    public virtual void RestSort(int baseSort, int index, bool isLayer) { }

    public virtual void SetDepth(int depth) { }

    public virtual int GetDepth() => 0;
}
