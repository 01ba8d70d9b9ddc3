using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;

namespace Game.Tests;

/// <summary>
/// The board scene on real parts: a level laid out from pools, taps found by a real 2D point query at
/// the cell's screen point, the model's moves shown as pooled pieces, falls and effects, and the
/// scripts told through the bridge.
/// </summary>
[Collection("statics")]
public sealed class GameSceneTests : IDisposable
{
    readonly BoardFixture _fx = new((1, Fixed(1)));

    public void Dispose() => _fx.Dispose();

    static string B(string type, bool ice = false) =>
        "{ \"$type\": \"Quillbrook.Game.Common.BlockTile\", \"type\": \"" + type + "\", \"blockerType\": \"" + (ice ? "Ice" : "None") + "\" }";

    /// <summary>
    /// Level <paramref name="id"/>, 4 × 3: a group of seven Block1 along the bottom two rows, one of them
    /// under ice, touching a ball and a stone; refills are all Block3. A score of 200 wins.
    /// </summary>
    internal static string Fixed(int id) => "{ \"id\": " + id + """
        , "width": 4, "height": 3, "limitType": "Moves", "limit": 10, "penalty": 0,
          "score1": 50, "score2": 100, "score3": 200, "availableColors": ["ColorBlock3"],
          "goals": [{ "$type": "Quillbrook.Game.Common.ReachScoreGoal", "score": 200 }],
          "tiles": [
        """ + string.Join(", ",
            B("Block2"), B("Block2"), B("Stone"), B("Block2"),
            B("Block1"), B("Block1"), B("Block1", ice: true), B("Ball"),
            B("Block1"), B("Block1"), B("Block1"), B("Block1")) + "] }";

    /// <summary>The pieces of <see cref="Fixed"/> by kind.</summary>
    internal static readonly Dictionary<BlockType, int> FixedPieces = new()
    {
        [BlockType.Block1] = 7,
        [BlockType.Block2] = 3,
        [BlockType.Stone] = 1,
        [BlockType.Ball] = 1,
    };

