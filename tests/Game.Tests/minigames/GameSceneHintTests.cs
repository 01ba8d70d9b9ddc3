/*
 * Drives whole levels through BoardFixture and checks what the player would see: animator
 * triggers, the limit text, logged notices and pooled effects. Each test gets its own fixture
 * holding four small levels, starts one with Play, then moves time with Step or Wait and acts by
 * tapping cells or running Lua. The order matters, since the hint and the clock depend on the time
 * already run. The tests share static state such as GameScene._Ins and PlayerPrefs, so they sit in
 * the "statics" collection, whose tests do not run in parallel.
 */
using Engine;
using Engine.Animation;
using Engine.Platform;

namespace Game.Tests;

/// <summary>The board's animator triggers, the time limit's display and a lost level, on the scene fixture.</summary>
[Collection("statics")]
public sealed class GameSceneHintTests : IDisposable
{
    /// <summary>
    /// Types ending in "Bomb" are written as booster tiles, and other types as block tiles.
    /// </summary>
    static string Tile(string type) => type.EndsWith("Bomb", StringComparison.Ordinal)
        ? "{ \"$type\": \"Quillbrook.Game.Common.BoosterTile\", \"type\": \"" + type + "\" }"
        : "{ \"$type\": \"Quillbrook.Game.Common.BlockTile\", \"type\": \"" + type + "\" }";

    /// <summary>
    /// Tiles are listed row by row from cell (0, 0), and the height follows from their count: six
    /// tiles at width 3 make two rows. The count must be a multiple of the width, as the division
    /// drops a remainder.
    /// </summary>
    static string Level(int id, string limitType, int limit, int width, params string[] tiles) => "{ \"id\": " + id +
        ", \"width\": " + width + ", \"height\": " + tiles.Length / width + ", \"limitType\": \"" + limitType + "\", \"limit\": " + limit +
        """
        , "score3": 1000, "availableColors": ["ColorBlock6"],
          "goals": [{ "$type": "Quillbrook.Game.Common.ReachScoreGoal", "score": 1000 }], "tiles": [
        """ + string.Join(", ", tiles.Select(Tile)) + "] }";

    /// <summary>
    /// Level 1 has one pair, at (0, 0) and (1, 0). Levels 2 and 3 have no two blocks alike, so a
    /// tap there finds no group. Level 4 has its bombs one above the other, at (1, 0) and (1, 1).
    /// </summary>
    readonly BoardFixture _fx = new(
        (1, Level(1, "Moves", 10, 3, "Block1", "Block1", "Block2", "Block3", "Block4", "Block5")),
        (2, Level(2, "Time", 75, 2, "Block1", "Block2", "Block3", "Block4")),
        (3, Level(3, "Time", 2, 2, "Block1", "Block2", "Block3", "Block4")),
        (4, Level(4, "Moves", 10, 3, "Block1", "HorizontalBomb", "Block2", "Block3", "HorizontalBomb", "Block4", "Block5", "Block1", "Block2")));

    public void Dispose() => _fx.Dispose();

    Animator AnimatorAt(int x, int y) => _fx.At(x, y)!.GetComponent<Animator>()!;

    [Fact]
    public void Five_seconds_without_a_tap_show_the_group_and_the_next_tap_resets_it_while_a_lone_block_says_no()
    {
        _fx.Play(1);
        _fx.Step();
        _fx.Wait(5f);
        Assert.True(_fx.Scene.suggestedMatch);
        Assert.True(AnimatorAt(0, 0).IsTriggerSet("SuggestedMatch"));
        Assert.True(AnimatorAt(1, 0).IsTriggerSet("SuggestedMatch"));
        Assert.False(AnimatorAt(2, 0).IsTriggerSet("SuggestedMatch"));

        // Cell (2, 0) holds the only Block2, so this one tap both ends the hint on the pair and is
        // turned down itself.
        _fx.TapCell(2, 0);
        Assert.True(AnimatorAt(0, 0).IsTriggerSet("Reset"));
        Assert.True(AnimatorAt(1, 0).IsTriggerSet("Reset"));
        Assert.True(AnimatorAt(2, 0).IsTriggerSet("NoMatches"));
        Assert.False(_fx.Scene.suggestedMatch);
        // A lone block is no move.
        Assert.Equal("10", _fx.Ui.limitText!.text);
    }

    [Fact]
    public void A_time_limit_counts_down_in_minutes_and_seconds()
    {
        _fx.Play(2);
        _fx.Step();
        // Part seconds are dropped: just under 75 s left already reads 01:14.
        Assert.Equal(("Time", "01:14"), (_fx.Ui.limitTitleText!.text, _fx.Ui.limitText!.text));
        _fx.Wait(1f);
        Assert.Equal("01:13", _fx.Ui.limitText.text);

        // Paused by the scripts: taps stop, the time goes on.
        _fx.Run("XXLStart.SetPuse(true)");
        _fx.TapCell(0, 0);
        Assert.False(AnimatorAt(0, 0).IsTriggerSet("NoMatches"));
        _fx.Wait(1f);
        Assert.Equal("01:12", _fx.Ui.limitText.text);
        _fx.Run("XXLStart.SetPuse(false)");
        // The same tap now gets its answer, which shows that the pause and not the cell silenced
        // the earlier one.
        _fx.TapCell(0, 0);
        Assert.True(AnimatorAt(0, 0).IsTriggerSet("NoMatches"));
    }

    [Fact]
    public void A_time_limit_that_runs_out_says_over_and_continue_grants_the_extra_time()
    {
        _fx.Play(3);
        // Half a second past the 2 s limit, so the level has ended without a tap.
        _fx.Wait(2.5f);
        Assert.Equal("notice over", _fx.Log()[^1]);
        Assert.True(_fx.Scene.gameFinished);

        // Read after the level is lost, so the difference below is what opening the popup takes.
        int lives = PlayerPrefs.GetInt("num_lives");
        _fx.Run("Quillbrook.Game.Scenes.GameScene._Ins:OpenLosePopup()");
        Assert.Equal(lives - 1, PlayerPrefs.GetInt("num_lives"));

        _fx.Run("Quillbrook.Game.Scenes.GameScene._Ins:Continue()");
        Assert.False(_fx.Scene.gameFinished);
        _fx.Step();
        Assert.Equal("00:29", _fx.Ui.limitText!.text);
    }

    [Fact]
    public void A_bomb_beside_a_like_bomb_shows_three_lines_across_the_board_that_go_back_by_themselves()
    {
        _fx.Play(4);
        _fx.Step();
        _fx.TapCell(1, 1);
        var pool = _fx.Pools.horizontalBombParticlesPool!;
        // The pool also keeps inactive copies as children, so they are filtered out. ToList fixes
        // the set now: a lazy query would run again after the wait, find no active lines and let
        // the last check pass on nothing.
        var lines = Enumerable.Range(0, pool.transform.childCount).Select(i => pool.transform.GetChild(i).gameObject).Where(g => g.activeSelf).ToList();
        Assert.True(lines.Count >= 3);
        // Each line spans the board: the level location's x, a row's y.
        var rows = new[] { 0, 1, 2 }.Select(y => _fx.Scene.tilePositions[y * 3].Y).ToList();
        Assert.All(lines, l => Assert.Equal(_fx.Scene.levelLocation!.position.X, l.transform.position.X));
        Assert.All(rows, y => Assert.Contains(lines, l => l.transform.position.Y == y));
        _fx.Wait(2.1f);
        Assert.All(lines, l => Assert.False(l.activeSelf));
    }
}
