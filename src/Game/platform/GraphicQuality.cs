using System.Globalization;
using System.Numerics;
using Engine.Platform;

namespace Game;

/// <summary>
/// Applies one of five quality levels: the graphics fields of <see cref="AppConst"/>, a design render
/// size fitted to the screen's aspect, 30 frames a second and HDR on the UI camera. The level comes from
/// "userGraphic.txt" in the configuration folder, or from the device table when the player stored none.
/// </summary>
[Lua.LuaExport]
public sealed class GraphicQuality
{
    static GraphicQuality() => Engine.EngineStatics.Register("Game.GraphicQuality", ResetForTests);

    public const string UserFile = "userGraphic.txt";
    public const int TargetFrameRate = 30;
    public const int MaxLevel = 4;

    [Lua.LuaExport("GraphicQuality.Resolution")]
    public enum Resolution
    {
        High = 1,
        Normal = 2,
        Low = 3,
    }

    /// <summary>One row of the table: resolution class, frame class, scene, effect and shader levels.</summary>
    public readonly record struct QualityRow(int Resolution, int Fraps, int Scene, int Fx, int Shader);

    static List<QualityRow> _qualityList = [];
    static ConfigHandler? _initTable;

    /// <summary>A design size has been applied.</summary>
    public static bool _isSetResolution;

    /// <summary>Sets the UI camera's HDR permission; the panel manager installs it when it exists.</summary>
    [Lua.LuaHide] public static Action<bool>? UiCameraHdr;

    [Lua.LuaHide] public static IReadOnlyList<QualityRow> QualityList => _qualityList;

    static void BuildTable() => _qualityList =
    [
        new(0, 0, 0, 0, 0),
        new(1, 0, 1, 0, 1),
        new(1, 1, 2, 1, 2),
        new(2, 2, 2, 1, 3),
        new(2, 2, 2, 1, 3),
    ];

    /// <summary>Applies the stored level, or the device tier; a corrupt stored value falls back to the tier.</summary>
    public static void Init()
    {
        BuildTable();
        _initTable = new ConfigHandler();
        _initTable.Open(AppConst.configPath + UserFile);
        string tier = GetPhoneGraphicLevel().ToString(CultureInfo.InvariantCulture);
        SetQuality(_initTable.ReadValue("qualityLevel", tier));
    }

    static int GetPhoneGraphicLevel() => DeviceUtils.GetQualityLevel();

    /// <summary>
    /// Applies a level given as decimal text. A text that is no integer gives the device tier, and the
    /// level is clamped to 0-4, so a damaged file can never keep the game from starting.
    /// </summary>
    public static void SetQuality(string? str)
    {
        if (_qualityList.Count == 0)
            BuildTable();
        if (!int.TryParse(str?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level))
        {
            level = GetPhoneGraphicLevel();
            Debugger.LogWarning("<GraphicQuality> quality level \"" + str + "\" is not a number; using the device tier " + level);
        }
        if (level < 0 || level > MaxLevel)
        {
            int clamped = Math.Clamp(level, 0, MaxLevel);
            Debugger.LogWarning("<GraphicQuality> quality level " + level + " is out of range; using " + clamped);
            level = clamped;
        }

        AppConst.qualityLevel = level;
        QualityRow row = _qualityList[level];
        AppConst.qualityResolution = row.Resolution;
        AppConst.qualityFraps = row.Fraps;
        AppConst.qualityScence = row.Scene;
        AppConst.fxQuality = row.Fx;
        AppConst.graphicShader = row.Shader;

        int width = row.Resolution switch { 0 => 540, 1 => 720, _ => 1080 };
        float aspect = Aspect();
        int height = (int)(width / (double)aspect);
        GraphicResolution = new Vector2(width, height);
        Application.targetFrameRate = TargetFrameRate;
        GraphicHDR = AppConst.qualityFraps != 0;
    }

    // The device's own screen, never the size applied last: fitting to that one would lose a pixel
    // of height to rounding on every call.
    static float Aspect() => Screen.nativeHeight <= 0 ? 1f : (float)Screen.nativeWidth / Screen.nativeHeight;

    /// <summary>Stores the current settings; written in the file's key order with CR LF line ends.</summary>
    public static void WriteGraphic()
    {
        if (_initTable is null)
        {
            Debugger.LogWarning("<GraphicQuality> WriteGraphic before Init: nothing stored");
            return;
        }
        _initTable.WriteValue("qualityLevel", AppConst.qualityLevel.ToString(CultureInfo.InvariantCulture), true);
        _initTable.WriteValue("qualityResolution", AppConst.qualityResolution.ToString(CultureInfo.InvariantCulture), true);
        _initTable.WriteValue("qualityFraps", AppConst.qualityFraps.ToString(CultureInfo.InvariantCulture), true);
        _initTable.WriteValue("qualityScence", AppConst.qualityScence.ToString(CultureInfo.InvariantCulture), true);
        _initTable.WriteValue("qualityFx", AppConst.fxQuality.ToString(CultureInfo.InvariantCulture), true);
        _initTable.WriteValue("graphicShader", AppConst.graphicShader.ToString(CultureInfo.InvariantCulture), true);
        _initTable.WriteValue("graphicHDR", AppConst.graphicHDR ? "1" : "0", false);
    }

    /// <summary>The applied render size (x width, y height); writing fits a new design size to the screen's aspect.</summary>
    public static Vector2 GraphicResolution
    {
        get => _isSetResolution ? new Vector2(AppConst.screenWidth, AppConst.screenHeight) : new Vector2(Screen.width, Screen.height);
        set
        {
            _isSetResolution = true;
            int w = (int)value.X, h = (int)value.Y;
            float aspect = Aspect();
            if (h > 0)
            {
                double design = (double)w / h;
                if (design < aspect)
                    w = (int)Math.Floor(aspect * (double)h);
                else if (design > aspect)
                    h = (int)Math.Floor(w / (double)aspect);
            }
            if (w < Screen.nativeWidth && w >= 1 && h >= 1)
            {
                AppConst.screenWidth = Math.Min(w, Screen.nativeWidth);
                AppConst.screenHeight = Math.Min(h, Screen.nativeHeight);
            }
            else
            {
                AppConst.screenWidth = w;
                AppConst.screenHeight = h;
            }
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "<GraphicQuality> 当前分辨率：{0}:{1}", AppConst.screenWidth, AppConst.screenHeight));
            Screen.SetResolution(w, h, true);
        }
    }

    public static int GraphicFraps
    {
        get => Application.targetFrameRate;
        set => Application.targetFrameRate = value;
    }

    public static int GraphicScene
    {
        get => AppConst.qualityScence;
        set => AppConst.qualityScence = value;
    }

    public static int GraphicFx
    {
        get => AppConst.fxQuality;
        set => AppConst.fxQuality = value;
    }

    public static int GraphicShader
    {
        get => AppConst.graphicShader;
        set => AppConst.graphicShader = value;
    }

    public static bool GraphicHDR
    {
        get => AppConst.graphicHDR;
        set
        {
            AppConst.graphicHDR = value;
            UiCameraHdr?.Invoke(value);
        }
    }

    internal static void ResetForTests()
    {
        _qualityList = [];
        _initTable = null;
        _isSetResolution = false;
        UiCameraHdr = null;
    }
}
