using Engine.Loop;
using Engine.Scene;

namespace Game.Tests;

/// <summary>A fresh engine, temp folders and a boot object carrying the script host.</summary>
internal sealed class ScriptHostFixture : IDisposable
{
    public readonly TestEnv Env;
    public readonly HeadlessHost Host = new();
    public readonly SceneObject Boot;
    public readonly LuaManager Manager;

    public ScriptHostFixture()
    {
        EngineLoop.ResetForTests();
        Env = new TestEnv();
        // As after "app.txt" of a development build: loose script files.
        AppConst.resourceMode = 0;
        Boot = new SceneObject("Boot");
        Manager = Utils.Add<LuaManager>(Boot)!;
    }

    public string PersistentLua(string relative, string source) => Env.WriteText(Path.Combine(Env.Persistent, "Lua", relative), source);

    public string PackageLua(string relative, string source) => Env.WriteText(Path.Combine(Env.Data, "Lua", relative), source);

    public T? Global<T>(string name) => Manager.lua!.GetGlobal<T>(name);

    public void Dispose()
    {
        if (Boot != null) SceneObject.DestroyImmediate(Boot);
        Env.Dispose();
        EngineLoop.ResetForTests();
    }
}
