using Engine.Ui;

namespace Game;

/// <summary>
/// A touch target that draws nothing: its mesh is emptied unless <see cref="fillColor"/> asks for the
/// plain fill of its colour, while raycasts still find its rectangle.
/// </summary>
[Lua.LuaExport]
public class UIRaycast : Graphic
{
    public bool fillColor;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (fillColor) base.OnPopulateMesh(vh);
        else vh.Clear();
    }
}
