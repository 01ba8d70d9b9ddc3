using System.Globalization;
using Engine.Platform;
using Engine.Scene;

namespace Game;

/// <summary>
/// The match-3 lives: the count in "num_lives", won back one at a time every <c>timeToNextLife</c> seconds of
/// the configuration, also while the game is closed. The moment the next life is due is kept in
/// "next_life_time" so that a start or a resume catches up on the lives that came in meanwhile.
/// <para>
/// The stored moment is the 64-bit binary form of a local time (100-ns ticks of the moment in UTC, the top
/// bit set to mark it local), written as decimal text; a value that does not read back counts as none.
/// Lives wait for the configuration: before <see cref="PuzzleMatchManager.LoadConfig"/> has one, the catch-up
/// is skipped, and LoadConfig runs it again.
/// </para>
/// </summary>
[Lua.LuaExport]
public sealed class LivesSystem : Behaviour
{
    static LivesSystem() => Engine.EngineStatics.Register("Game.LivesSystem", static () => UtcNow = _defaultUtcNow);

    public const string LivesKey = "num_lives";
    public const string NextLifeKey = "next_life_time";

    /// <summary>The name of the board's scene object: quitting while it stands costs a life.</summary>
    public const string BoardObjectName = "GameScene";

    static readonly Func<DateTime> _defaultUtcNow = static () => DateTime.UtcNow;

    /// <summary>The wall clock, in UTC; tests step their own.</summary>
    [Lua.LuaHide]
    public static Func<DateTime> UtcNow = _defaultUtcNow;

    /// <summary>The time left to the next life.</summary>
    public TimeSpan timeSpan;

    public bool runningCountdown;

    /// <summary>Frame time gathered towards the next whole second of the countdown.</summary>
    public float accTime;

    /// <summary>Told the time left and the lives at each second of the countdown and when it starts.</summary>
    [Lua.LuaHide]
    public event Action<TimeSpan, int>? onCountdownUpdated;

    /// <summary>Told the lives when the countdown stops and after a catch-up.</summary>
    [Lua.LuaHide]
    public event Action<int>? onCountdownFinished;

    static GameConfiguration? Config => PuzzleMatchManager.instance?.gameConfig;

    /// <summary>The lives stored now.</summary>
    public int lives => PlayerPrefs.GetInt(LivesKey);