    static int ActiveCopies(ObjectPool pool)
    {
        int n = 0;
        for (int i = 0; i < pool.transform.childCount; i++)
            if (pool.transform.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    [Fact]
    public void A_level_is_laid_out_from_the_pools_around_the_level_location_with_its_covers_background_and_camera()
    {
        _fx.Scene.horizontalSpacing = 0.25f;
        _fx.Scene.verticalSpacing = 0.5f;
        _fx.Play(1);
        _fx.Step();

        var s = _fx.Scene;
        Assert.Equal(12, s.tileEntities.Count);
        Assert.Equal(12, s.blockers.Count);
        // Pitch 1.25 × 1.5; the board is centred on x = 0 and on the level location's y = 1.
        Assert.Equal(new Vector2(-1.875f, 2.5f), s.tilePositions[0]);
        Assert.Equal(new Vector2(1.875f, -0.5f), s.tilePositions[11]);
        for (int cell = 0; cell < 12; cell++)
        {
            var go = s.tileEntities[cell]!;
            Assert.Equal(new Vector3(s.tilePositions[cell], 0), go.transform.position);
            Assert.Equal(3 - cell / 4, go.GetComponent<SpriteRenderer>()!.sortingOrder);
        }
        Assert.Equal(BlockType.Stone, Assert.IsType<Block>(_fx.At(2, 0)).type);
        Assert.Equal(BlockType.Ball, Assert.IsType<Block>(_fx.At(3, 1)).type);
        var ice = Assert.Single(s.blockers, b => b is not null)!;
        Assert.Same(ice, s.blockers[6]);
        Assert.Equal(new Vector3(s.tilePositions[6], 0), ice.transform.position);
        Assert.Equal(10, ice.GetComponent<SpriteRenderer>()!.sortingOrder);
        // Zoom 1 × board width 3.75 × 1920 / 1080 × 0.5.
        Assert.Equal(3.75f * 1920f / 1080f * 0.5f, _fx.Camera.orthographicSize, 4);

        var back = XXLStart.GameObjBack!;
        Assert.Equal("BackgroundTiles", back.name);
        var tiles = back.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(12, tiles.Length);
        Assert.All(tiles, t => Assert.Equal(("Game", -2), (t.sortingLayerName, t.sortingOrder)));
        Assert.Equal(s.tilePositions.Select(p => new Vector3(p, 0)), tiles.Select(t => t.transform.position));

        Assert.Equal(["notice Goals"], _fx.Log());
        // The scripts read the board through the same fields.
        _fx.Run("""
            local s = Quillbrook.Game.Scenes.GameScene._Ins
            local ice = 0
            for _, b in pairs(s.blockers) do ice = ice + 1 end
            seen = #s.tileEntities .. " " .. #s.tilePositions .. " " .. ice .. " " .. s.currentLimit
            """);
        Assert.Equal("12 12 1 10", _fx.Lua.lua!.GetGlobal<string>("seen"));
        Assert.Equal(("Moves", "10", "0"), (_fx.Ui.limitTitleText!.text, _fx.Ui.limitText!.text, _fx.Ui.scoreText!.text));

        // What the camera would draw: every piece, the cover and every background tile.
        var drawn = _fx.Drawn.Last!.DrawOrder.OfType<SpriteRenderer>().ToList();
        Assert.Equal(12 + 1 + 12, drawn.Count);
        Assert.Equal(12, drawn.Count(r => r.gameObject.name == "Background"));
        Assert.Superset(s.tileEntities.Select(t => t!.GetComponent<SpriteRenderer>()!).ToHashSet(), drawn.ToHashSet());
    }

    [Fact]
    public void A_piece_falls_to_its_new_cell_easing_in_over_the_fall_time_and_hears_Falling_when_it_lands()
    {
        _fx.Play(1);
        _fx.Step();
        var piece = _fx.Scene.tileEntities[0]!;
        var from = piece.transform.position;
        var to = new Vector3(_fx.Scene.tilePositions[4], 0);
        _fx.TapCell(0, 2);

        var fractions = new List<float>();
        var animator = piece.GetComponent<Animator>()!;
        for (int i = 0; i < 64 && fractions.Count < 64; i++)
        {
            _fx.Step();
            float f = (from.Y - piece.transform.position.Y) / (from.Y - to.Y);
            if (f > 0f) fractions.Add(f);
            if (f < 1f) Assert.False(animator.IsTriggerSet("Falling"));
        }
        Assert.Same(piece, _fx.Scene.tileEntities[4]);
        Assert.Equal(to, piece.transform.position);
        Assert.True(animator.IsTriggerSet("Falling"));
        // 0.25 s at 1/64 s a frame: about sixteen frames, each covering more ground than the one before.
        var moving = fractions.TakeWhile(f => f < 1f).Append(1f).ToList();
        Assert.InRange(moving.Count, 14, 18);
        var steps = moving.Zip(moving.Skip(1), (a, b) => b - a).ToList();
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second > p.First - 1e-4f), string.Join(" ", moving));
        // Quadratic: a sixteenth of the time covers a 256th of the way, half the time a quarter.
        Assert.True(moving[0] < 0.05f);
        Assert.InRange(moving[moving.Count / 2 - 1], 0.15f, 0.35f);
    }

