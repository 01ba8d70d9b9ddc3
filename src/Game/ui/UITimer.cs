using System.Globalization;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// A text counting milliseconds up or down from a start value in one of six formats; when its duration
/// has run it stops and tells its module (39) once. Time runs on the real clock from <see cref="SetTimer"/>,
/// so a pause only stops the showing, not the clock.
/// </summary>
[Lua.LuaExport]
public class UITimer : Text
{
    const int DHMS = 1;
    const int HHMMSS = 2;
    const int MMSS = 3;
    const int HHMM_1 = 4;
    const int DHM = 5;
    const int SS = 6;

    /// <summary>The localised frame of a time of a day or more: days, hours, minutes, seconds.</summary>
    const int DaysTextID = 210043;

    // Seconds a shown time is held to: a hundred thousand years still formats, a value past it
    // (or an infinity) would overflow the hour count.
    const double MaxShownSeconds = 3.2e12;

    public UIMod? uiMod;

    public int controlID;

    [Serialized] internal bool forward = true;

    [Serialized] internal bool isOn;

    [Serialized] internal float duration;

    [Serialized] internal float fromTime;

    [Serialized] internal float curDuration;

    [Serialized] internal int _textID;

    [Serialized] internal int _format = HHMMSS;

    [Serialized] internal string mz_FormatStr = "";

    internal float _lastTime;

    // Seconds of real time at the start; a double, as float seconds lose the milliseconds within hours.
    internal double _startTime;

    // The wrapping format (or the localised frame) failed once for this run: shown bare from then on, and said only once.
    bool _formatFailed;
    bool _frameFailed;

    public static List<UITimer> ms_TimerList { get; } = [];

    static UITimer() => Engine.EngineStatics.Register("Game.UITimer", ms_TimerList.Clear);

    public override void Start()
    {
        if (uiMod is null) uiMod = GetComponentInParent<UIMod>();
        ms_TimerList.Add(this);
    }

    public void SetTimer(float fromTime, float duration, bool forward, int format, int textID, string? Info)
    {
        isOn = false;
        _startTime = Time.realtimeSinceStartupAsDouble;
        mz_FormatStr = Info ?? "";
        _formatFailed = false;
        _frameFailed = false;
        this.fromTime = Sane(fromTime, "fromTime");
        this.duration = Sane(duration, "duration");
        this.forward = forward;
        _format = format;
        if (textID > 0) _textID = textID;
        curDuration = 0f;
        Render(this.fromTime, textID);
        isOn = true;
    }

    /// <summary>A time handed in: NaN or an infinity would stop the clock for good, so it counts as 0.</summary>
    static float Sane(float ms, string what)
    {
        if (float.IsFinite(ms)) return ms;
        Debugger.LogWarning("<UITimer> " + what + " 不是有效数字: " + ms.ToString(CultureInfo.InvariantCulture) + "，按0处理");
        return 0f;
    }

    public void Begin() => isOn = true;

    public void Pause() => isOn = false;

    public float GetCurrTime() => forward ? fromTime + curDuration : fromTime - curDuration;

    /// <summary>Moves every timer's start back by Tm seconds: running timers jump ahead at once.</summary>
    public static void SetAllTimerPass(float Tm)
    {
        if (!float.IsFinite(Tm))
        {
            Debugger.LogWarning("<UITimer> SetAllTimerPass 时间不是有效数字: " + Tm.ToString(CultureInfo.InvariantCulture));
            return;
        }
        foreach (var timer in ms_TimerList) timer._startTime -= Tm;
    }

    public override void Update()
    {
        if (!isOn) return;
        curDuration = (float)((Time.realtimeSinceStartupAsDouble - _startTime) * 1000.0);
        float t = forward ? fromTime + curDuration : fromTime - curDuration;
        if (t < 0f) t = 0f;
        if (MathF.Abs(t - _lastTime) > 1f) Render(t, 0);
        if (curDuration >= duration)
        {
            isOn = false;
            if (uiMod != null) uiMod.OnEvent(UIEVENT.UITIMER_TIMERUNOUT, controlID, 0, null);
        }
    }

    void Render(float ms, int textID)
    {
        if (!(ms >= 0f)) ms = 0f;
        _lastTime = ms;
        if (textID > 0) _textID = textID;
        string shown = TimeText(_format, ms);
        if (!string.IsNullOrEmpty(mz_FormatStr) && !_formatFailed)
        {
            try { shown = TextFormat.ForShow(mz_FormatStr, [shown], out _); }
            catch (FormatException e)
            {
                _formatFailed = true;
                Debugger.LogError("<UITimer> " + e.Message + "，字符串 = " + mz_FormatStr);
            }
        }
        if (_textID > 0) shown = TimerTexts.Fill(_textID, [shown], ref _frameFailed, "<UITimer>");
        text = shown;
    }

    /// <summary>The time text of m milliseconds in one of the formats; an unknown format gives an empty text.</summary>
    internal static string TimeText(int format, float ms)
    {
        double s = Math.Min(Math.Max(ms, 0f) / 1000.0, MaxShownSeconds);
        // The whole counts are cut toward zero from the seconds.
        long M = (long)(s / 60.0);
        long H = (long)(s / 3600.0);
        long S = (long)(s % 60.0);
        long m60 = M % 60;
        var c = CultureInfo.InvariantCulture;
        switch (format)
        {
            case DHMS:
                if (H >= 24) return Localization.Get(DaysTextID, H / 24, H % 24, m60, S);
                return string.Format(c, "{0:d2}:{1:d2}:{2:d2}", H, m60, S);
            case HHMMSS:
                return string.Format(c, "{0:d2}:{1:d2}:{2:d2}", H, m60, S);
            case MMSS:
                return string.Format(c, "{0:d2}:{1:d2}", M, S);
            case HHMM_1:
                return M != 0 || H != 0 || S == 0
                    ? string.Format(c, "{0:d2}小时{1:d2}分", H, m60)
                    : string.Format(c, "{0:d2}分{1:d2}秒", M, S);
            case DHM:
                return H < 24
                    ? string.Format(c, "{0}时{1}分", H, m60)
                    : string.Format(c, "{0}天{1}时{2}分", H / 24, H % 24, m60);
            case SS:
                return ((long)s).ToString(c);
            default:
                return "";
        }
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        ms_TimerList.Remove(this);
    }
}

/// <summary>
/// The localised texts the timers fill every second or every frame. One that does not format (or is not
/// there) would log each time it is filled: it is said once for the run and then shown as it stands.
/// </summary>
internal static class TimerTexts
{
    public static string Fill(int id, object?[] args, ref bool failed, string tag)
    {
        string? text = Localization.GetText(id);
        if (failed) return text ?? "";
        try
        {
            if (text is null) throw new FormatException("the text is absent");
            return TextFormat.ForShow(text, args, out _);
        }
        catch (FormatException e)
        {
            failed = true;
            Debugger.LogError(tag + " " + e.Message + "，文字ID = " + id.ToString(CultureInfo.InvariantCulture) + "，字符串 = " + text);
            return text ?? "";
        }
    }
}