    public override void Start() => CheckLives();

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) CheckLives();
    }

    public override void OnApplicationQuit()
    {
        if (SceneObject.Find(BoardObjectName) != null) RemoveLife();
    }

    public override void Update()
    {
        if (!runningCountdown) return;
        accTime += Engine.Loop.Time.deltaTime;
        if (accTime < 1f) return;
        accTime = 0f;
        timeSpan -= TimeSpan.FromSeconds(1);
        int left = WholeSeconds(timeSpan);
        SetTimeToNextLife(left);
        TellUpdated();
        if (left <= 0)
        {
            StopCountdown();
            AddLife();
        }
    }

    /// <summary>
    /// Catches up on the lives due since the stored moment and starts the countdown to the next one; runs at
    /// start and on each resume. Without a configuration it waits.
    /// </summary>
    public void CheckLives()
    {
        var config = Config;
        if (config is null) return;
        runningCountdown = false;
        int max = config.maxLives;
        int current = lives;
        if (current >= max) return;
        if (!TryReadNextLife(out DateTime due)) return;
        int period = config.timeToNextLife;
        DateTime now = UtcNow();
        if (due > now)
        {
            // A moment further ahead than one whole period comes from a clock set back or a damaged value;
            // the next life is never due later than one period from now.
            double ahead = (due - now).TotalSeconds;
            StartCountdown((int)Math.Min(ahead, Math.Max(0, period)));
            return;
        }
        long elapsed = (long)(now - due).TotalSeconds;
        if (period <= 0)
        {
            // No wait between lives: every missing life is due at once.
            PlayerPrefs.SetInt(LivesKey, max);
            TellFinished(max);
            return;
        }
        long sum = current + elapsed / period + 1;
        int updated = (int)Math.Min(sum, max);
        PlayerPrefs.SetInt(LivesKey, updated);
        if (sum < max) StartCountdown(period - (int)(elapsed % period));
        TellFinished(updated);
    }

    /// <summary>A life more, past the cap too; at or past the cap the countdown ends, below it one starts if none runs.</summary>
    public void AddLife()
    {
        int updated = lives + 1;
        PlayerPrefs.SetInt(LivesKey, updated);
        var config = Config;
        if (config is null) return;
        // A life granted at the cap goes past it and ends the countdown too: a countdown above the cap would
        // grant lives without end.
        if (updated >= config.maxLives) StopCountdown();
        else if (!runningCountdown) StartCountdown(config.timeToNextLife);
    }

    /// <summary>A life less, not below 0; below the cap a countdown starts if none runs.</summary>
    public void RemoveLife()
    {
        int updated = Math.Max(0, lives - 1);
        PlayerPrefs.SetInt(LivesKey, updated);
        var config = Config;
        if (config is null) return;
        if (updated < config.maxLives && !runningCountdown) StartCountdown(config.timeToNextLife);
    }

    public void StartCountdown(int timeToNextLife)
    {
        SetTimeToNextLife(timeToNextLife);
        timeSpan = TimeSpan.FromSeconds(timeToNextLife);
        runningCountdown = true;
        TellUpdated();
    }

    public void StopCountdown()
    {
        runningCountdown = false;
        TellFinished(lives);
    }

    /// <summary>Stores now + <paramref name="seconds"/> as the moment the next life is due.</summary>
    public void SetTimeToNextLife(int seconds)
    {
        DateTime now = UtcNow();
        // Beyond the calendar's end the moment is kept at its end rather than failing.
        DateTime due = seconds >= (DateTime.MaxValue - now).TotalSeconds ? DateTime.MaxValue : now.AddSeconds(seconds);
        PlayerPrefs.SetString(NextLifeKey, WriteMoment(due));
    }

    public void Subscribe(Action<TimeSpan, int>? updated, Action<int>? finished)
    {
        if (updated != null) onCountdownUpdated += updated;
        if (finished != null) onCountdownFinished += finished;
    }

    public void Unsubscribe(Action<TimeSpan, int>? updated, Action<int>? finished)
    {
        if (updated != null) onCountdownUpdated -= updated;
        if (finished != null) onCountdownFinished -= finished;
    }

    // Each listener is told on its own: a script listener that fails is logged and the others still hear.
    void TellUpdated()
    {
        if (onCountdownUpdated is not { } listeners) return;
        TimeSpan left = timeSpan;
        int count = lives;
        foreach (var listener in listeners.GetInvocationList())
            Tell(() => ((Action<TimeSpan, int>)listener)(left, count));
    }

    void TellFinished(int count)
    {
        if (onCountdownFinished is not { } listeners) return;
        foreach (var listener in listeners.GetInvocationList())
            Tell(() => ((Action<int>)listener)(count));
    }

    static void Tell(Action call)
    {
        try
        {
            call();
        }
        catch (Lua.LuaException e)
        {
            Debugger.LogError("<LivesSystem> 监听出错: " + e.Message);
        }
    }

    /// <summary>The whole seconds left on the countdown.</summary>
    public int secondsLeft => WholeSeconds(timeSpan);

    static int WholeSeconds(TimeSpan span) => (int)Math.Clamp(Math.Truncate(span.TotalSeconds), int.MinValue, int.MaxValue);

    /// <summary>The decimal text "next_life_time" holds for the UTC moment <paramref name="utc"/>: its local time in binary form.</summary>
    [Lua.LuaHide]
    public static string WriteMoment(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime().ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>The UTC moment in a "next_life_time" text; false for text that is not one.</summary>
    [Lua.LuaHide]
    public static bool TryReadMoment(string? text, out DateTime utc)
    {
        utc = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long binary)) return false;
        DateTime moment;
        try
        {
            moment = DateTime.FromBinary(binary);
        }
        catch (ArgumentException)
        {
            return false;
        }
        utc = moment.Kind == DateTimeKind.Utc ? moment : DateTime.SpecifyKind(moment, DateTimeKind.Local).ToUniversalTime();
        return true;
    }

    static bool TryReadNextLife(out DateTime due)
    {
        due = default;
        if (!PlayerPrefs.HasKey(NextLifeKey)) return false;
        string text = PlayerPrefs.GetString(NextLifeKey);
        if (TryReadMoment(text, out due)) return true;
        Debugger.LogWarning("<LivesSystem> next_life_time 无法读取, 当作没有: " + (text.Length <= 40 ? text : text[..40]));
        return false;
    }
}
