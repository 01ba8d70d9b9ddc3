namespace Game;

/// <summary>The toolkit's dropdown under the name the panel templates use.</summary>
[Lua.LuaExport]
public class UIDropdown : Engine.Ui.Dropdown;
