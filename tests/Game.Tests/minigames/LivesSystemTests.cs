using System.Globalization;
using Engine;
using Engine.Platform;
using Engine.Scene;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>
/// The match-3 lives on the real manager object, against a wall clock the test holds: the catch-up at start
/// and resume, the countdown frame by frame, the stored moment, and a start before the configuration.
/// </summary>
[Collection("statics")]
public sealed class LivesSystemTests : IDisposable
{
    readonly ResourceFixture _fx = new();
    DateTime _now = new(2026, 3, 14, 9, 26, 53, DateTimeKind.Utc);
    readonly List<string> _heard = [];

    public LivesSystemTests() => LivesSystem.UtcNow = () => _now;

    public void Dispose() => _fx.Dispose();

    /// <summary>The manager with a configuration of 5 lives, 600 s apart; its lives counter has started.</summary>
    LivesSystem Started(int lives, double? dueIn)
    {
        PlayerPrefs.SetInt("num_lives", lives);
        if (dueIn is double s) PlayerPrefs.SetString("next_life_time", LivesSystem.WriteMoment(_now.AddSeconds(s)));
        var manager = Manager();
        manager.gameConfig = new GameConfiguration { maxLives = 5, timeToNextLife = 600 };
        return Listen(manager.livesSystem!);
    }

    PuzzleMatchManager Manager()
    {
        PuzzleMatchManager.instance = null;
        var manager = new SceneObject("PuzzleMatchManager").AddComponent<PuzzleMatchManager>();
        Assert.NotNull(manager.livesSystem);
        return manager;
    }

    LivesSystem Listen(LivesSystem lives)
    {
        lives.Subscribe((left, n) => _heard.Add("updated " + left.TotalSeconds + " " + n), n => _heard.Add("finished " + n));
        // Start, which runs the catch-up, comes with the first frame.
        _fx.Step();
        return lives;
    }

    static int Lives => PlayerPrefs.GetInt("num_lives");

    /// <summary>Seconds from the test's now to the stored moment.</summary>
    double StoredDueIn()
    {
        Assert.True(LivesSystem.TryReadMoment(PlayerPrefs.GetString("next_life_time"), out var due));
        return (due - _now).TotalSeconds;
    }

    [Theory]
    // 2 of 5, a life each 600 s: 1500 s past gives 2 + 2 + 1, capped at 5, and no countdown.
    [InlineData(2, -1500, 5, null)]
    // 900 s past gives 2 + 1 + 1 and the 300 s left of the period under way.
    [InlineData(2, -900, 4, 300)]
    // Due this very second: that one life, and a full period to the next.
    [InlineData(2, 0, 3, 600)]
    [InlineData(0, -599, 1, 1)]
    [InlineData(4, -600, 5, null)]
    [InlineData(1, -100000, 5, null)]
    public void A_start_catches_up_on_the_lives_due_while_the_game_was_closed(int lives, double dueIn, int after, int? countdown)
    {
        var system = Started(lives, dueIn);
        Assert.Equal(after, Lives);
        Assert.Equal(countdown is not null, system.runningCountdown);
        if (countdown is int s)
        {
            Assert.Equal(s, system.secondsLeft);
            Assert.Equal(s, StoredDueIn());
            Assert.Equal(["updated " + s + " " + after, "finished " + after], _heard);
        }
        else
        {
            Assert.Equal(["finished " + after], _heard);
        }
    }

    [Theory]
    [InlineData(2, 250.9, 250)]
    [InlineData(4, 1, 1)]
    // Further ahead than one period: a clock set back; the wait is never longer than one period.
    [InlineData(2, 100000, 600)]
    public void A_moment_still_ahead_counts_down_the_whole_seconds_left(int lives, double dueIn, int countdown)
    {
        var system = Started(lives, dueIn);
        Assert.Equal(lives, Lives);
        Assert.True(system.runningCountdown);
        Assert.Equal(countdown, system.secondsLeft);
        Assert.Equal(["updated " + countdown + " " + lives], _heard);
    }

    [Theory]
    [InlineData(5, -5000.0)]
    [InlineData(7, -5000.0)]
    [InlineData(2, null)]
    public void Lives_at_the_cap_or_without_a_stored_moment_are_left_as_they_are(int lives, double? dueIn)
    {
        var system = Started(lives, dueIn);
        Assert.Equal(lives, Lives);
        Assert.False(system.runningCountdown);
        Assert.Empty(_heard);
    }

    [Fact]
    public void The_countdown_gives_a_life_each_period_and_stops_at_the_cap()
    {
        var system = Started(3, null);
        system.StartCountdown(2);
        Assert.Equal(2, StoredDueIn());
        // Quarter-second frames: the countdown moves once a whole second has gathered.
        _fx.Step(3, 0.25f);
        Assert.Equal(2, system.secondsLeft);
        _now = _now.AddSeconds(1);
        _fx.Step(1, 0.25f);
        Assert.Equal(1, system.secondsLeft);
        Assert.Equal(1, StoredDueIn());
        _now = _now.AddSeconds(1);
        _fx.Step(4, 0.25f);
        Assert.Equal(4, Lives);
        // Below the cap the next period starts at once.
        Assert.True(system.runningCountdown);
        Assert.Equal(600, system.secondsLeft);
        Assert.Equal(600, StoredDueIn());
        Assert.Equal(["updated 2 3", "updated 1 3", "updated 0 3", "finished 3", "updated 600 4"], _heard);

        _heard.Clear();
        _fx.Step(2400, 0.25f);
        Assert.Equal(5, Lives);
        Assert.False(system.runningCountdown);
        Assert.Equal(["updated 0 4", "finished 4", "finished 5"], _heard[^3..]);
        _fx.Step(10, 0.25f);
        Assert.Equal(5, Lives);
    }

