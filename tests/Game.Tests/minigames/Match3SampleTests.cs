using System.Text;
using ContentGen;
using Engine;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The sample's three match-3 levels, as the content tool writes them, read by the level reader and laid
/// out on a real board with its bridge and script: each starts, and level 1 is won by its two groups.
/// </summary>
[Collection("statics")]
public sealed class Match3SampleTests
{
    static string LevelText(int number) =>
        Encoding.UTF8.GetString(Match3.Levels().Single(l => l.File == "xxl" + number + ".json").Data);

    static BoardFixture Board(int number) => new((number, LevelText(number)));

    static int Count(BoardFixture fx, BlockType kind) =>
        fx.Scene.tileEntities.Count(t => t != null && t.GetComponent<Block>() is { } b && b.type == kind);

    // Level, limit kind and limit, cells of ice, balls, stones, placeholders and collectables laid out.
    [Theory]
    [InlineData(1, LimitType.Moves, Match3.Level1Moves, 0, 0, 0, 0, 0)]
    [InlineData(2, LimitType.Time, 60, 0, 0, 0, 0, 0)]
    [InlineData(3, LimitType.Moves, 30, 9, 2, 3, 2, 1)]
    public void Each_sample_level_reads_starts_and_lays_out_its_pieces(int number, LimitType limitType, int limit, int ice, int balls, int stones, int placeholders, int collectables)
    {
        using var fx = Board(number);
        fx.Play(number);
        fx.Step(2);
        Assert.True(fx.Scene.gameStarted, fx.Res.Lines);
        Assert.Contains("notice Goals", fx.Log());
        Assert.Equal((limitType, limit), (fx.Scene.level!.limitType, fx.Scene.level.limit));
        Assert.Equal(49, fx.Scene.tileEntities.Count);
        Assert.Equal(ice, fx.Scene.blockers.Count(b => b != null));
        Assert.Equal((balls, stones, placeholders, collectables),
            (Count(fx, BlockType.Ball), Count(fx, BlockType.Stone), Count(fx, BlockType.Empty), Count(fx, BlockType.Collectable)));
        Assert.False(fx.Logged(LogType.Error, "<Level>") || fx.Logged(LogType.Error, "<GameScene>") || fx.Logged(LogType.Error, "<FileUtils>"), fx.Res.Lines);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(12345)]
    public void Level_one_scores_forty_for_each_of_its_two_groups_and_is_won_by_the_second_whatever_the_refills(long seed)
    {
        using var fx = Board(1);
        fx.Scene.Random = new SeededBoardRandom(seed);
        fx.Play(1);
        fx.Step(2);
        foreach (var (x, y) in Match3.Level1GroupA.Concat(Match3.Level1GroupB))
            Assert.Equal(BlockType.Block1 + Match3.Level1[y][x] - '1', ((Block)fx.At(x, y)!).type);
        var (ax, ay) = Match3.Level1GroupA[0];
        fx.TapCell(ax, ay);
        fx.Wait(1f);
        Assert.Equal(40, fx.Scene.gameState!.score);
        Assert.False(fx.Scene.gameFinished);
        var (bx, by) = Match3.Level1GroupB[0];
        fx.TapCell(bx, by);
        fx.Wait(2f);
        Assert.Equal(Match3.Level1Score, fx.Scene.gameState.score);
        Assert.Contains("notice win", fx.Log());
        Assert.True(fx.Scene.gameFinished);
    }

    // Lives stored before the level is lost (the lost level may take one), and whether the replay then plays.
    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void The_lose_popup_replays_the_level_while_a_life_is_left_and_otherwise_stays(int lives, bool replays)
    {
        using var fx = Board(1);
        Engine.Assets.Resources.Root = Path.Combine(TestEnv.RepoRoot(), "src", "App", "Resources");
        Engine.Platform.PlayerPrefs.SetInt("num_lives", lives);
        fx.Play(1);
        fx.Step(2);
        var (ax, ay) = Match3.Level1GroupA[0];
        fx.TapCell(ax, ay);
        fx.Wait(1f);
        int limit = fx.Scene.currentLimit;
        fx.Scene.OpenLosePopup();
        fx.Step(2);
        var popup = fx.Scene.currentPopups.Peek().GetComponent<LosePopup>()!;
        Assert.Equal(("Level 1", "40"), (popup.levelText!.text, popup.scoreText!.text));
        Assert.Equal(replays, Engine.Platform.PlayerPrefs.GetInt("num_lives") >= 1);

        popup.OnReplayButtonPressed();
        fx.Step(20);
        Assert.Equal(replays, popup == null);
        Assert.Equal(replays ? 0 : 1, fx.Scene.popupCount);
        // A replay lays the level out again, not started, the limit as it stood; without a life the board is as it was.
        Assert.Equal((replays ? 0 : 40, !replays, limit), (fx.Scene.gameState!.score, fx.Scene.gameStarted, fx.Scene.currentLimit));
    }
}
