using Engine.Assets;
using Lua;

namespace Game;

/// <summary>
/// The script loader: loose files in development, otherwise the ten packed script bundles.
/// Bundle mode maps "folder/sub/name" to the bundle LuaPrefix + "folder" and the asset
/// "name.lua.bytes"; names without a folder, and folders without a bundle of their own, are read
/// from the base-script bundle.
/// </summary>
public sealed class LuaLoader : LuaFileLoader
{
    /// <summary>Folder name of the base-script bundle (the layer's own scripts and the rest).</summary>
    public const string BaseBundleFolder = "base";

    /// <summary>The ten script bundles, in the order they are registered.</summary>
    public static readonly string[] BundleFolders =
        ["modulelogic", "configdata", "battle", "lockstepengine", "logic", "protobuf", "protocols", BaseBundleFolder, "ui", "utils"];

    /// <summary>
    /// Opens a script bundle by file name, or gives null: through the asset manager under the module
    /// "lua" (the bundles stay open for the run). Without an asset manager (tools, tests of the
    /// loader alone) the bundle is read from the update folder, else the package folder.
    /// </summary>
    public static Bundle? OpenBundle(string bundleName)
    {
        var manager = ResourceManager.instance;
        if (manager is null || manager.IsDestroyed) return DefaultOpenBundle(bundleName);
        return manager.LoadAssetBundle(bundleName, "lua", "");
    }

    public static Bundle? DefaultOpenBundle(string bundleName)
    {
        if (!FileNames.IsSafeName(bundleName))
        {
            Debugger.LogError("<LuaLoader> refused bundle name " + bundleName);
            return null;
        }
        string updated = Path.Combine(AppConst.resourcesPath, bundleName);
        string packaged = Path.Combine(AppConst.packageABPath, bundleName);
        string? path = File.Exists(updated) ? updated : File.Exists(packaged) ? packaged : null;
        return path is null ? null : Bundle.LoadFromFile(path, Bundle.PrefixLength);
    }

    /// <summary>Loads the bundle and registers it under its own name (lower case); nothing when it does not open.</summary>
    public bool AddBundle(string bundleName) => AddBundle2(bundleName, bundleName);

    /// <summary>Loads the bundle file bundleName2 and registers it under bundleName (lower case),
    /// replacing what was registered there. False, with the old registration kept, when it does not open.</summary>
    public bool AddBundle2(string bundleName, string bundleName2)
    {
        var bundle = OpenBundle(bundleName2);
        if (bundle is null) return false;
        AddBundle(bundleName.ToLowerInvariant(), new BundleScripts(bundle));
        return true;
    }

    /// <summary>Bundle and asset names of a script path in bundle mode.</summary>
    public static (string bundle, string asset) BundleNameOf(string fileName)
    {
        int firstSlash = fileName.IndexOf('/');
        string prefix = AppConst.LuaPrefix;
        string bundle = firstSlash < 0
            ? prefix.TrimEnd('_')
            : prefix + fileName[..firstSlash].ToLowerInvariant();
        int lastSlash = fileName.LastIndexOf('/');
        string asset = lastSlash < 0 ? fileName : fileName[(lastSlash + 1)..];
        if (!asset.EndsWith(".lua", StringComparison.Ordinal)) asset += ".lua";
        return (bundle, asset + ".bytes");
    }

    public override byte[]? ReadFile(string fileName)
    {
        if (!BundleMode) return base.ReadFile(fileName);
        var (bundleName, asset) = BundleNameOf(fileName);
        var scripts = GetBundle(bundleName) ?? GetBundle(AppConst.LuaPrefix + BaseBundleFolder);
        return scripts?.ReadScript(asset);
    }

    sealed class BundleScripts(Bundle bundle) : IScriptBundle
    {
        public byte[]? ReadScript(string assetName)
        {
            var text = bundle.LoadText(assetName);
            if (text is null) return null;
            byte[] bytes = text.GetBytes();
            bundle.Release(text);
            return bytes;
        }
    }
}
