namespace Game.OutLineSystem;

/// <summary>
/// The parameter names the outline pass and its materials share. Our materials address parameters
/// by name, so resolving them is only fixing the names once; a second call changes nothing.
/// </summary>
public static class ShaderPropertyID
{
    static bool _initialized;

    public static string _MainTex { get; private set; } = "";

    public static string _Outline { get; private set; } = "";

    public static string _Cutoff { get; private set; } = "";

    public static string _Intensity { get; private set; } = "";

    public static string _OffsetScale { get; private set; } = "";

    public static string _ZTest { get; private set; } = "";

    public static string _StencilRef { get; private set; } = "";

    public static string _HighlightingZWrite { get; private set; } = "";

    public static string _HighlightingOffsetFactor { get; private set; } = "";

    public static string _HighlightingOffsetUnits { get; private set; } = "";

    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _MainTex = "_MainTex";
        _Outline = "_Outline";
        _Cutoff = "_Cutoff";
        _Intensity = "_Intensity";
        _OffsetScale = "_OffsetScale";
        _ZTest = "_ZTest";
        _StencilRef = "_StencilRef";
        _HighlightingZWrite = "_HighlightingZWrite";
        _HighlightingOffsetFactor = "_HighlightingOffsetFactor";
        _HighlightingOffsetUnits = "_HighlightingOffsetUnits";
    }
}
