using Game;
using Lua;

// The props' curve drawer draws along a curve line whose four points only a script sets in this shell
// (its templates bind no events), so the mini-game scripts reach the curve line and its curve.
[assembly: LuaExportType(typeof(GeoBezierLine))]
[assembly: LuaExportType(typeof(Bezier))]
