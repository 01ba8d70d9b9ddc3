using Engine;
using Engine.Assets;
using Engine.Scene;

namespace Game;

/// <summary>
/// The module of an instantiated template: named after its object, holding one reference on it while it
/// lives, and loading the template's further assets under it.
/// </summary>
[Lua.LuaExport]
public sealed class ResModuleUtility : Behaviour
{
    public string moduleName = "";

    public override void Awake()
    {
        // Created inside Instantiate, before the caller renames the copy: the template's name counts.
        moduleName = gameObject.name.Replace("(Clone)", "").TrimEnd();
        ResourceManager.instance?.AddModuleRef(moduleName);
    }

    public override void OnDestroy()
    {
        if (!Boot.IsQuitGame) ResourceManager.instance?.DelModuleRef(moduleName);
    }

    public Texture2D? LoadTexture(string reskeyname, bool isTry) =>
        ResourceManager.instance?.LoadAsset<Texture2D>(reskeyname, ResType.Sprite, moduleName, isTry);

    public Sprite? LoadSprite(string reskeyname, bool isTry) =>
        ResourceManager.instance?.LoadAsset<Sprite>(reskeyname, ResType.Sprite, moduleName, isTry);

    /// <summary>The template, or with instantiate a new instance of it named after the key; none when missing.</summary>
    public object? LoadPrefab(string reskeyname, bool instantiate, bool isTry)
    {
        var template = ResourceManager.instance?.LoadAsset<ObjectTemplate>(reskeyname, ResType.Prefab, moduleName, isTry);
        if (template is null || !instantiate) return template;
        var go = template.Instantiate();
        if (go is not null) go.name = reskeyname;
        return go;
    }

    public Asset? LoadObject(string reskeyname, bool isTry) =>
        ResourceManager.instance?.LoadAsset<Asset>(reskeyname, ResType.Object, moduleName, isTry);

    public Material? LoadMaterial(string reskeyname, bool isTry) =>
        ResourceManager.instance?.LoadAsset<Material>(reskeyname, ResType.Object, moduleName, isTry);

    /// <summary>Shaders are addressed by name in materials; a shader asset is whatever the object map holds.</summary>
    public Asset? LoadShader(string reskeyname, bool isTry) =>
        ResourceManager.instance?.LoadAsset<Asset>(reskeyname, ResType.Object, moduleName, isTry);

    public FontAsset? LoadFont(string reskeyname, bool isTry) =>
        ResourceManager.instance?.LoadAsset<FontAsset>(reskeyname, ResType.Object, moduleName, isTry);

    public void LoadAsyncObject(string reskeyname, Action<string, object?>? callback, bool isTry) =>
        ResourceManager.instance?.LoadObjectAsyn(reskeyname, callback, moduleName);

    /// <summary>The template of key assetName under the module of that name; instantiated with a module component.</summary>
    public static object? LoadPrefabWithRMU(string assetName, bool instantiate, bool isTry)
    {
        var template = ResourceManager.instance?.LoadAsset<ObjectTemplate>(assetName, ResType.Prefab, assetName, isTry);
        if (template is null) return null;
        if (instantiate)
        {
            var go = template.Instantiate();
            if (go is null) return null;
            go.name = assetName;
            if (go.GetComponent<ResModuleUtility>() is null) go.AddComponent<ResModuleUtility>();
            return go;
        }
        if (template.HasComponent<ResModuleUtility>() || isTry) return template;
        EngineConsole.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "<ResourceManager> 需要在预制体{0}上挂载ResModuleUtility脚本！", assetName));
        return null;
    }

    public static void UnloadUnused(Action<float>? callBack, Action? finishDone)
    {
        ResourceManager.instance?.UnloadUnused(callBack, finishDone);
        LuaManager.instance?.LuaGC();
        GC.Collect();
    }

    public void DelayDestroy(float delayTime) => Destroy(gameObject, delayTime);
}
