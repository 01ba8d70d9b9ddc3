/*
 * Feeds JSON text through FileUtils.ReadJson into Level and GameConfiguration records, then checks
 * either the record built or the null result and the error line that explains it. LevelJson and
 * FourBlocks supply a sound level which a test spoils in one place, so the expected reason can
 * point to that place. Scored and Played supply the configuration and the game state for the
 * scoring and goal tests. Console lines are captured from the moment the test object is made until
 * Dispose. The reader's limits are static and one test lowers them, so the class stays in the
 * "statics" collection.
 */
using Engine;

namespace Game.Tests;

/// <summary>
/// The match-3 records as the level editor writes them, read through the shell's own reader: what it builds,
/// what it refuses (with the line that says why), and the lookups and completion tests the board runs on them.
/// </summary>
[Collection("statics")]
public sealed class Match3DataTests : IDisposable
{
    readonly TestEnv _env = new();
    /// <summary>
    /// xUnit makes a new object for each test case, so a case sees only its own lines and cannot
    /// pass on an error logged by another.
    /// </summary>
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public void Dispose()
    {
        _console.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// The "$type" prefix the reader accepts for its records. It is matched as text from the file:
    /// the same record written as "Game.BlockTile" is refused.
    /// </summary>
    const string Ns = "Quillbrook.Game.Common.";

    /// <summary>
    /// Gives null for a refused file instead of throwing. "xxl7" is the name the text is read
    /// under, and the error line must repeat it.
    /// </summary>
    static T? Read<T>(string json) where T : class => FileUtils.ReadJson<T>(FileUtils.Serializer, "xxl7", json);

    /// <summary>
    /// Looks at error lines only; a reason logged as a warning would not count.
    /// </summary>
    bool Logged(string fragment) => _console.Contains(LogType.Error, fragment);

    /// <summary>
    /// Serves as the failure message of the assertions, so a failed test shows what the reader
    /// said.
    /// </summary>
    string Lines => string.Join("\n", _console.Lines.Select(l => l.Type + ": " + l.Text));

    /// <summary>A 2 × 2 level whose tiles and goals are given, everything else plain.</summary>
    static string LevelJson(string tiles, string goals = "[]", string more = "") => $$"""
        { "id": 7, "width": 2, "height": 2, "tiles": {{tiles}}, "goals": {{goals}},
          "limitType": "Moves", "limit": 20, "availableColors": ["ColorBlock1", "ColorBlock2"], "score3": 100{{more}} }
        """;

    /// <summary>
    /// Four entries, the number of cells of the 2 × 2 board in LevelJson, and one more than the
    /// lowered limit of 3 used further down.
    /// </summary>
    const string FourBlocks = $$"""
        [ { "$type": "{{Ns}}BlockTile", "type": "Block1" }, { "$type": "{{Ns}}BlockTile", "type": "Block2" },
          { "$type": "{{Ns}}BlockTile", "type": "Block3" }, { "$type": "{{Ns}}BlockTile", "type": "Block4" } ]
        """;

    [Fact]
    public void A_level_reads_every_record_kind_enums_by_name_or_number_maps_by_name_and_skips_unknown_members()
    {
        // The text gathers what the reader must put up with: an assembly name after the record
        // name or none, "$type" standing after another member, unknown members with nested
        // content, a comma after the last member, and a plain tile without "$type".
        string json = $$"""
            {
              "$type": "{{Ns}}Level, Assembly-CSharp",
              "id": 12, "width": 2, "height": 2, "editorOnly": { "deep": [1, 2, { "x": null }] },
              "tiles": [
                { "$type": "{{Ns}}BlockTile, Assembly-CSharp", "type": "Stone", "blockerType": "Ice" },
                { "$type": "{{Ns}}BoosterTile", "type": "ColorBomb" },
                { "$type": "{{Ns}}LevelTile", "blockerType": 1 },
                { "blockerType": "None", "comment": "a plain tile needs no type" }
              ],
              "limitType": 1, "limit": 90, "penalty": 3,
              "goals": [
                { "$type": "{{Ns}}ReachScoreGoal", "score": 500 },
                { "type": "ignored", "$type": "{{Ns}}CollectBlockGoal, Assembly-CSharp", "blockType": "Collectable", "amount": 4 },
                { "$type": "{{Ns}}CollectBlockerGoal", "blockerType": "Ice", "amount": 2 }
              ],
              "availableColors": ["ColorBlock3", 5],
              "score1": 10, "score2": 20.0, "score3": 30,
              "awardBoostersWithRemainingMoves": true, "awardedBoosterType": "Dynamite",
              "availableBoosters": { "HorizontalBomb": true, "ColorBomb": false },
            }
            """;
        var level = Read<Level>(json);
        Assert.True(level is not null, Lines);
        // The limitType was given as the number 1, which is Time; names and numbers are both taken
        // for enumerations.
        Assert.Equal((12, 2, 2, LimitType.Time, 90, 3), (level.id, level.width, level.height, level.limitType, level.limit, level.penalty));
        var stone = Assert.IsType<BlockTile>(level.tiles[0]);
        Assert.Equal((BlockType.Stone, BlockerType.Ice), (stone.type, stone.blockerType));
        Assert.Equal(BoosterType.ColorBomb, Assert.IsType<BoosterTile>(level.tiles[1]).type);
        Assert.Equal(BlockerType.Ice, Assert.IsType<LevelTile>(level.tiles[2]).blockerType);
        Assert.IsType<LevelTile>(level.tiles[3]);
        // The far corner of a 2 × 2 board is the fourth and last entry, index 3.
        Assert.Same(level.tiles[3], level.TileAt(1, 1));
        // The first argument 2 is outside a side of 2. Reckoned as 2 + 0 × 2 it would still hit
        // entry 2 of the list, so each side has to be checked, not just the length of the list.
        Assert.Null(level.TileAt(2, 0));
        Assert.Equal(500, Assert.IsType<ReachScoreGoal>(level.goals[0]).score);
        var collect = Assert.IsType<CollectBlockGoal>(level.goals[1]);
        Assert.Equal((BlockType.Collectable, 4), (collect.blockType, collect.amount));
        Assert.Equal((BlockerType.Ice, 2), (Assert.IsType<CollectBlockerGoal>(level.goals[2]).blockerType, ((CollectBlockerGoal)level.goals[2]).amount));
        // The number 5 gives ColorBlock6, as these values count from 0.
        Assert.Equal([ColorBlockType.ColorBlock3, ColorBlockType.ColorBlock6], level.availableColors);
        // The file has score2 as 20.0: a number with a fraction of zero passes as a whole number,
        // while 2.5 is refused in the rows below.
        Assert.Equal((10, 20, 30), (level.score1, level.score2, level.score3));
        Assert.Equal((true, BoosterType.Dynamite), (level.awardBoostersWithRemainingMoves, level.awardedBoosterType));
        // A booster set to false stays in the map as false; it is not dropped.
        Assert.Equal(new Dictionary<BoosterType, bool> { [BoosterType.HorizontalBomb] = true, [BoosterType.ColorBomb] = false }, level.availableBoosters);
        Assert.Equal(0, level.collectableChance);
        // Skipped members leave no warning either, so a level with editor-only data reads quietly.
        Assert.DoesNotContain(_console.Lines, l => l.Type is LogType.Error or LogType.Warning);
    }

    /// <summary>Files the reader refuses, each with a fragment of the reason its error line gives.</summary>
    public static TheoryData<string, string> RefusedFiles => new()
    {
        // "$type" outside the nine records, or a record that does not belong where it stands.
        { LevelJson("""[ { "$type": "System.IO.FileInfo, System.IO.FileSystem", "fileName": "/etc/passwd" } ]"""), "\"System.IO.FileInfo, System.IO.FileSystem\" is not a record" },
        { LevelJson("""[ { "$type": "Game.BlockTile", "type": "Block1" } ]"""), "\"Game.BlockTile\" is not a record" },
        { LevelJson($$"""[ { "$type": "{{Ns}}Level" } ]"""), "is not a record" },
        { LevelJson($$"""[ { "$type": "{{Ns}}ReachScoreGoal", "score": 1 } ]"""), "tiles[0]: \"$type\" \"Quillbrook.Game.Common.ReachScoreGoal\" is not a kind of LevelTile" },
        { LevelJson(FourBlocks, $$"""[ { "$type": "{{Ns}}BlockTile" } ]"""), "is not a kind of Goal" },
        { LevelJson(FourBlocks, """[ { "score": 10 } ]"""), "goals[0]: needs \"$type\"" },
        { LevelJson("""[ { "$type": 5 } ]"""), "\"$type\" is a number" },
        // Kinds the enumerations do not have.
        { LevelJson($$"""[ { "$type": "{{Ns}}BlockTile", "type": "Block9" } ]"""), "\"Block9\" is not a BlockType" },
        { LevelJson($$"""[ { "$type": "{{Ns}}BlockTile", "type": 42 } ]"""), "42 is not a BlockType" },
        { LevelJson($$"""[ { "$type": "{{Ns}}BlockTile", "type": "block1" } ]"""), "\"block1\" is not a BlockType" },
        { LevelJson($$"""[ { "$type": "{{Ns}}BoosterTile", "type": "1" } ]"""), "\"1\" is not a BoosterType" },
        { LevelJson(FourBlocks, more: """, "availableBoosters": { "Laser": true }"""), "\"Laser\" is not a BoosterType" },
        { LevelJson(FourBlocks, more: """, "availableColors": ["ColorBlock7"]"""), "\"ColorBlock7\" is not a ColorBlockType" },
        // Wrong shapes.
        { LevelJson("5"), "tiles: a number where a list belongs" },
        { LevelJson("[ 5 ]"), "tiles[0]: a number where an object belongs" },
        { LevelJson("[ null ]"), "tiles[0]: an empty entry" },
        { LevelJson(FourBlocks, more: """, "width": "ten" """), "width: a text where a whole number" },
        { LevelJson(FourBlocks, more: """, "limit": 1e12 """), "limit: a number where a whole number within 32 bits" },
        { LevelJson(FourBlocks, more: """, "limit": 2.5 """), "limit: a number where a whole number" },
        { LevelJson(FourBlocks, more: """, "awardBoostersWithRemainingMoves": 1 """), "a number where true or false" },
        { LevelJson(FourBlocks, more: """, "availableBoosters": [true] """), "a list where an object keyed by names" },
        { "[ 1, 2 ]", "is a list, not an object" },
        { "\"level\"", "is a text, not an object" },
        // Truncated or not JSON at all.
        { LevelJson(FourBlocks)[..60], "not valid JSON" },
        { "", "not valid JSON" },
        { "{ \"id\": 1 } trailing", "not valid JSON" },
        { new string('[', 100) + new string(']', 100), "not valid JSON" },
    };

    /// <summary>
    /// Some rows repeat a member of LevelJson through its last argument, such as "width": 2
    /// followed later by "width": "ten". The repeated member is checked too, so the bad value is
    /// not hidden by the good one before it. The row of 100 nested lists is balanced, yet it is
    /// turned down as invalid JSON and not as a list, so it already fails in the parse.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_file_that_does_not_fit_gives_an_error_line_with_the_reason_and_no_record(string json, string reason)
    {
        // A refused file yields no half-filled record: one bad tile, goal or member makes the
        // whole result null.
        Assert.Null(Read<Level>(json));
        Assert.True(Logged("xxl7") && Logged(reason), Lines);
    }

    /// <summary>
    /// Each row names a limit, a text that passes under the usual limits, and the reason expected
    /// once that limit is 3. ListItems appears twice because it bounds both lists and maps keyed by
    /// name.
    /// </summary>
    public static TheoryData<string, string, string> OverLimits => new()
    {
        { nameof(Match3Limits.MaxBoardCells), LevelJson(FourBlocks), "tiles: 4 entries, more than the 3 allowed" },
        { nameof(Match3Limits.Goals), LevelJson(FourBlocks, $$"""[ {"$type": "{{Ns}}ReachScoreGoal"}, {"$type": "{{Ns}}ReachScoreGoal"}, {"$type": "{{Ns}}ReachScoreGoal"}, {"$type": "{{Ns}}ReachScoreGoal"} ]"""), "goals: 4 entries, more than the 3 allowed" },
        { nameof(Match3Limits.ListItems), LevelJson(FourBlocks, more: """, "availableColors": [0, 1, 2, 3]"""), "availableColors: 4 entries, more than the 3 allowed" },
        { nameof(Match3Limits.ListItems), LevelJson(FourBlocks, more: """, "availableBoosters": {"HorizontalBomb": true, "VerticalBomb": true, "Dynamite": true, "ColorBomb": true}"""), "availableBoosters: more than the 3 entries allowed" },
        { nameof(Match3Limits.TextChars), LevelJson(FourBlocks) + new string(' ', 400), "characters, more than the 3 allowed" },
    };

    [Theory]
    [MemberData(nameof(OverLimits))]
    public void Every_count_of_a_file_is_held_to_its_setting_before_anything_is_made(string limit, string json, string reason)
    {
        // The same text must read before the limit is lowered, which proves that the limit alone
        // causes the refusal after it.
        Assert.NotNull(Read<Level>(json));
        // Some limits are fields and others properties, so the name is looked up as a field first.
        // A name that is neither fails on the null property.
        if (typeof(Match3Limits).GetField(limit) is { } field) field.SetValue(null, 3);
        else typeof(Match3Limits).GetProperty(limit)!.SetValue(null, 3);
        Assert.Null(Read<Level>(json));
        Assert.True(Logged(reason), Lines);
    }

    [Fact]
    public void A_file_of_hundreds_of_thousands_of_tiles_is_refused_before_one_tile_is_made()
    {
        // Each "{}" with its comma takes 3 characters, so 340,000 of them make a little over
        // 1,020,000.
        string tiles = "[" + string.Join(",", Enumerable.Repeat("{}", 340_000)) + "]";
        string json = LevelJson(tiles);
        // The text has to stay within the text limit, or it would be refused for its length and
        // the tile count would never be tested.
        Assert.InRange(json.Length, 1_000_000, Match3Limits.TextChars);
        // This counter covers the current thread and only grows, so a garbage collection during
        // the read does not lower the difference. The read has to run on this thread for the
        // figure to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Read<Level>(json));
        // The bound below is 32 × 1,048,576 = 33,554,432 bytes, about 98 for each of the 340,000
        // entries, parse included.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(Logged("tiles: 340000 entries, more than the 1024 allowed"), Lines);
        // The parse holds the text's bytes and its token table (a few words a token, so the text limit bounds
        // it); not one tile record is made.
        Assert.True(allocated < 32L << 20, allocated + " bytes");
    }

    [Fact]
    public void The_configuration_keeps_its_defaults_for_absent_members_and_a_present_booster_map_replaces_them()
    {
        var plain = Read<GameConfiguration>("""{ "maxLives": 5, "defaultTileScore": 10, "defaultZoomLevel": 1.5, "somethingNew": true }""")!;
        // No booster map in the text, so the four built-in counts stand. The two override lists
        // are empty and not null, so code can loop over them without a check.
        Assert.Equal(new Dictionary<BoosterType, int> { [BoosterType.HorizontalBomb] = 5, [BoosterType.VerticalBomb] = 5, [BoosterType.Dynamite] = 6, [BoosterType.ColorBomb] = 7 }, plain.boosterNeededMatches);
        Assert.Equal((5, 10, 1.5f), (plain.maxLives, plain.defaultTileScore, plain.defaultZoomLevel));
        Assert.Empty(plain.tileScoreOverrides);
        Assert.Empty(plain.resolutionOverrides);

        // A map in the file replaces the default one as a whole. HorizontalBomb and VerticalBomb
        // are not in this text and so are missing from the result, instead of keeping their 5.
        var own = Read<GameConfiguration>("""{ "boosterNeededMatches": { "Dynamite": 4, "ColorBomb": 9 } }""")!;
        Assert.Equal(new Dictionary<BoosterType, int> { [BoosterType.Dynamite] = 4, [BoosterType.ColorBomb] = 9 }, own.boosterNeededMatches);
        // Each read makes its own map: the defaults of one record are not another's.
        Assert.Equal(5, Read<GameConfiguration>("{}")!.boosterNeededMatches[BoosterType.HorizontalBomb]);
    }

    /// <summary>
    /// Block2, Ice and the 1080 × 2400 screen each appear twice with different values, so a lookup
    /// that took the last match would show. Block, booster and blocker scores share one list and
    /// are told apart by "$type". The text is read anew on each call.
    /// </summary>
    static GameConfiguration Scored() => Read<GameConfiguration>($$"""
        {
          "defaultTileScore": 10,
          "tileScoreOverrides": [
            { "$type": "{{Ns}}BlockScore", "type": "Block2", "score": 20 },
            { "$type": "{{Ns}}BlockScore", "type": "Block2", "score": 99 },
            { "$type": "{{Ns}}BoosterScore, Assembly-CSharp", "type": "Dynamite", "score": 50 },
            { "$type": "{{Ns}}BlockerScore", "type": "Ice", "score": 30 },
            { "$type": "{{Ns}}BlockerScore", "type": "Ice", "score": 77 }
          ],
          "defaultZoomLevel": 1.0,
          "resolutionOverrides": [
            { "name": "tall", "width": 1080, "height": 2400, "zoomLevel": 1.25, "canvasScalingMatch": 0.5 },
            { "name": "tall again", "width": 1080, "height": 2400, "zoomLevel": 3.0 },
            { "name": "tablet", "width": 1536, "height": 2048, "zoomLevel": 0.8 }
          ]
        }
        """)!;

    /// <summary>
    /// Block2 gives 20 and not the later 99. Block1 and Stone have no entry and fall back to 10.
    /// </summary>
    [Theory]
    [InlineData(BlockType.Block2, 20)]
    [InlineData(BlockType.Block1, 10)]
    [InlineData(BlockType.Stone, 10)]
    public void A_block_scores_the_first_override_of_its_kind_else_the_default(BlockType kind, int score) =>
        Assert.Equal(score, Scored().GetScore(kind));

    /// <summary>
    /// Only Dynamite has a booster entry; ColorBomb gets the default of 10.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.Dynamite, 50)]
    [InlineData(BoosterType.ColorBomb, 10)]
    public void A_booster_scores_the_first_override_of_its_kind_else_the_default(BoosterType kind, int score) =>
        Assert.Equal(score, Scored().GetScore(kind));

    [Fact]
    public void A_board_piece_scores_by_its_own_kind_and_anything_else_the_default()
    {
        var config = Scored();
        var block = new Engine.Scene.SceneObject("block").AddComponent<Block>();
        block.type = BlockType.Block2;
        var booster = new Engine.Scene.SceneObject("dynamite").AddComponent<Dynamite>();
        booster.type = BoosterType.Dynamite;
        var plain = new Engine.Scene.SceneObject("ice").AddComponent<Blocker>();
        // The Blocker scores 10 although the list has 30 for Ice: the lookup by piece knows blocks
        // and boosters, and covers have their own lookup in GetBlockerScore. The cast on null
        // picks the overload that takes a piece.
        Assert.Equal((20, 50, 10, 10), (config.GetScore(block), config.GetScore(booster), config.GetScore(plain), config.GetScore((TileEntity?)null)));
    }

    /// <summary>
    /// Ice gives the first entry, 30, and not 77. None is looked up like any other kind, finds no
    /// entry and gets 10.
    /// </summary>
    [Theory]
    [InlineData(BlockerType.Ice, 30)]
    [InlineData(BlockerType.None, 10)]
    public void A_cover_scores_the_first_override_of_its_kind_else_the_default(BlockerType kind, int score) =>
        Assert.Equal(score, Scored().GetBlockerScore(kind));

    /// <summary>
    /// The misses are chosen close to a hit: 2400 × 1080 swaps the sides, 2401 is one pixel off,
    /// and 1536 × 2400 takes its width from one entry and its height from another. Each must fall
    /// back to 1.0.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 1.25f)]
    [InlineData(1536, 2048, 0.8f)]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(2400, 1080, 1.0f)]
    [InlineData(1080, 2401, 1.0f)]
    [InlineData(1536, 2400, 1.0f)]
    public void The_zoom_comes_from_an_override_only_when_both_sides_of_the_screen_match(int width, int height, float zoom)
    {
        Assert.Equal(zoom, Scored().GetZoomLevel(width, height));
        // The form without arguments takes its size from the static Screen, so both forms must
        // agree for the same numbers.
        Engine.Platform.Screen.width = width;
        Engine.Platform.Screen.height = height;
        Assert.Equal(zoom, Scored().GetZoomLevel());
    }