    [Fact]
    public void Tapping_the_seven_group_scores_it_breaks_the_ice_ball_and_stone_and_leaves_a_colour_bomb_then_the_bomb_wins()
    {
        _fx.Play(1);
        _fx.Step();
        _fx.TapCell(0, 2);

        // Seven pieces at 10, the ice 50, the ball 20 and the stone 30.
        Assert.Equal(170, _fx.Scene.gameState!.score);
        Assert.Contains("score 170", _fx.Log());
        Assert.Equal("170", _fx.Ui.scoreText!.text);
        Assert.IsType<ColorBomb>(_fx.At(0, 2));
        Assert.All(_fx.Scene.blockers, b => Assert.Null(b));
        Assert.Equal(0, ActiveCopies(_fx.PoolByName["icePool"]));
        Assert.Equal(0, ActiveCopies(_fx.PoolByName["stonePool"]));
        Assert.Equal(0, ActiveCopies(_fx.PoolByName["ballPool"]));
        Assert.Equal(1, _fx.Scene.gameState.collectedBlockers[BlockerType.Ice]);
        Assert.Equal("9", _fx.Ui.limitText!.text);
        var floating = Assert.Single(_fx.Scene.canvas!.GetComponentsInChildren<ScoreText>(), t => t.gameObject.activeSelf);
        Assert.Equal("+170", floating.text!.text);
        // It rises from the tapped cell's point on the canvas: the cell's viewport point over the canvas's size, from its centre.
        var canvasRect = _fx.Scene.canvas!.GetComponent<RectTransform>()!.rect;
        var v = _fx.Camera.WorldToScreenPoint(new Vector3(_fx.Scene.tilePositions[8], 0));
        var px = _fx.Camera.pixelRect;
        var expected = new Vector2((v.X - px.x) / px.width * canvasRect.width - canvasRect.width / 2, (v.Y - px.y) / px.height * canvasRect.height - canvasRect.height / 2);
        Assert.True(canvasRect.width > 0);
        // A frame of its rise has run since: x as placed, y on its way up by at most 150.
        var at = floating.rect!.anchoredPosition;
        Assert.Equal(expected.X, at.X, 3);
        Assert.InRange(at.Y, expected.Y, expected.Y + ScoreText.Rise);

        _fx.Wait(1f);
        // The cascade: everything stands on its cell, the fallen pieces heard "Falling", the holes got Block3.
        for (int cell = 0; cell < 12; cell++)
        {
            var go = _fx.Scene.tileEntities[cell];
            Assert.NotNull(go);
            Assert.Equal(new Vector3(_fx.Scene.tilePositions[cell], 0), go.transform.position);
        }
        Assert.True(_fx.At(0, 1)!.GetComponent<Animator>()!.IsTriggerSet("Falling"));
        Assert.Equal(8, _fx.Scene.tileEntities.Count(t => t!.GetComponent<Block>() is { type: BlockType.Block3 }));
        Assert.DoesNotContain(_fx.Log(), l => l is "notice win" or "notice over");

        _fx.TapCell(0, 2);
        _fx.Wait(1f);
        // The colour bomb takes the eight Block3 and itself.
        Assert.Equal(260, _fx.Scene.gameState.score);
        Assert.Equal("notice win", _fx.Log()[^1]);
        Assert.True(_fx.Scene.gameFinished);
        // The unlock is in the preferences file itself, not only in memory.
        var prefs = File.ReadAllText(PlayerPrefs.FilePath);
        Assert.Contains("\"next_level\"", prefs);
        Assert.Equal(2, PlayerPrefs.GetInt("next_level"));
        Assert.True(_fx.Manager.unlockedNextLevel);
    }
}

/// <summary>The board's booster mode, restarts in the middle of a fall, and levels it must refuse.</summary>
[Collection("statics")]
public sealed class GameSceneFlowTests : IDisposable
{
    readonly BoardFixture _fx = new((1, GameSceneTests.Fixed(1)), (2, GameSceneTests.Fixed(2)), (5, null), (6, "{ \"width\": 3, "), (7, """{ "id": 7, "width": 3, "height": 3, "tiles": [] }"""));

    public void Dispose() => _fx.Dispose();

    (float Panel, float Text, bool Blocks) Overlay()
    {
        var panel = _fx.Scene.ingameBoosterPanel!.GetComponent<CanvasGroup>()!;
        var text = _fx.Scene.ingameBoosterText!.GetComponent<CanvasGroup>()!;
        return (panel.alpha, text.alpha, panel.blocksRaycasts);
    }

    [Fact]
    public void The_scripts_enable_booster_mode_a_tap_requests_the_booster_and_the_approval_puts_it_on_the_tapped_cell()
    {
        _fx.Play(1);
        _fx.Step();
        Assert.Equal((0f, 0f, false), Overlay());
        _fx.Run("XXLStart.EnableBoosterMode(2, 3)");
        _fx.Wait(0.5f);
        Assert.True(_fx.Scene.boosterMode);
        Assert.Equal((1f, 1f, true), Overlay());

        // An iced cell keeps booster mode on and asks for nothing.
        _fx.TapCell(2, 1);
        Assert.True(_fx.Scene.boosterMode);
        Assert.DoesNotContain(_fx.Log(), l => l.StartsWith("request", StringComparison.Ordinal));

        var taken = _fx.Scene.tileEntities[8]!;
        _fx.Run("approve = true");
        _fx.TapCell(0, 2);
        Assert.False(_fx.Scene.boosterMode);
        Assert.False(taken.activeSelf);
        Assert.Equal(["request 2", "used 2"], _fx.Log().Where(l => l.StartsWith("request", StringComparison.Ordinal) || l.StartsWith("used", StringComparison.Ordinal)));
        Assert.IsType<Dynamite>(_fx.At(0, 2));
        Assert.Equal(new Vector3(_fx.Scene.tilePositions[8], 0), _fx.Scene.tileEntities[8]!.transform.position);
        _fx.Wait(0.3f);
        Assert.Equal((0f, 0f, false), Overlay());
    }

