namespace Game;

/// <summary>The UI map's touch camera: the 2D touch camera as it is.</summary>
[Lua.LuaExport]
public class UICamera2D : Camera2D
{
}
