/*
 * Holds the game's global settings and state in public static fields that the rest of the game
 * reads and writes directly. The static constructor fills them through LoadFirstValues before any
 * can be read, and Init then replaces many of them from the packaged settings and hands the open
 * reader to the other limit classes. Later answers fill in what the package can't know:
 * ReSetUpdateHost sets the download hosts, ParseSDKInfo the service id and ParseVersionConfig the
 * shown version and hidden features. The URL builders read the fields at each call, so an address
 * built before those steps has empty parts. Screenshot, code update and nav mesh calls go to
 * replaceable hooks, with a fallback or a quiet exit where a hook is absent.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Platform;

namespace Game;

/// <summary>
/// Process-wide configuration: the settings of the packaged "app.txt", the folder layout, web hosts and
/// the content-delivery host rotation, versions and ids, graphics settings, plus the URL builders the
/// scripts use. Fields take their first values at first use; <see cref="Init"/> overwrites what the file covers.
/// </summary>
[Lua.LuaExport]
public static class AppConst
{
    public const string SERVICE_ID_EDITOR = "1000000000000000019";

    private const string NavMeshModule = "SceneNavMeshMod";

    // ---- settings read from "app.txt" ---------------------------------------------------------
    public static int platID;
    public static int devModel;
    public static bool EnableLog;
    public static bool IsUseGM;
    public static bool autoDestroyUI;
    public static string webRootHost = "";
    public static string webVersionHost = "";
    public static string webLoginHost = "";
    public static string webServerListHost = "";
    /// <summary>
    /// The text "false" is a marker, not a host: it means the list must come from the SDK.
    /// ReSetUpdateHost, or UseDefaultUpdateHost with the backup, replaces it.
    /// </summary>
    public static string updateHost = "";
    public static string updateHost_bk = "";
    public static string traceHost = "";
    public static bool useBackDownLoad;
    public static bool isPlayWithMuMu;
    public static int pingTime;
    /// <summary>
    /// A value already here when Init runs wins over the one in the settings; loginPort follows the
    /// same rule independently.
    /// </summary>
    public static string loginHost = "";
    public static string loginPort = "";
    public static string codeURL = "";
    public static int resourceMode;
    public static int lngType;
    public static int msgCacheLimit;
    public static int audioClipLimit;
    public static int connectTimeOut;
    public static string platformPath = "";
    public static HashSet<int> ignoreMsgs = [];

    public static int runPlatform;
    public static string specialServerIpPort = "";

    // ---- folders ------------------------------------------------------------------------------
    public static string configPath = "";
    public static string logPath = "";
    public static string packageDataPath = "";
    public static string packageABPath = "";
    public static string resourcesPath = "";
    public static string resourcesVideoPath = "";
    public static string tempPath = "";
    public static string tempCodePath = "";

    // ---- versions and ids ---------------------------------------------------------------------
    public static string VERSION_PACKAGE = "";
    public static string VERSION_LOCAL = "";
    public static string VERSION_SHOW = "";
    public static int remoteVer;
    public static string currenrVersion = "";
    public static string realVersion = "";
    public static string SERVICE_ID = "";
    public static string ClientArea_Id = "";

    // ---- other state --------------------------------------------------------------------------
    public static string upLoadAIHelp_path = "";

    /// <summary>
    /// Null until ReSetUpdateHost runs. Items are kept as they were received and go through
    /// CleanHost only when one becomes updateHost.
    /// </summary>
    [Lua.LuaHide] public static List<string>? m_CDN_PathList;
    /// <summary>
    /// Position in m_CDN_PathList that GetNextUpdateHost advances before it reads, so entry 0 is
    /// first reached through ReSetUpdateHost or by wrapping round.
    /// </summary>
    [Lua.LuaHide] public static int ms_UseCdnIndex;

    /// <summary>
    /// Searched as one text by isHideFuncButton. It may be raw JSON, since ParseVersionConfig
    /// stores an array or object value with its brackets and quotes.
    /// </summary>
    public static string hideFuncStr = "";
    public static bool IsTiShen;
    public static bool loginOverride;
    public static string iosUpdatePath = "";
    public static Action? errFunc;
    public static int netState;
    public static string ms_FileIndexName = "";
    public static string LuaModuleName = "";
    public static bool useUwa;
    public static string platformName = "";

    // Graphics settings, written by the graphics-quality component.
    public static int qualityLevel;
    public static int qualityResolution;
    public static int qualityFraps;
    public static int qualityScence;
    public static int fxQuality;
    public static int graphicShader;
    public static bool graphicHDR;
    public static int screenHeight;
    public static int screenWidth;

    /// <summary>
    /// Instances returned by the LoadNavMesh hook, kept because the remove hook needs the same
    /// objects back in UnLoadAllNavMesh.
    /// </summary>
    [Lua.LuaHide] public static List<object> ms_NavIDList = [];

    // ---- derived from the pointer width of this process ---------------------------------------
    public static bool IsX64 => IntPtr.Size == 8;
    /// <summary>
    /// The process decides, not the device: a 32-bit process on a 64-bit system has 4-byte pointers
    /// and so gets "/Lua32/". LuaPrefix follows the same test, which keeps folder and prefix in
    /// step.
    /// </summary>
    public static string LuaPath => IsX64 ? "/Lua64/" : "/Lua32/";
    public static string LuaPrefix => IsX64 ? "tmplua64_" : "tmplua32_";
    public static string LuaPrefixUnUse = "";

    static AppConst()
    {
        LoadFirstValues();
        // Registers the reset only after the fields hold their first values; the reset runs the
        // same LoadFirstValues again.
        Engine.EngineStatics.Register("Game.AppConst", ResetForTests);
    }

    /// <summary>
    /// Runs both from the static constructor and from ResetForTests, so a new mutable field must be
    /// assigned here too, or its value survives a reset. The initializers at the declarations run
    /// earlier and are overwritten here.
    /// </summary>
    private static void LoadFirstValues()
    {
        platID = 0;
        devModel = 1;
        EnableLog = false;
        IsUseGM = true;
        autoDestroyUI = false;
        webRootHost = "";
        webVersionHost = "";
        webLoginHost = "";
        webServerListHost = "";
        updateHost = "";
        updateHost_bk = "";
        traceHost = "";
        useBackDownLoad = false;
        isPlayWithMuMu = true;
        pingTime = 30;
        loginHost = "";
        loginPort = "";
        codeURL = "";
        resourceMode = 1;
        lngType = 1;
        msgCacheLimit = 50;
        audioClipLimit = 10;
        connectTimeOut = 5;
        platformName = "android";
        platformPath = "android_zr";
        ignoreMsgs = [];
        runPlatform = 0;
        specialServerIpPort = "";

        // Every folder built from here on ends in "/", so callers can append a file name directly.
        string persistent = AppPaths.PersistentDataPath;
        configPath = persistent + "/Config/";
        logPath = persistent + "/Log/";
        packageDataPath = AppPaths.PackageDataPath + "/Data/";
        // On the phone the bundles sit inside the installation archive ("<apk>!assets/assetbundle/");
        // on the desktop the package is a plain folder.
        packageABPath = Engine.Platform.Device.platform == Engine.Platform.RuntimePlatform.Android
            ? AppPaths.DataPath + "!assets/assetbundle/"
            : AppPaths.PackageDataPath + "/assetbundle/";
        resourcesPath = persistent + "/Resources/";
        resourcesVideoPath = persistent + "/VideoDownLoad/";
        tempPath = persistent + "/Temp/";
        tempCodePath = persistent + "/TempCode/";

        VERSION_PACKAGE = "1.0.1";
        VERSION_LOCAL = "0.0.0";
        VERSION_SHOW = "0.0.0";
        remoteVer = 0;
        currenrVersion = "";
        realVersion = "";
        SERVICE_ID = "";
        ClientArea_Id = "";

        upLoadAIHelp_path = "";
        m_CDN_PathList = null;
        ms_UseCdnIndex = 0;
        hideFuncStr = "";
        IsTiShen = false;
        loginOverride = false;
        iosUpdatePath = "";
        errFunc = null;
        netState = 0;
        ms_FileIndexName = "";
        LuaModuleName = "LuaModuleName";
        useUwa = false;

        qualityLevel = 3;
        qualityResolution = 1;
        qualityFraps = 0;
        qualityScence = 2;
        fxQuality = 0;
        graphicShader = 2;
        graphicHDR = true;
        // A snapshot of the screen size at first use of the class; nothing in this class refreshes
        // it when the window or orientation changes.
        screenHeight = Screen.height;
        screenWidth = Screen.width;

        ms_NavIDList = [];
        // The opposite of LuaPrefix: a 64-bit process gets "tmplua32_" here, the prefix it does
        // not load with.
        LuaPrefixUnUse = IsX64 ? "tmplua32_" : "tmplua64_";
    }

    // ---- Init ---------------------------------------------------------------------------------

    /// <summary>
    /// Reads "app.txt" from the package. A value that does not parse stops the read with a
    /// <see cref="FormatException"/> naming the key and value; start-up catches it.
    /// </summary>
    public static void Init()
    {
        // The reader must be opened before any ReadValue call. A failed open is only logged: the
        // reads below still run, with the defaults given at each call, and these can differ from
        // LoadFirstValues. pingTime, for one, starts at 30 but has the default 60 here.
        var cfg = new ConfigHandler();
        if (!cfg.OpenFromStreamingAssets("app.txt"))
            Debugger.LogError("<AppConst>.Init: app.txt is missing or empty; every setting keeps its default");

        // Settings are assigned one at a time, so a value that fails to parse leaves the earlier
        // fields new and the later ones as they were.
        platID = ReadInt(cfg, "PlatID", "2");
        devModel = ReadInt(cfg, "DevModel", "1");
        // Only the value 1 turns on logging and IsUseGM; 0, 2 or any other number turns both off.
        // The two loggers are switched straight away so that the rest of Init already follows the
        // setting.
        EnableLog = devModel == 1;
        IsUseGM = devModel == 1;
        Debugger.useLog = EnableLog;
        GameSDKLogger.SetEnable(EnableLog);

        autoDestroyUI = ReadBool(cfg, "AutoDestroyUI", "false");
        webRootHost = cfg.ReadValue("RootHost", "");
        webVersionHost = cfg.ReadValue("VersionHost", "");
        webLoginHost = cfg.ReadValue("WebLoginHost", "");
        webServerListHost = cfg.ReadValue("ServerListHost", "");
        updateHost = cfg.ReadValue("UpdateHost", "");
        updateHost_bk = cfg.ReadValue("UpdateHostBackup", "");
        traceHost = cfg.ReadValue("TraceHost", "");
        useBackDownLoad = ReadBool(cfg, "BackDownLoad", "true");
        isPlayWithMuMu = ReadBool(cfg, "UseSimulator", "true");
        pingTime = ReadInt(cfg, "PingTime", "60");

        // This step has to follow the read of UpdateHostBackup, because UseDefaultUpdateHost
        // copies updateHost_bk. The comparison is exact, so "False" would be taken as a host name.
        if (updateHost == "false")
        {
            Debugger.Log("<AppConst>.GetUpdateCDNPath");
            if (ServiceHooks.GetUpdateCDNPath is { } askSdk)
            {
                askSdk();
            }
            else
            {
                // Without an SDK no host list will ever arrive, and the version check waits while the host is "false".
                Debugger.LogWarning("<AppConst>.GetUpdateCDNPath: no SDK bridge, using the backup host");
                UseDefaultUpdateHost();
            }
        }

        // The developer server picker may have chosen the game server already.
        if (string.IsNullOrEmpty(loginHost))
            loginHost = cfg.ReadValue("LoginHost", "");
        // Tested apart from loginHost, so a host chosen earlier with no port still gets its port
        // from the settings.
        if (string.IsNullOrEmpty(loginPort))
            loginPort = cfg.ReadValue("LoginPort", "");

        codeURL = cfg.ReadValue("CodeURL", "");
        resourceMode = ReadInt(cfg, "ResourceMode", "0");
        lngType = ReadInt(cfg, "Language", "0");
        msgCacheLimit = ReadInt(cfg, "MsgCacheLimit", "50");
        audioClipLimit = ReadInt(cfg, "AudioClipLimit", "10");
        connectTimeOut = ReadInt(cfg, "ConnectTimeOut", "5");
        // The default is built from platformName, which LoadFirstValues sets to "android", giving
        // "android_zr", the same as the first value of platformPath.
        platformPath = cfg.ReadValue("PlatformPath", platformName + "_zr");
        // The text cipher's key is a setting; DES needs exactly four UTF-16 units.
        string desKey = cfg.ReadValue("DesKey", "");
        // An empty setting keeps the current key silently, while any other wrong length keeps it
        // and logs an error. Length counts UTF-16 units, so a character outside the basic plane
        // counts as two.
        if (desKey.Length == 4) CipherSettings.DesKey = desKey;
        else if (desKey.Length > 0) Debugger.LogError("<AppConst> DesKey 需要4个字符, 保留原值");
        // These classes read their own keys from the same open reader, so the calls must stay
        // after OpenFromStreamingAssets.
        NetLimits.Read(cfg);
        PlaybackLimits.Read(cfg);
        UiLimits.Read(cfg);
        BattleLimits.Read(cfg);
        DogBeeLimits.Read(cfg);
        Match3SceneLimits.Read(cfg);
        TimelineLimits.Read(cfg);
        PropsLimits.Read(cfg);
        DataLimits.Read(cfg);
        Match3Limits.Read(cfg);
        ListSignature.Read(cfg);

        string ignore = cfg.ReadValue("ignoreMsg", "");
        if (!string.IsNullOrEmpty(ignore))
        {
            // Filled in a local set and assigned only when complete, so a bad item leaves the old
            // ignoreMsgs in place. "12, 15,12" gives 12 and 15, since spaces are allowed and
            // repeats collapse; "12,,15" or a trailing comma throws, because an empty item is not
            // a number.
            var set = new HashSet<int>();
            foreach (string item in ignore.Split(','))
                set.Add(ParseInt("ignoreMsg", item));
            ignoreMsgs = set;
        }

        runPlatform = (int)Application.platform;
        specialServerIpPort = "";
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    /// <summary>
    /// The default is text and passes through the same parser as a value from the file, so it must
    /// be a valid number itself.
    /// </summary>
    private static int ReadInt(ConfigHandler cfg, string key, string defaultValue) =>
        ParseInt(key, cfg.ReadValue(key, defaultValue));

    private static int ParseInt(string key, string value)
    {
        // Surrounding spaces and a leading sign are accepted; an empty text, hex digits, group
        // separators and overflow are not. For example " -5 " gives -5, while "3000000000" exceeds
        // the int range and throws.
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            return number;
        throw new FormatException($"app.txt: the value \"{value}\" of key \"{key}\" is not a 32-bit decimal number");
    }

    private static bool ReadBool(ConfigHandler cfg, string key, string defaultValue)
    {
        string value = cfg.ReadValue(key, defaultValue);
        // Ignores letter case and surrounding spaces, so "TRUE" is accepted, while "1", "yes" and
        // an empty text end in the exception below.
        if (bool.TryParse(value, out bool flag))
            return flag;
        throw new FormatException($"app.txt: the value \"{value}\" of key \"{key}\" is not true or false");
    }

    // ---- content-delivery host rotation -------------------------------------------------------

    /// <summary>Moves to the next host of the SDK's list, wrapping around; without a list the host stays.</summary>
    public static string GetNextUpdateHost()
    {
        if (m_CDN_PathList is { Count: > 0 } list)
        {
            // With three hosts and index 2, the step gives 3, which wraps to 0. A single host goes
            // 0, 1, 0 and is chosen again. Testing with >= rather than equality also covers an
            // index beyond the end of a shorter list installed later.
            ms_UseCdnIndex++;
            if (ms_UseCdnIndex >= list.Count)
                ms_UseCdnIndex = 0;
            updateHost = CleanHost(list[ms_UseCdnIndex]);
            Debugger.Log("use..cdn.." + updateHost);
        }
        return updateHost;
    }

    public static void ReSetUpdateHost(string? list)
    {
        list ??= "";
        Debugger.Log("<AppConst>.ReSetUpdateHost " + list);
        // Null means the text is not a JSON array and is split at commas instead. An empty list
        // means a valid array with nothing usable, and goes straight to the backup host.
        var hosts = ParseHostArray(list);
        if (hosts is null)
        {
            hosts = [];
            // Handles plain "a,b" as well as arrays with unquoted items: "[a,b]" is split into
            // "[a" and "b]", and CleanHost later removes the brackets. An empty text yields one
            // empty piece, which is skipped, so the list stays empty.
            foreach (string item in list.Split(','))
            {
                if (item.Length > 0)
                    hosts.Add(item);
            }
        }
        m_CDN_PathList = hosts;
        if (hosts.Count == 0)
        {
            // An empty answer must still end the version check's wait on "false".
            UseDefaultUpdateHost();
            return;
        }
        updateHost = CleanHost(hosts[0]);
        Debugger.Log("use..cdn.." + updateHost);
    }

    public static void UseDefaultUpdateHost()
    {
        // Copies the backup as it stands, without CleanHost, so the UpdateHostBackup setting has
        // to carry its own trailing slash. m_CDN_PathList is left alone, and a later
        // GetNextUpdateHost can still move to a listed host.
        updateHost = updateHost_bk;
        Debugger.LogWarning("use..cdn..backup.." + updateHost_bk);
    }

    // The SDK sends a JSON array text. It is parsed as one when it is valid JSON; otherwise its
    // items keep their brackets and quotes, which the cleaning strips. An escaped slash is a slash
    // (dropping it would turn "http:\/\/cdn" into "http:cdn"), and the host ends in exactly one "/".
    internal static string CleanHost(string raw)
    {
        // Trim comes last so that spaces inside the quotes go too. The piece " \"cdn\/res \"]"
        // becomes "cdn/res", and the next line makes it "cdn/res/".
        string host = raw.Replace("[", "").Replace("]", "").Replace("\"", "").Replace("\\/", "/").Trim();
        return host.EndsWith('/') ? host : host + "/";
    }

    static List<string>? ParseHostArray(string text)
    {
        // Avoids raising and catching a JsonException for ordinary comma-separated text.
        if (!text.TrimStart().StartsWith('[')) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var hosts = new List<string>();
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                // Strings are unescaped by GetString; a number becomes its text, and a JSON null
                // becomes an empty text, which the next line drops.
                string? item = e.ValueKind == JsonValueKind.String ? e.GetString() : e.ToString();
                if (!string.IsNullOrWhiteSpace(item)) hosts.Add(item);
            }
            return hosts;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // ---- SDK and version answers --------------------------------------------------------------

    public static bool ParseSDKInfo()
    {
        string text = "";
        if (ServiceHooks.GetInitInfo is { } getInfo)
            text = getInfo().info ?? "";
        Debugger.Log("<Update> SDK_Init_Info == " + text);

        JsonDocument? doc = string.IsNullOrEmpty(text) ? null : TryParseJson(text);
        // Using accepts null, so the failed parse needs no separate path. SERVICE_ID must be
        // extracted inside this block, because the element can't be read once its document is
        // disposed.
        using (doc)
        {
            if (doc is null)
            {
                Debugger.Log("<Appconst.ParseSDKInfo.Utils.IsJson> " + "False");
                return false;
            }
            // The kind is tested first because TryGetProperty throws on anything but an object,
            // and TryParseJson also lets arrays through. An array or a missing "ServiceId" returns
            // false and leaves SERVICE_ID unchanged.
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("ServiceId", out JsonElement id))
            {
                SERVICE_ID = JsonText(id);
                Debugger.Log("<Appconst.ParseSDKInfo.ServiceId" + SERVICE_ID);
                return true;
            }
            Debugger.Log("<Appconst.ParseSDKInfo> 不匹配条件返回False");
            return false;
        }
    }

    public static bool ParseVersionConfig(string? json)
    {
        json ??= "";
        JsonDocument doc;
        try
        {
            // An empty text is not valid JSON, so a null or empty answer ends in the catch below
            // and returns false.
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            Debugger.LogException("<Update> GetVersion : " + json, e);
            return false;
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            // "version" is the one required property. It is checked before any field is written,
            // so a false result leaves all three fields as they were.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out JsonElement version))
                return false;
            VERSION_SHOW = JsonText(version);
            // A missing "hides" clears the old value, whereas a missing "ts" leaves IsTiShen as it
            // was.
            hideFuncStr = root.TryGetProperty("hides", out JsonElement hides) ? JsonText(hides) : "";
            if (root.TryGetProperty("ts", out JsonElement ts))
            {
                if (bool.TryParse(JsonText(ts), out bool flag))
                {
                    IsTiShen = flag;
                }
                else
                {
                    // Anything but a flag means "not under review".
                    IsTiShen = false;
                    Debugger.LogWarning("<AppConst>.ParseVersionConfig: \"ts\" is not a flag: " + JsonText(ts));
                }
            }
            return true;
        }
    }

    /// <summary>Whether the SDK text is a JSON object or array; the plain check the start-up relies on.</summary>
    private static JsonDocument? TryParseJson(string text)
    {
        // On success the caller owns the returned document and must dispose it. A bare value such
        // as 5 or "x" is valid JSON but is disposed here and reported as null.
        try
        {
            var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                return doc;
            doc.Dispose();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives numbers and flags as their JSON text, so 12 and "12" both yield "12", and
    /// ParseVersionConfig can read both true and "true" as a flag. Arrays and objects come back as
    /// raw JSON.
    /// </summary>
    private static string JsonText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => e.GetRawText(),
    };

    // ---- URL builders -------------------------------------------------------------------------

    public static string GetGscAreaUrl() => Fmt("{0}gsc_area/gsc_area.txt", webRootHost);

    /// <summary>
    /// The pattern has no slash between host and path, and nothing here adds one, so webVersionHost
    /// must end in "/". The same holds for the other builders below.
    /// </summary>
    public static string GetVersionUrl() =>
        Fmt("{0}getVersion?serviceId={1}&version={2}", webVersionHost, SERVICE_ID, VERSION_PACKAGE);

    public static string GetLoginUrl(string token) =>
        Fmt("{0}login?serviceId={1}&token={2}&version={3}&clientAreaId={4}",
            webVersionHost, SERVICE_ID, token, VERSION_PACKAGE, ClientArea_Id);

    /// <summary>
    /// Without a client address hook the parameter is still sent, with an empty value.
    /// </summary>
    public static string GetServerMaintenanceInfo(int serverId, string uid) =>
        Fmt("{0}serverMaintenanceInfo?serviceId={1}&serverId={2}&uid={3}&clientIp={4}",
            webVersionHost, SERVICE_ID, serverId, uid, ServiceHooks.QX_GetClientIP?.Invoke() ?? "");

    public static string GetRoleList(string userId) =>
        Fmt("{0}roleList?serviceId={1}&openId={2}&version={3}&clientAreaId={4}",
            webVersionHost, SERVICE_ID, userId, VERSION_PACKAGE, ClientArea_Id);

    public static string GetRecommendList(string uid) =>
        Fmt("{0}recommendServerList?serviceId={1}&uid={2}&version={3}&clientAreaId={4}",
            webVersionHost, SERVICE_ID, uid, VERSION_PACKAGE, ClientArea_Id);

    public static string GetServerListUrl(int offset, int pageSize, string uid) =>
        Fmt("{0}selectServerList?serviceId={1}&offset={2}&pageSize={3}&uid={4}&version={5}&clientAreaId={6}",
            webVersionHost, SERVICE_ID, offset, pageSize, uid, VERSION_PACKAGE, ClientArea_Id);

    public static string GetARecommendServer(string uid) =>
        Fmt("{0}getARecommendServer?serviceId={1}&uid={2}&version={3}&clientAreaId={4}",
            webVersionHost, SERVICE_ID, uid, VERSION_PACKAGE, ClientArea_Id);

    /// <summary>
    /// The invariant culture keeps numbers such as offsets and server ids in the same form whatever
    /// the device language.
    /// </summary>
    private static string Fmt(string pattern, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, pattern, values);

    /// <summary>
    /// A case-sensitive substring test. A null or empty name counts as hidden, because every string
    /// contains the empty text.
    /// </summary>
    public static bool isHideFuncButton(string? name) => hideFuncStr.Contains(name ?? "", StringComparison.Ordinal);

    // ---- device conveniences ------------------------------------------------------------------

    public static void CopyToClipboard(string? text) => Application.CopyToClipboard(text ?? "");

    /// <summary>Opens web pages only: anything but an absolute http(s) URL is refused with a warning.</summary>
    public static void OpenUrl(string? url)
    {
        if (!IsWebUrl(url))
        {
            Debugger.LogWarning("<AppConst>.OpenUrl refused, not an http(s) address: " + NetHttp.ForLog(url));
            return;
        }
        Application.OpenURL(url!);
    }

    /// <summary>
    /// The control characters are looked for in the original text because OpenUrl passes on that
    /// text, not the parsed Uri. The scheme test is needed as "file:" addresses are absolute too;
    /// Uri lowers the scheme, so "HTTPS:" also passes.
    /// </summary>
    internal static bool IsWebUrl(string? url) =>
        !string.IsNullOrEmpty(url)
        && url.IndexOfAny(['\0', '\r', '\n']) < 0
        && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    // The dated name of the last kept shot and how many shots have had it: a name counts whole seconds,
    // and a second shot within the same one must not write over the first.
    static string _lastShotName = "";
    static int _lastShotCount;

    /// <summary>The dated name itself for the first shot of its second, then with "_2", "_3"… before ".png".</summary>
    static string SecondShotName(string name)
    {
        // Only the latest name is remembered, so a new name restarts the count at 1. The name must
        // end in ".png", since the slice below drops four characters without looking at them.
        if (name != _lastShotName)
        {
            _lastShotName = name;
            _lastShotCount = 1;
            return name;
        }
        _lastShotCount++;
        return name[..^".png".Length] + "_" + _lastShotCount.ToString(CultureInfo.InvariantCulture) + ".png";
    }

    /// <summary>Schedules a capture of the rectangle; returns the file path at once, before the file exists.</summary>
    public static string ScreenShoting(int x, int y, int w, int h, int saveType, Action<bool>? callback)
    {
        // Read once so that all parts of the name come from the same instant, even when a second
        // or an hour rolls over meanwhile.
        DateTime now = DateTime.Now;
        string name = saveType == 1
            ? string.Concat("img", now.Year.ToString(CultureInfo.InvariantCulture), now.Month.ToString(CultureInfo.InvariantCulture),
                now.Hour.ToString(CultureInfo.InvariantCulture), now.Minute.ToString(CultureInfo.InvariantCulture),
                now.Second.ToString(CultureInfo.InvariantCulture), ".png")
            : "ShareTemporaryImg";
        // Other save types share one fixed name, so each such shot gets the same path. That name
        // has no ".png" and must not reach SecondShotName.
        if (saveType == 1) name = SecondShotName(name);
        string folder = AppPaths.PersistentDataPath + "/ScreenShot";
        string path = folder + "/" + name;
        try
        {
            // Does nothing when the folder already exists. A failure is logged only: the capture
            // is still requested and the path still returned.
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<AppConst>.ScreenShoting: cannot create " + folder + ": " + e.Message);
        }

        // The ServiceHooks capture takes precedence over the one from Boot. With neither, the
        // callback receives false before this method returns.
        if ((ServiceHooks.SaveScreen ?? Boot.SaveScreenHook) is { } save)
        {
            save(x, y, w, h, path, callback);
        }
        else
        {
            Debugger.LogWarning("<AppConst>.ScreenShoting: no screen capture available");
            // The scripts still get their path back when their own callback fails.
            try
            {
                callback?.Invoke(false);
            }
            catch (Exception e)
            {
                Debugger.LogException(e);
            }
        }
        return path;
    }

    /// <summary>
    /// The hook replaces the built-in CodeDownLoad.Request entirely; a null version code is passed
    /// on as an empty text.
    /// </summary>
    public static void UpdateCode(string? versionCode) => (ServiceHooks.UpdateCode ?? CodeDownLoad.Request)(versionCode ?? "");

    public static void LoadNavMesh(string? name)
    {
        if (string.IsNullOrEmpty(name) || ServiceHooks.LoadNavMesh is not { } load)
            return;
        // A null result is not recorded, so the remove hook never receives one. Loading a name
        // again adds another entry, which is removed in its turn.
        object? instance = load(name);
        if (instance is not null)
            ms_NavIDList.Add(instance);
    }

    public static void UnLoadAllNavMesh()
    {
        if (ServiceHooks.RemoveNavMesh is { } remove)
        {
            // The remove hook must not call LoadNavMesh: adding to the list during this loop makes
            // the enumeration throw.
            foreach (object instance in ms_NavIDList)
                remove(instance);
        }
        // Removed instances are forgotten, so a second unload never removes them twice.
        ms_NavIDList.Clear();
        // Runs on every unload, even when no instance was loaded, and comes after the instances
        // have been handed to the remove hook.
        ServiceHooks.DelModuleRef?.Invoke(NavMeshModule);
    }

    internal static void ResetForTests()
    {
        // The screenshot fields are reset separately because LoadFirstValues doesn't cover them.
        // Values that Init passed to other classes, such as Debugger.useLog, are not restored
        // here.
        LoadFirstValues();
        _lastShotName = "";
        _lastShotCount = 0;
    }
}
