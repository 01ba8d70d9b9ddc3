using System.Reflection;
using Engine.Scene;
using Lua;

namespace Game;

/// <summary>Connects the Lua layer to the engine and the game: which objects are alive, where
/// script errors go, and the generated bindings of every exposed class.</summary>
public static class LuaRuntimeSetup
{
    static LuaRuntimeSetup()
    {
        // The Lua layer cannot see engine types; destroyed scene objects and components read as nil.
        LuaState.IsAlive = static o => o is not EngineObject e || !e.IsDestroyed;

        // Scripts name components by text; only the shell's own public component types answer.
        foreach (var type in typeof(LuaRuntimeSetup).Assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition)
                ComponentTypes.Register(type);
        }
        // And the engine's parts this assembly makes script-facing, which scripts name as often as their own.
        foreach (var export in typeof(LuaRuntimeSetup).Assembly.GetCustomAttributes<LuaExportTypeAttribute>())
        {
            var type = export.Type;
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters)
                ComponentTypes.Register(type);
        }
    }

    public static void RegisterAll(LuaState state)
    {
        LuaGenerated.LuaBindings.RegisterAll(state);
    }
}
