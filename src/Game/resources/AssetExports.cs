using Engine.Assets;
using Lua;

// The asset kinds scripts receive from the asset manager and pass back to it.
[assembly: LuaExportType(typeof(Asset))]
[assembly: LuaExportType(typeof(TextAsset))]
[assembly: LuaExportType(typeof(Texture2D))]
[assembly: LuaExportType(typeof(Sprite))]
[assembly: LuaExportType(typeof(ObjectTemplate))]
[assembly: LuaExportType(typeof(Material))]
[assembly: LuaExportType(typeof(AudioClip))]
[assembly: LuaExportType(typeof(FontAsset))]
[assembly: LuaExportType(typeof(Bundle))]
