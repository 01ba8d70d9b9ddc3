/*
 * Runs Lua chunks through the fixture's script host and checks the match-3 records, the
 * configuration and the lives counter from both sides. xUnit makes a new instance for each test,
 * so the constructor sets up a host with an empty main script and a pinned clock. A test stores
 * its lives first, then calls Manager() to build the object that chunks reach as
 * PuzzleMatchManager.instance, then calls Run. Names a chunk assigns without local are Lua
 * globals, so a later Run or a C# assertion can still read them. Time passes for the countdown
 * only through Host.Step.
 */
using Engine;
using Engine.Platform;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The match-3 records, the configuration and the lives as the scripts reach them from real LuaJIT: records
/// made and read under their dotted names, kinds as numbers, lookups and checks called, the lives counter of
/// the manager object driven and heard through script listeners.
/// </summary>
[Collection("statics")]
public sealed class Match3ScriptTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();
    /// <summary>
    /// No test here changes this, so wall time stands still and a countdown can finish only through
    /// stepped frames.
    /// </summary>
    DateTime _now = new(2026, 7, 1, 12, 0, 0, DateTimeKind.Utc);

    public Match3ScriptTests()
    {
        _fx.PackageLua("logic/Main.lua", "");
        _fx.Manager.Init();
        // The delegate is static and reads the field on each call, so a test that assigned _now
        // would move the clock for the counter as well.
        LivesSystem.UtcNow = () => _now;
    }

    public void Dispose()
    {
        // Taken down in the reverse order of creation: the capture was started after the host.
        _console.Dispose();
        _fx.Dispose();
    }

    void Run(string chunk) => _fx.Manager.lua!.DoString(chunk);

    /// <summary>
    /// Builds the manager with the given limits and runs one short frame. Anything the counter must
    /// find stored, such as num_lives, has to be in PlayerPrefs before this call.
    /// </summary>
    PuzzleMatchManager Manager(int maxLives = 5, int timeToNextLife = 600)
    {
        // The instance is static and may still hold another test's manager. Nothing here assigns
        // the new one, yet the chunks find it there, so the component registers itself.
        PuzzleMatchManager.instance = null;
        var manager = new SceneObject("PuzzleMatchManager").AddComponent<PuzzleMatchManager>();
        // With two dollar signs, single braces stay JSON text and only the doubled ones are filled
        // in. Each "$type" picks the record class of its override: Block4 scores 40 and ColorBomb
        // 70, while kinds without an entry fall back to 10.
        manager.gameConfig = FileUtils.ReadJson<GameConfiguration>(FileUtils.Serializer, "game_configuration", $$"""
            { "maxLives": {{maxLives}}, "timeToNextLife": {{timeToNextLife}}, "defaultTileScore": 10, "defaultZoomLevel": 1,
              "tileScoreOverrides": [ { "$type": "Quillbrook.Game.Common.BoosterScore", "type": "ColorBomb", "score": 70 },
                                      { "$type": "Quillbrook.Game.Common.BlockScore", "type": "Block4", "score": 40 } ],
              "resolutionOverrides": [ { "name": "wide", "width": 1440, "height": 2560, "zoomLevel": 0.75 } ] }
            """);
        // The configuration has to be in place before the frame below, in which the counter starts
        // with its limits.
        Assert.NotNull(manager.gameConfig);
        // The lives counter's Start comes with the first frame.
        _fx.Host.Step(0.01f, 0.01f);
        return manager;
    }

    /// <summary>
    /// Each entry is a complete Lua program that checks itself with assert. Script lists count from
    /// one but cells from zero: in the 2 by 2 level tiles[4] is TileAt(1, 1), and TileAt(5, 0) lies
    /// outside and gives nil. Validate returns two values, the verdict and its reason. A zoom
    /// override needs an exact size, so 1440 by 2561 gets the default 1.
    /// </summary>
    public static TheoryData<string> Chunks => new()
    {
        // Records made by a script, kinds as numbers, a level checked.
        """
        local C = Quillbrook.Game.Common
        assert(C.BlockType.Collectable == 10 and C.ColorBlockType.ColorBlock6 == 5 and C.BoosterType.ColorBomb == 3)
        assert(C.BlockerType.Ice == 1 and C.LimitType.Time == 1)
        local level = C.Level.New()
        local ok, why = C.Level.Validate(level)
        assert(ok == false and why:find("width 0"), why)
        level.width, level.height, level.score3, level.limit = 2, 2, 100, 15
        local tiles = {}
        for i = 1, 4 do
          local t = C.BlockTile.New()
          t.type = C.BlockType.RandomBlock
          tiles[i] = t
        end
        local bomb = C.BoosterTile.New()
        bomb.type = C.BoosterType.Dynamite
        bomb.blockerType = C.BlockerType.Ice
        tiles[4] = bomb
        level.tiles = tiles
        level.availableColors = { C.ColorBlockType.ColorBlock2 }
        local goal = C.CollectBlockGoal.New()
        goal.blockType, goal.amount = C.BlockType.Block3, 2
        level.goals = { goal, C.ReachScoreGoal.New() }
        ok, why = C.Level.Validate(level)
        assert(ok == true and why == "", why)
        assert(level:TileAt(1, 1).type == C.BoosterType.Dynamite and level:TileAt(1, 1).blockerType == C.BlockerType.Ice)
        assert(level:TileAt(5, 0) == nil)
        assert(#level.goals == 2 and tostring(level.goals[1]) == "Collect 2 Block3", tostring(level.goals[1]))
        level.availableColors = {}
        ok, why = C.Level.Validate(level)
        assert(not ok and why:find("no colours"), why)
        """,
        // A state filled and reset, goals tested against it.
        """
        local C = Quillbrook.Game.Common
        local state = C.GameState.New()
        assert(state.score == 0 and state:GetCollectedBlocks(C.BlockType.Ball) == 0)
        local goal = C.CollectBlockerGoal.New()
        goal.blockerType, goal.amount = C.BlockerType.Ice, 1
        assert(not goal:IsComplete(state))
        local score = C.ReachScoreGoal.New()
        score.score = 50
        state.score = 50
        assert(score:IsComplete(state) and tostring(score) == "Reach 50 points")
        state:Reset()
        assert(state.score == 0 and not score:IsComplete(state))
        local cell = C.TileDef.New(3, 4)
        assert(cell.x == 3 and cell.y == 4)
        """,
        // The configuration the manager read, as the scripts see it.
        """
        local C = Quillbrook.Game.Common
        local config = PuzzleMatchManager.instance.gameConfig
        assert(config.maxLives == 5 and config.timeToNextLife == 600)
        assert(config:GetScore(C.BlockType.Block4) == 40 and config:GetScore(C.BlockType.Block1) == 10)
        assert(config:GetBoosterScore(C.BoosterType.ColorBomb) == 70 and config:GetBoosterScore(C.BoosterType.Dynamite) == 10)
        assert(config:GetBlockerScore(C.BlockerType.Ice) == 10)
        assert(config:GetNeededMatches(C.BoosterType.Dynamite) == 6 and config:GetNeededMatches(C.BoosterType.ColorBomb) == 7)
        assert(config:GetZoomLevel(1440, 2560) == 0.75 and config:GetZoomLevel(1440, 2561) == 1)
        assert(#config.tileScoreOverrides == 2 and config.tileScoreOverrides[1].score == 70)
        assert(config.resolutionOverrides[1].name == "wide")
        """,
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Scripts_make_read_and_check_the_records_under_their_dotted_names(string chunk)
    {
        Manager();
        Run(chunk);
        // An error that the host logs instead of raising would not stop the chunk, so the log is
        // searched as well.
        Assert.DoesNotContain(_console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_script_drives_the_lives_and_hears_the_countdown()
    {
        // Stored before Manager(), whose frame starts the counter. Two lives of three become one
        // after RemoveLife, which leaves a countdown of 2 seconds to run.
        PlayerPrefs.SetInt("num_lives", 2);
        var manager = Manager(maxLives: 3, timeToNextLife: 2);
        Run("""
            heard = {}
            lives = PuzzleMatchManager.instance.livesSystem
            onUpdated = function(left, n) heard[#heard + 1] = "updated " .. left.TotalSeconds .. " " .. n end
            onFinished = function(n) heard[#heard + 1] = "finished " .. n end
            lives:Subscribe(onUpdated, onFinished)
            lives:RemoveLife()
            assert(lives.lives == 1 and lives.runningCountdown and lives.secondsLeft == 2)
            """);
        // Eight frames of 0.25 s make exactly 2 s, one whole countdown. The listeners hear 2, 1
        // and 0 seconds with one life, then "finished 1", still the count before the new life; the
        // next countdown opens with "updated 2 2".
        var host = _fx.Host;
        for (int i = 0; i < 8; i++) host.Step(0.25f, 0.25f);
        // The globals from the first chunk are still there. Unsubscribing takes the same function
        // values that were subscribed, and heard stays at five entries. The next AddLife reaches
        // the maximum of 3 and stops the countdown; another one goes past it to 4.
        Run("""
            assert(lives.lives == 2, lives.lives)
            assert(table.concat(heard, ",") == "updated 2 1,updated 1 1,updated 0 1,finished 1,updated 2 2", table.concat(heard, ","))
            lives:Unsubscribe(onUpdated, onFinished)
            lives:AddLife()
            assert(lives.lives == 3 and not lives.runningCountdown)
            assert(#heard == 5)
            lives:AddLife()
            assert(lives.lives == 4 and not lives.runningCountdown)
            """);
        // The stored number follows the counter even above maxLives.
        Assert.Equal(4, PlayerPrefs.GetInt("num_lives"));
        Assert.Same(manager.livesSystem, SceneObject.Find("PuzzleMatchManager")!.GetComponent<LivesSystem>());
    }

    [Fact]
    public void A_script_listener_that_fails_is_logged_and_the_countdown_goes_on()
    {
        PlayerPrefs.SetInt("num_lives", 1);
        Manager(maxLives: 3, timeToNextLife: 1);
        // Either listener may be nil. The first subscriber fails on every update and the second
        // only counts finished countdowns, so told shows whether the failure held up the others.
        Run("""
            told = 0
            lives = PuzzleMatchManager.instance.livesSystem
            lives:Subscribe(function(left, n) error("listener broke") end, nil)
            lives:Subscribe(nil, function(n) told = told + 1 end)
            lives:RemoveLife()
            """);
        // Two seconds at one second a life: from 0 after RemoveLife to 1, then to 2, below the
        // maximum of 3.
        for (int i = 0; i < 8; i++) _fx.Host.Step(0.25f, 0.25f);
        Assert.True(_console.Contains(LogType.Error, "listener broke"), string.Join("\n", _console.Lines.Select(l => l.Text)));
        Assert.Equal(2, PlayerPrefs.GetInt("num_lives"));
        Assert.True(_fx.Global<double>("told") >= 1);
    }
}