    [Fact]
    public void A_restart_in_the_middle_of_a_fall_leaves_every_reused_piece_on_its_cell_and_the_pools_where_they_started()
    {
        _fx.Play(1);
        _fx.Step();
        var made = _fx.PoolByName.ToDictionary(p => p.Key, p => p.Value.madeCount);
        _fx.TapCell(0, 2);
        // Past the cascade's first wait: the pieces above the group are on their way down.
        _fx.Step(10);
        Assert.Contains(_fx.Scene.tileEntities, t => t is not null && TweenManager.IsTweening(t.transform));

        _fx.Run("Quillbrook.Game.Scenes.GameScene._Ins:RestartGame()");
        _fx.Wait(1f);
        for (int cell = 0; cell < 12; cell++)
        {
            var go = _fx.Scene.tileEntities[cell]!;
            Assert.False(TweenManager.IsTweening(go.transform));
            Assert.Equal(new Vector3(_fx.Scene.tilePositions[cell], 0), go.transform.position);
        }
        Assert.False(_fx.Scene.gameStarted);
        Assert.Equal(2, _fx.Log().Count(l => l == "notice Goals"));

        // Every copy in use went back: each pool holds just what the new layout took, and restarting
        // again makes no further copies.
        foreach (var (kind, count) in GameSceneTests.FixedPieces)
            Assert.Equal(count, ActiveCopies(_fx.Pools.GetBlockPool(kind)!));
        Assert.Equal(0, ActiveCopies(_fx.Pools.colorBombPool!));
        var afterFirst = _fx.PoolByName.ToDictionary(p => p.Key, p => p.Value.madeCount);
        for (int i = 0; i < 3; i++)
        {
            _fx.Scene.RestartGame();
            _fx.Step();
        }
        Assert.Equal(afterFirst, _fx.PoolByName.ToDictionary(p => p.Key, p => p.Value.madeCount));
        Assert.True(made["block1Pool"] <= afterFirst["block1Pool"]);
    }

    static int ActiveCopies(ObjectPool pool)
    {
        int n = 0;
        for (int i = 0; i < pool.transform.childCount; i++)
            if (pool.transform.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    [Fact]
    public void The_scripts_clearing_the_board_in_the_middle_of_a_cascade_take_it_down_cleanly()
    {
        _fx.Play(1);
        _fx.Step();
        _fx.Run("XXLStart.GameObj = Quillbrook.Game.Scenes.GameScene._Ins.gameObject");
        var back = XXLStart.GameObjBack!;
        _fx.TapCell(0, 2);
        _fx.Step(10);

        _fx.Run("XXLStart.ClearAllObj()");
        _fx.Wait(2f);
        Assert.True(_fx.Scene == null);
        Assert.True(back == null);
        Assert.Null(GameScene._Ins);
        Assert.DoesNotContain(_fx.Res.Console.Lines, l => l.Type is LogType.Exception or LogType.Error);
        Assert.DoesNotContain(_fx.Log(), l => l is "notice win" or "notice over");
    }

    [Theory]
    [InlineData(5, "xxl5")]
    [InlineData(6, "xxl6")]
    [InlineData(7, "tiles for a board")]
    [InlineData(2, "没有模板")]
    public void A_level_that_cannot_be_played_is_refused_with_a_log_line_and_the_running_board_stays(int number, string logged)
    {
        _fx.Play(1);
        _fx.Step();
        var before = _fx.Scene.tileEntities.ToList();
        // The scene lost the stone's template: level 2 has a stone and cannot be laid out here.
        if (number == 2) _fx.Pools.stonePool!.prefab = null;
        _fx.Run("ok = pcall(XXLStart.SetPlayLevel, " + number + ")");
        Assert.True(_fx.Lua.lua!.GetGlobal<bool>("ok"));
        _fx.Step();
        Assert.True(_fx.Logged(LogType.Error, logged), _fx.Res.Lines);
        Assert.Equal(before, _fx.Scene.tileEntities);
        Assert.All(before, t => Assert.True(t!.activeSelf));
        Assert.True(_fx.Scene.gameStarted);
        Assert.Equal(1, _fx.Scene.level!.id);
        Assert.Equal(1, _fx.Log().Count(l => l == "notice Goals"));
    }
}
