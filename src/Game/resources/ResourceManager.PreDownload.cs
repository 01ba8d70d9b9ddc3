using Lua;

namespace Game;

/// <summary>Pre-download of a panel's bundles before the scripts open it, reported to the panel's script table.</summary>
public sealed partial class ResourceManager
{
    /// <summary>Asset key → bundle, over every panel since start; entries are never removed.</summary>
    public static readonly Dictionary<string, string> ms_PreLoadAssetNameDic = new(StringComparer.Ordinal);

    /// <summary>Bundles asked for by the last <see cref="PreDownLoad2dWaite"/> and not yet in.</summary>
    public static readonly List<string> ms_NeedLoadAbNameList = [];

#pragma warning disable IDE1006 // named as the scripts and tools know it
    static LuaFunction? ms_LuaOneF;
    static LuaFunction? ms_LuaF;

    // Set by a wait request; the check reports the end of the wait once.
    static bool ms_Waiting;
#pragma warning restore IDE1006

    public static void SetPreDownLoad(string dlgName)
    {
        PreDownLoadClear();
        var lua = LuaManager.instance;
        if (lua is null) return;
        using var table = lua.CallResult<LuaTable>("LuaUIManager.GetUILuaTable", dlgName);
        if (table is null) return;
        try
        {
            ms_LuaOneF = table.Get<LuaFunction>("OnPreLoadOne");
            ms_LuaF = table.Get<LuaFunction>("OnPreLoadOK");
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    public static void AddPreDownLoad(string azName)
    {
        if (string.IsNullOrEmpty(azName) || ms_PreLoadAssetNameDic.ContainsKey(azName)) return;
        ms_PreLoadAssetNameDic[azName] = instance?.FindInAllMaps(azName) ?? "";
    }

    public static void PreDownLoad2dWaite()
    {
        var rm = instance;
        if (rm is null) return;
        foreach (string key in ms_PreLoadAssetNameDic.Keys.ToArray()) rm.TryLoadAsset(key, ms_NeedLoadAbNameList);
        ms_Waiting = true;
    }

    public static void PreDownLoadClear()
    {
        ms_NeedLoadAbNameList.Clear();
        ms_LuaOneF?.Dispose();
        ms_LuaF?.Dispose();
        ms_LuaOneF = null;
        ms_LuaF = null;
        ms_Waiting = false;
    }

    /// <summary>Asks priority downloads for the key's bundle and its dependencies, collecting their names.</summary>
    public void TryLoadAsset(string assetName, List<string>? lst)
    {
        string abName = FindInAllMaps(assetName);
        if (abName.Length == 0) return;
        TryLoadAssetBundle(abName, assetName, lst);
    }

    public void TryLoadAssetBundle(string assetBundleName, string asName, List<string>? lst = null) =>
        TryLoadAssetBundle(assetBundleName, asName, lst, new HashSet<string>(StringComparer.Ordinal));

    // The visited set ends a cycle in the dependency list that would otherwise recurse without end.
    void TryLoadAssetBundle(string assetBundleName, string asName, List<string>? lst, HashSet<string> visited)
    {
        if (string.IsNullOrEmpty(assetBundleName)) return;
        string name = assetBundleName.ToLowerInvariant();
        if (!IsSafeBundleName(name, download: true)) return;
        if (!visited.Add(name)) return;
        if (!CheckPathExist(name) && _PacageFile.Count > 0 && !_PacageFile.Contains(name))
        {
            Debugger.LogError("<ResourceManager>preload 找不到Assetbundle... :" + name + " 设置快速下载优先级");
            RequestPriorityDownload(name, null);
            lst?.Add(name);
        }
        if (GetAllDependencies(name) is { } deps)
            foreach (string dep in deps) TryLoadAssetBundle(dep, asName, lst, visited);
    }

    /// <summary>The key's bundle from the first map that holds its language variant; empty when none does.</summary>
    string FindInAllMaps(string key)
    {
        string swapped = SwapLanguage(key);
        if (_resmap_sprite is not null && _resmap_sprite.TryGetValue(swapped, out var a)) return a.abName;
        if (_resmap_prefab is not null && _resmap_prefab.TryGetValue(swapped, out var b)) return b.abName;
        if (_resmap_object is not null && _resmap_object.TryGetValue(swapped, out var c)) return c.abName;
        return "";
    }

    /// <summary>
    /// Once a frame: every waited bundle now in the update folder goes to "OnPreLoadOne", and the end of
    /// the wait to "OnPreLoadOK", once. A failing script function is logged and never stops the frame.
    /// </summary>
    void PreDownloadCheck()
    {
        if (!ms_Waiting) return;
        for (int i = 0; i < ms_NeedLoadAbNameList.Count;)
        {
            string name = ms_NeedLoadAbNameList[i];
            if (!CheckPathExist(name))
            {
                i++;
                continue;
            }
            ms_NeedLoadAbNameList.RemoveAt(i);
            CallScript(ms_LuaOneF, name);
        }
        if (ms_NeedLoadAbNameList.Count > 0) return;
        ms_Waiting = false;
        CallScript(ms_LuaF, null);
    }

    static void CallScript(LuaFunction? f, string? arg)
    {
        if (f is null) return;
        try
        {
            if (arg is null) f.Call();
            else f.Call(arg);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }
}
