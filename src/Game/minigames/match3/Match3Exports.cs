// The lives countdown tells its listeners the time left as a span; scripts read its seconds from it.
[assembly: Lua.LuaExportType(typeof(System.TimeSpan), "TimeSpan")]
