/*
 * Clips from downloaded bundles share the bundle store and module lists with other assets, but all
 * sit under one fixed module, so a single call releases them together. That release only starts a
 * countdown run by the frame step, and asking for a clip again before it ends keeps its bundle
 * open.
 */
using Engine.Assets;
using Engine.Video;

namespace Game;

/// <summary>Video clips: by key from the object map, or from the video bundles downloaded on request.</summary>
public sealed partial class ResourceManager
{
    const string VideoModule = "VideoAd";

    public VideoClip? PlayVideo(string reskeyname, string moduleName) => LoadObject<VideoClip>(reskeyname, moduleName);

    /// <summary>The clip of the downloaded video bundle of that name (no prefix in front of its archive).</summary>
    public VideoClip? PlayVideoFromDownLoad(string reskeyname)
    {
        if (AppConst.resourceMode == 0 || string.IsNullOrEmpty(reskeyname)) return null;
        string name = reskeyname.ToLowerInvariant();
        // Stops a pending countdown, which would otherwise unload the bundle and destroy the clip
        // handed out here.
        _UnUseAssetsMap.Remove(name);
        if (!IsSafeBundleName(name, download: false)) return null;
        if (_loadedAssetBundles.TryGetValue(name, out var loaded) && loaded.assetBundle is { } open)
            return open.LoadAsset<VideoClip>(name);

        string path = AppConst.resourcesVideoPath + name;
        if (!File.Exists(path))
        {
            Debugger.LogError("<ResourceManager> 找不到 video :" + name);
            return null;
        }
        var bundle = Bundle.LoadFromFile(path, 0);
        if (bundle is null)
        {
            Debugger.LogError("<ResourceManager> 资源加载失败 video :" + name);
            return null;
        }
        bundle.Name = name;
        // Stored only after the file has opened, so a failed call leaves no record and the next
        // one tries again.
        var info = new AssetBundleInfo(name) { assetBundle = bundle };
        _loadedAssetBundles[name] = info;
        if (!_moduleDic.TryGetValue(VideoModule, out var list))
        {
            list = [];
            _moduleDic[VideoModule] = list;
        }
        // Loading adds no reference: the count starts at 0, where DelModuleRef releases nothing.
        _refCountDic.TryAdd(VideoModule, 0);
        if (info.RecordModule(VideoModule)) list.Add(info);
        return bundle.LoadAsset<VideoClip>(name);
    }

    /// <summary>
    /// Bundles no other module holds unload 10 countdown ticks later, together with their clips.
    /// </summary>
    public void ClearAllVideoDownLoad() => OnModuleDestroy(VideoModule);
}
