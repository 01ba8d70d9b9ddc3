using System.Text;
using Lua;

// A type of another assembly, exposed without touching it.
[assembly: LuaExportType(typeof(StringBuilder), "Text.Builder")]
