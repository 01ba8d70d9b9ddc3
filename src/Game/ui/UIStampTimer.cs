using System.Globalization;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// A text counting whole seconds against a server time stamp, up or down, as hours, minutes and seconds
/// (or a localised text of the three); at the end it may show a finish text and tells its module (39) once.
/// The run starts when it is set, whatever the device clock says: the seconds run are measured on the
/// real (monotonic) clock, so a player moving the device clock neither skips nor stretches it.
/// </summary>
[Lua.LuaExport]
public class UIStampTimer : Text
{
    public UIMod? uiMod;

    public int controlID;

    [Serialized] internal int _textID;

    [Serialized] internal int _finishTextID;

    internal int _timeStampOffset;

    internal int _startTimeStamp;

    internal int _endTimeStamp;

    internal bool _forward;

    internal bool _started;

    // The local time stamp and the real clock when set: "now" is the one plus the whole seconds run on the other.
    long _localStampAtSet;
    double _realAtSet;

    // The localised text failed to fill once this run: said once, then shown as it stands.
    bool _textFailed;

    /// <summary>The device's local wall clock (tests set it).</summary>
    internal static Func<DateTime> Clock = static () => DateTime.Now;

    static UIStampTimer() => Engine.EngineStatics.Register("Game.UIStampTimer", static () => Clock = static () => DateTime.Now);

    static readonly DateTime _epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public override void Start()
    {
        if (uiMod is null) uiMod = GetComponentInParent<UIMod>();
    }

    /// <summary>Seconds from 1970-01-01 00:00:00 to the local wall-clock time now, halves to even.</summary>
    static long LocalTimeStamp()
    {
        double s = (DateTime.SpecifyKind(Clock(), DateTimeKind.Unspecified) - _epoch).TotalSeconds;
        return (long)Math.Round(s, MidpointRounding.ToEven);
    }

    public void SetTimer(int endTimeStamp, int duration, bool forward, int textID, int finishTextID)
    {
        if (duration < 0)
        {
            Debugger.LogWarning("<UIStampTimer> 时长不能小于0: " + duration.ToString(CultureInfo.InvariantCulture) + "，按0处理");
            duration = 0;
        }
        _localStampAtSet = LocalTimeStamp();
        _realAtSet = Time.realtimeSinceStartupAsDouble;
        _endTimeStamp = endTimeStamp;
        _startTimeStamp = ToInt((long)endTimeStamp - duration);
        _timeStampOffset = ToInt(_startTimeStamp - _localStampAtSet);
        _forward = forward;
        _textID = textID;
        _finishTextID = finishTextID;
        _textFailed = false;
        _started = true;
    }

    static int ToInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>The local time stamp now, as the real clock has moved on since it was set.</summary>
    long Now()
    {
        double run = Time.realtimeSinceStartupAsDouble - _realAtSet;
        return _localStampAtSet + (run > 0 ? (long)Math.Min(Math.Floor(run), int.MaxValue) : 0);
    }

    public override void Update()
    {
        if (!_started) return;
        long now = Now();
        long total = (long)_endTimeStamp - _startTimeStamp;
        long x;
        bool done;
        if (_forward)
        {
            x = _timeStampOffset + now - _startTimeStamp;
            done = x >= total;
            x = Math.Min(x, total);
        }
        else
        {
            x = _endTimeStamp - now - _timeStampOffset;
            done = x <= 0;
        }
        // The frame a run ends on may have gone past it: never a negative second.
        if (x < 0) x = 0;
        long hours = (long)(x / 60.0 / 60.0);
        long minutes = (long)(x / 60.0 % 60.0);
        long seconds = x % 60;
        text = _textID <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", hours, minutes, seconds)
            : TimerTexts.Fill(_textID, [hours, minutes, seconds], ref _textFailed, "<UIStampTimer>");
        if (!done) return;
        _started = false;
        if (_finishTextID > 0) text = Localization.Get(_finishTextID);
        if (uiMod != null) uiMod.OnEvent(UIEVENT.UITIMER_TIMERUNOUT, controlID, 0, null);
    }
}
