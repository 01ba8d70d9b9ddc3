using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The toolkit's text with localisation: it holds a text id and its format arguments, takes its string
/// from <see cref="Localization"/>, loads its font from the panel's resources and fetches its string
/// again when the language changes (at once when active, at its next enabling otherwise).
/// </summary>
[Lua.LuaExport]
public class UIText : Text
{
    public static event Action? ms_LanChangeEvent;

    public bool m_isReload = true;

    public int textID = -1;

    public string fontIndex = "1";

    public List<object?> m_ParaList = [];

    bool _listening;

    /// <summary>Raises the texts' language change (the panel manager's language switch).</summary>
    internal static void RaiseLanguageChange() => ms_LanChangeEvent?.Invoke();

    public override void Awake()
    {
        base.Awake();
        m_ParaList.Clear();
        if (textID > 0 && Localization.Get(textID) is { Length: > 0 } s) base.text = s;
    }

    public override void Start()
    {
        if (!string.IsNullOrEmpty(fontIndex))
        {
            if (GetComponentInParent<ResModuleUtility>() is not { } rmu) return;
            if (rmu.LoadFont(fontIndex, false) is { } f) font = f;
        }
        if (!_listening)
        {
            ms_LanChangeEvent += ONLanguageChange;
            _listening = true;
        }
    }

    /// <summary>
    /// Shows the text. "zhanli" best-fit texts keep their on-screen width: past 25 units a character
    /// they widen the rect and shrink the scale by the same factor.
    /// </summary>
    public new string text
    {
        get => base.text;
        set
        {
            base.text = value ?? "";
            if (resizeTextForBestFit && fontIndex == "zhanli") FitPowerWidth();
        }
    }

    void FitPowerWidth()
    {
        var rt = rectTransform;
        float c = base.text.Length * 25f;
        if (c <= 0) return;
        float d = rt.rect.width / c;
        if (!(d < 1f)) return;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X + (c - rt.rect.width), rt.sizeDelta.Y);
        transform.localScale = new Vector3(d, d, d);
    }

    /// <summary>
    /// Shows the text filled with the arguments, made no longer than the renderer draws (cut with one
    /// warning); a text that does not format is shown raw, with one error line.
    /// </summary>
    public void SetText(string? value, params object?[]? args)
    {
        string shown = value ?? "";
        args = TextFormat.Arguments(args);
        if (args.Length > 0 && value is not null)
        {
            try
            {
                shown = TextFormat.ForShow(value, args, out bool cut);
                if (cut) Debugger.LogWarning("<UIText> 文本超过" + TextFormat.ShownLength.ToString(CultureInfo.InvariantCulture) + "个字符, 已截断");
            }
            catch (FormatException e)
            {
                Debugger.LogError("<UIText> " + e.Message + "，字符串 = " + value + "，替换个数 = " + args.Length.ToString(CultureInfo.InvariantCulture));
                shown = value;
            }
        }
        text = shown;
    }

    public void SetTextById(int id, params object?[]? args)
    {
        textID = id;
        m_ParaList.Clear();
        m_ParaList.AddRange(TextFormat.Arguments(args));
        text = Localization.Get(id, [.. m_ParaList]);
    }

    public void ReLoad()
    {
        if (textID <= 0) return;
        string s = Localization.Get(textID, [.. m_ParaList]);
        if (s.Length > 0) text = s;
    }

    public void ONLanguageChange()
    {
        m_isReload = false;
        if (!gameObject.activeInHierarchy) return;
        m_isReload = true;
        ReLoad();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (m_isReload) return;
        m_isReload = true;
        ReLoad();
    }

    /// <summary>Moves the text out of the camera's depth range when hidden, then (de)activates it.</summary>
    public void SetActive(bool active)
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, active ? 0f : -99999f);
        gameObject.SetActive(active);
    }

    public void SetAlpha(float alpha) => color = UIColor.WithAlpha(color, alpha);

    public override void OnDestroy()
    {
        base.OnDestroy();
        m_ParaList.Clear();
        if (_listening) ms_LanChangeEvent -= ONLanguageChange;
        _listening = false;
    }
}

/// <summary>Colour helpers of the widgets.</summary>
internal static class UIColor
{
    /// <summary>The colour with a new alpha; red, green and blue are kept (a NaN alpha changes nothing).</summary>
    public static Color WithAlpha(Color c, float alpha) => float.IsFinite(alpha) ? c with { a = Math.Clamp(alpha, 0f, 1f) } : c;
}
