using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Lua;

// Engine classes the scripts use directly; the engine layer itself knows nothing of Lua.
[assembly: LuaExportType(typeof(EngineObject))]
[assembly: LuaExportType(typeof(SceneObject))]
[assembly: LuaExportType(typeof(Component))]
[assembly: LuaExportType(typeof(Behaviour))]
[assembly: LuaExportType(typeof(Transform))]
[assembly: LuaExportType(typeof(RectTransform))]
[assembly: LuaExportType(typeof(Time))]
[assembly: LuaExportType(typeof(PlayerPrefs))]
[assembly: LuaExportType(typeof(Screen))]
[assembly: LuaExportType(typeof(Application))]
[assembly: LuaExportType(typeof(Device))]
[assembly: LuaExportType(typeof(SceneManager))]
[assembly: LuaExportType(typeof(Camera))]
[assembly: LuaExportType(typeof(TransparencySortMode))]