    [Fact]
    public void The_sample_configuration_reads_without_a_complaint()
    {
        // Reads the file kept in the repository's content folder, so an edit there that the reader
        // refuses fails this test.
        string text = File.ReadAllText(Path.Combine(TestEnv.RepoRoot(), "content", "Assets", "match3", "game_configuration.json"));
        var config = Read<GameConfiguration>(text);
        Assert.True(config is not null, Lines);
        Assert.True(config.maxLives > 0 && config.timeToNextLife > 0);
    }

    /// <summary>A state with score 120, three Block2 and one Ice destroyed.</summary>
    static GameState Played()
    {
        // Set by hand to sit on the thresholds of the goal rows: each kind of goal meets one row
        // it just reaches and one that asks for 1 more.
        var state = new GameState { score = 120 };
        state.collectedBlocks[BlockType.Block2] = 3;
        state.collectedBlockers[BlockerType.Ice] = 1;
        return state;
    }

    /// <summary>
    /// Reaching the number exactly completes a goal: 120 points meet 120 but not 121. Collectable
    /// was not collected in Played, so an amount of 1 is open and an amount of 0 is met. A null
    /// text skips the name check for that row.
    /// </summary>
    public static TheoryData<Goal, bool, string?> Goals => new()
    {
        { new ReachScoreGoal { score = 120 }, true, "Reach 120 points" },
        { new ReachScoreGoal { score = 121 }, false, "Reach 121 points" },
        { new CollectBlockGoal { blockType = BlockType.Block2, amount = 3 }, true, "Collect 3 Block2" },
        { new CollectBlockGoal { blockType = BlockType.Block2, amount = 4 }, false, "Collect 4 Block2" },
        { new CollectBlockGoal { blockType = BlockType.Collectable, amount = 1 }, false, "Collect 1 Collectable" },
        { new CollectBlockGoal { blockType = BlockType.Collectable, amount = 0 }, true, null },
        { new CollectBlockerGoal { blockerType = BlockerType.Ice, amount = 1 }, true, null },
        { new CollectBlockerGoal { blockerType = BlockerType.Ice, amount = 2 }, false, null },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void A_goal_is_complete_once_the_state_reaches_it_and_names_itself(Goal goal, bool complete, string? text)
    {
        Assert.Equal(complete, goal.IsComplete(Played()));
        if (text is not null) Assert.Equal(text, goal.ToString());
        // A state reset for the next level has none of it, but a zero amount is met at once.
        var state = Played();
        // Works on a second state, so the reset does not touch the one judged above.
        state.Reset();
        // After a reset the row with a block amount of 0 is the one still complete. The pattern
        // knows only block goals, so a new row with a zero score or a zero blocker amount would
        // not be covered by it.
        Assert.Equal(goal is CollectBlockGoal { amount: 0 }, goal.IsComplete(state));
    }

    [Fact]
    public void Reset_zeroes_the_score_and_maps_every_kind_to_zero()
    {
        var state = Played();
        // With one kind taken out, a Reset that only zeroed the keys already present would leave
        // Ball missing; it has to put every kind back.
        state.collectedBlocks.Remove(BlockType.Ball);
        state.Reset();
        Assert.Equal(0, state.score);
        // Both sides are sorted because a dictionary promises no order of its keys. The expected
        // kinds come from the enumeration, so a kind added later is checked without touching this
        // test.
        Assert.Equal(Enum.GetValues<BlockType>().Order(), state.collectedBlocks.Keys.Order());
        Assert.All(state.collectedBlocks.Values, n => Assert.Equal(0, n));
        Assert.Equal(Enum.GetValues<BlockerType>().Order(), state.collectedBlockers.Keys.Order());
        Assert.All(state.collectedBlockers.Values, n => Assert.Equal(0, n));
    }
}