    [Fact]
    public void RemoveLife_stops_at_0_and_starts_a_countdown_when_none_runs()
    {
        var system = Started(1, null);
        system.RemoveLife();
        Assert.Equal(0, Lives);
        Assert.True(system.runningCountdown);
        Assert.Equal(600, system.secondsLeft);
        _now = _now.AddSeconds(100);
        system.RemoveLife();
        Assert.Equal(0, Lives);
        // The countdown under way goes on: a second loss does not restart it.
        Assert.Equal(600, StoredDueIn() + 100);
    }

    [Fact]
    public void AddLife_at_the_cap_stores_the_higher_number_and_runs_no_countdown()
    {
        var system = Started(5, null);
        system.AddLife();
        Assert.Equal(6, Lives);
        Assert.False(system.runningCountdown);
        system.AddLife();
        Assert.Equal(7, Lives);
        _fx.Step(10, 0.25f);
        Assert.Equal(7, Lives);
        // Losing one above the cap starts nothing either.
        system.RemoveLife();
        Assert.Equal(6, Lives);
        Assert.False(system.runningCountdown);
    }

    [Fact]
    public void The_stored_moment_is_the_local_binary_form_in_decimal_and_reads_back_as_the_same_moment()
    {
        string text = LivesSystem.WriteMoment(_now);
        long binary = long.Parse(text, CultureInfo.InvariantCulture);
        Assert.True(binary < 0, text);
        Assert.StartsWith("-", text, StringComparison.Ordinal);
        Assert.Equal(_now.Ticks, binary & long.MaxValue & 0x3FFF_FFFF_FFFF_FFFF);
        var local = DateTime.FromBinary(binary);
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(_now.ToLocalTime(), local);
        Assert.True(LivesSystem.TryReadMoment(text, out var back));
        Assert.Equal(_now, back);
        Assert.Equal(DateTimeKind.Utc, back.Kind);

        // What another writer may have left: a UTC or an unmarked moment.
        Assert.True(LivesSystem.TryReadMoment(_now.ToBinary().ToString(CultureInfo.InvariantCulture), out back));
        Assert.Equal(_now, back);
    }

    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999")]
    [InlineData("0x7f")]
    [InlineData(" -8584567890123456789 ")]
    [InlineData("--5")]
    [InlineData("1e5")]
    [InlineData("4611686018427387903")]
    public void A_stored_moment_that_does_not_read_counts_as_none_at_start_and_at_resume(string stored)
    {
        Assert.False(LivesSystem.TryReadMoment(stored, out _));
        PlayerPrefs.SetString("next_life_time", stored);
        var system = Started(2, null);
        _fx.Host.Pause(true);
        _fx.Host.Pause(false);
        _fx.Step();
        Assert.Equal(2, Lives);
        Assert.False(system.runningCountdown);
        Assert.True(_fx.Logged(LogType.Warning, "next_life_time"), _fx.Lines);
        // The next loss starts the countdown over a fresh moment.
        system.RemoveLife();
        Assert.Equal(600, StoredDueIn());
    }

    [Fact]
    public void A_resume_catches_up_on_the_time_the_game_was_paused()
    {
        var system = Started(2, null);
        system.RemoveLife();
        Assert.Equal(1, Lives);
        _fx.Host.Pause(true);
        _now = _now.AddSeconds(1300);
        _fx.Host.Pause(false);
        // 1300 s after a 600 s countdown began: 700 s past the due moment gives 1 + 1 + 1 and 500 s to go.
        Assert.Equal(3, Lives);
        Assert.Equal(500, system.secondsLeft);
    }

    [Fact]
    public void Lives_that_start_before_the_configuration_wait_for_it_and_LoadConfig_catches_up()
    {
        _fx.WriteData(objects: [["game_configuration", "Assets/match3/game_configuration.json", "match3"]]);
        _fx.WriteBundle(true, "match3", Text("game_configuration", """{ "maxLives": 5, "timeToNextLife": 600 }"""));
        _fx.Rm.OnInit();
        PlayerPrefs.SetInt("num_lives", 2);
        PlayerPrefs.SetString("next_life_time", LivesSystem.WriteMoment(_now.AddSeconds(-900)));
        var manager = Manager();
        var system = Listen(manager.livesSystem!);
        _fx.Host.Pause(true);
        _fx.Host.Pause(false);
        system.RemoveLife();
        system.AddLife();
        _fx.Step(10, 0.25f);
        Assert.Null(manager.gameConfig);
        Assert.Equal(2, Lives);
        Assert.False(system.runningCountdown);

        manager.LoadConfig();
        Assert.Equal(4, Lives);
        Assert.True(system.runningCountdown);
        Assert.Equal(300, system.secondsLeft);
        Assert.DoesNotContain(_fx.Console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    public void Quitting_while_the_board_stands_costs_a_life(bool board, int after)
    {
        Started(3, null);
        if (board) _ = new SceneObject("GameScene");
        _fx.Host.Stop();
        _fx.Step();
        Assert.True(_fx.Host.IsStopped);
        Assert.Equal(after, Lives);
    }
}
