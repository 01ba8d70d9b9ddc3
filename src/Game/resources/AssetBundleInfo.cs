using Engine.Assets;

namespace Game;

/// <summary>One record of the bundle store: the opened bundle and the modules using it, each once, in recording order.</summary>
[Lua.LuaExport]
public sealed class AssetBundleInfo
{
    public AssetBundleInfo(string bundleName) => this.bundleName = bundleName;

    /// <summary>The store's (lower-case) name of the bundle.</summary>
    public string bundleName { get; }

    public Bundle? assetBundle;

    public readonly List<string> moduleList = [];

    /// <summary>False when the module is listed already; otherwise lists it and gives true.</summary>
    public bool RecordModule(string moduleName)
    {
        if (moduleList.Contains(moduleName)) return false;
        moduleList.Add(moduleName);
        return true;
    }
}
