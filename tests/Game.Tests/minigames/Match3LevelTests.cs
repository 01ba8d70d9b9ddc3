/*
 * Checks which levels may start a board, first with levels made in code and then with level files
 * loaded from a bundle. The refusal cases take the level from Good, confirm that it passes, break
 * it in one way and look for the reason in the message from Level.Validate. The loading cases
 * write data and a bundle, start the resource manager and then call Level.Load, which gives null
 * and logs an error on failure. The size bounds are static settings that one test changes, and
 * tests of the same collection do not run side by side.
 */
using Engine;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>
/// The check a level passes before a board starts from it, on levels made in code and on level files read
/// from a real bundle.
/// </summary>
[Collection("statics")]
public sealed class Match3LevelTests : IDisposable
{
    readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>A 3 × 2 level that can start: every tile kind, a score goal, two colours.</summary>
    static Level Good() => new()
    {
        id = 3,
        width = 3,
        height = 2,
        tiles =
        [
            new BlockTile { type = BlockType.RandomBlock }, new BlockTile { type = BlockType.Empty, blockerType = BlockerType.Ice }, new BoosterTile { type = BoosterType.Dynamite },
            new LevelTile(), new BlockTile { type = BlockType.Stone }, new BlockTile { type = BlockType.Collectable },
        ],
        limitType = LimitType.Moves,
        limit = 0,
        goals = [new ReachScoreGoal { score = 10 }, new CollectBlockGoal { blockType = BlockType.Ball, amount = 1 }, new CollectBlockerGoal { blockerType = BlockerType.Ice }],
        availableColors = [ColorBlockType.ColorBlock1, ColorBlockType.ColorBlock6],
        score3 = 1,
        collectableChance = 100,
    };

    /// <summary>
    /// Adds nothing to the plain tile, which Good uses and the check accepts, so a refusal must
    /// come from the type itself.
    /// </summary>
    sealed class OddTile : LevelTile;

    /// <summary>
    /// Reports itself complete for any state, so its refusal rests on its type and not on its
    /// progress.
    /// </summary>
    sealed class OddGoal : Goal
    {
        public override string ToString() => "odd";
        public override bool IsComplete(GameState state) => true;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases name a change here instead of passing
    /// it. Several sizes are chosen so that the tile count still fits: 1 × 6 and -3 × -2 both give
    /// the 6 tiles present, and 65536 × 65536 wraps to 0 in 32 bits, matching the emptied list. A
    /// check of the count alone would let these through. Casting an undefined number to an enum
    /// does not throw, so the check has to catch it.
    /// </summary>
    static readonly Dictionary<string, Action<Level>> _breaks = new()
    {
        ["score3 zero"] = l => l.score3 = 0,
        ["score3 negative"] = l => l.score3 = -5,
        ["no colours"] = l => l.availableColors.Clear(),
        ["colours list gone"] = l => l.availableColors = null!,
        ["unknown colour"] = l => l.availableColors.Add((ColorBlockType)6),
        ["a tile short"] = l => l.tiles.RemoveAt(5),
        ["a tile over"] = l => l.tiles.Add(new LevelTile()),
        ["tiles gone"] = l => l.tiles = null!,
        ["width 1"] = l => { l.width = 1; l.height = 6; },
        ["height 1"] = l => { l.width = 6; l.height = 1; },
        ["width 0"] = l => { l.width = 0; l.height = 0; l.tiles.Clear(); },
        ["width negative"] = l => { l.width = -3; l.height = -2; },
        ["width past the setting"] = l => { l.width = 65; l.height = 2; l.tiles = [.. Enumerable.Range(0, 130).Select(_ => new LevelTile())]; },
        ["cells past the setting"] = l => { l.width = 40; l.height = 40; l.tiles = [.. Enumerable.Range(0, 1600).Select(_ => new LevelTile())]; },
        ["a product that wraps"] = l => { l.width = 65536; l.height = 65536; l.tiles.Clear(); },
        ["a missing tile"] = l => l.tiles[4] = null!,
        ["unknown block"] = l => ((BlockTile)l.tiles[0]).type = (BlockType)11,
        ["unknown booster"] = l => ((BoosterTile)l.tiles[2]).type = (BoosterType)4,
        ["unknown cover"] = l => l.tiles[3].blockerType = (BlockerType)2,
        ["unknown tile kind"] = l => l.tiles[1] = new OddTile(),
        ["unknown limit type"] = l => l.limitType = (LimitType)2,
        ["negative limit"] = l => l.limit = -1,
        ["negative penalty"] = l => l.penalty = -1,
        ["chance past 100"] = l => l.collectableChance = 101,
        ["negative chance"] = l => l.collectableChance = -1,
        ["unknown awarded booster"] = l => l.awardedBoosterType = (BoosterType)9,
        ["goals gone"] = l => l.goals = null!,
        ["a missing goal"] = l => l.goals.Add(null!),
        ["unknown goal kind"] = l => l.goals.Add(new OddGoal()),
        ["goal of an unknown block"] = l => l.goals.Add(new CollectBlockGoal { blockType = (BlockType)(-1) }),
        ["goal of an unknown cover"] = l => l.goals.Add(new CollectBlockerGoal { blockerType = (BlockerType)7 }),
    };

    /// <summary>
    /// Tiles are numbered row by row: on a board 3 wide, tile 4 is column 4 % 3 = 1, row 4 / 3 = 1.
    /// Good has three goals, so an added one is goal 3. A board of 40 × 40 keeps both sides within
    /// 64 but has 1600 cells, which is over the separate limit of 1024.
    /// </summary>
    [Theory]
    [InlineData("score3 zero", "three-star score 0")]
    [InlineData("score3 negative", "three-star score -5")]
    [InlineData("no colours", "no colours")]
    [InlineData("colours list gone", "no colours")]
    [InlineData("unknown colour", "colour 6 is not known")]
    [InlineData("a tile short", "5 tiles for a board of 3 × 2")]
    [InlineData("a tile over", "7 tiles for a board of 3 × 2")]
    [InlineData("tiles gone", "0 tiles")]
    [InlineData("width 1", "width 1 is not between 2 and 64")]
    [InlineData("height 1", "height 1 is not between 2 and 64")]
    [InlineData("width 0", "width 0")]
    [InlineData("width negative", "width -3")]
    [InlineData("width past the setting", "width 65")]
    [InlineData("cells past the setting", "1600 cells, more than the 1024")]
    [InlineData("a product that wraps", "width 65536")]
    [InlineData("a missing tile", "tile 4 (1, 1): no tile")]
    [InlineData("unknown block", "tile 0 (0, 0): block 11 is not known")]
    [InlineData("unknown booster", "tile 2 (2, 0): booster 4 is not known")]
    [InlineData("unknown cover", "tile 3 (0, 1): cover 2 is not known")]
    [InlineData("unknown tile kind", "kind OddTile is not known")]
    [InlineData("unknown limit type", "limit type 2")]
    [InlineData("negative limit", "limit -1 is negative")]
    [InlineData("negative penalty", "penalty -1 is negative")]
    [InlineData("chance past 100", "chance 101")]
    [InlineData("negative chance", "chance -1")]
    [InlineData("unknown awarded booster", "awarded booster 9")]
    [InlineData("goals gone", "no goal list")]
    [InlineData("a missing goal", "goal 3: no goal")]
    [InlineData("unknown goal kind", "goal 3: a goal of kind OddGoal")]
    [InlineData("goal of an unknown block", "goal 3: block -1")]
    [InlineData("goal of an unknown cover", "goal 3: cover 7")]
    public void A_level_the_board_cannot_run_is_refused_with_the_reason(string fault, string reason)
    {
        var level = Good();
        // Passing first proves that the later refusal comes from the one change. If this fails,
        // the reason is printed, because the out value is set before it is read as the message.
        Assert.True(Level.Validate(level, out string none), none);
        Assert.Equal("", none);
        _breaks[fault](level);
        Assert.False(Level.Validate(level, out string said));
        Assert.Contains(reason, said, StringComparison.Ordinal);
    }

    [Fact]
    public void The_board_side_setting_bounds_both_sides()
    {
        // The bound is inclusive: a width of 3 fails at 2 and passes at 3. The cell limit is then
        // lowered to 5 while the side stays at 3, so the 3 × 2 board fails on its 6 cells alone.
        Match3Limits.MaxBoardSide = 2;
        Assert.False(Level.Validate(Good(), out string reason));
        Assert.Contains("width 3 is not between 2 and 2", reason, StringComparison.Ordinal);
        Match3Limits.MaxBoardSide = 3;
        Assert.True(Level.Validate(Good(), out reason), reason);
        Match3Limits.MaxBoardCells = 5;
        Assert.False(Level.Validate(Good(), out reason));
        Assert.Contains("6 cells, more than the 5", reason, StringComparison.Ordinal);
        // A null level is answered with a reason and not with an exception.
        Assert.False(Level.Validate(null, out reason));
        Assert.Equal("no level", reason);
    }

    /// <summary>
    /// Goes in front of the class names in the "$type" entries, which tell the reader which kind of
    /// tile or goal to create.
    /// </summary>
    const string Ns = "Quillbrook.Game.Common.";

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces are the places filled
    /// in. The file holds four tiles, so width 2 fits the height of 2, while width 3 would need
    /// six.
    /// </summary>
    static string LevelFile(int width, int score3, string colors) => $$"""
        { "id": 4, "width": {{width}}, "height": 2, "limit": 10, "score3": {{score3}}, "availableColors": {{colors}},
          "goals": [ { "$type": "{{Ns}}ReachScoreGoal", "score": 5 } ],
          "tiles": [ {"$type": "{{Ns}}BlockTile", "type": "RandomBlock"}, {"$type": "{{Ns}}BlockTile", "type": "Block1"},
                     {"$type": "{{Ns}}BlockTile", "type": "Block2"}, {"$type": "{{Ns}}BoosterTile", "type": "VerticalBomb"} ] }
        """;

    /// <summary>
    /// A null reason marks the case that must load. The last row fails while the file is read, as
    /// the colour name is unknown, and the other refusals come from the check.
    /// </summary>
    [Theory]
    [InlineData(2, 100, "[\"ColorBlock1\"]", null)]
    [InlineData(2, 0, "[\"ColorBlock1\"]", "three-star score 0")]
    [InlineData(2, 100, "[]", "no colours")]
    [InlineData(3, 100, "[\"ColorBlock1\"]", "4 tiles for a board of 3 × 2")]
    [InlineData(2, 100, "[\"ColorBlock0\"]", "\"ColorBlock0\" is not a ColorBlockType")]
    public void A_level_file_loads_only_when_it_reads_and_passes_the_check(int width, int score3, string colors, string? reason)
    {
        // The asset, its bundle and the text inside share the name "xxl4", which goes with level
        // number 4. The files must exist before OnInit and the load.
        _fx.WriteData(objects: [["xxl4", "Assets/match3/xxl4.json", "xxl4"]]);
        _fx.WriteBundle(true, "xxl4", Text("xxl4", LevelFile(width, score3, colors)));
        _fx.Rm.OnInit();
        var level = Level.Load(4);
        if (reason is null)
        {
            Assert.True(level is not null, _fx.Lines);
            Assert.Equal((4, 2, 2, 4), (level.id, level.width, level.height, level.tiles.Count));
            // Column 1, row 1 on a board 2 wide is index 1 × 2 + 1 = 3, the last tile in the file
            // and its one booster.
            Assert.IsType<BoosterTile>(level.TileAt(1, 1));
        }
        else
        {
            Assert.Null(level);
            // The log must name both the level file and the reason, so that a refused level can be
            // traced.
            Assert.True(_fx.Logged(LogType.Error, "xxl4") && _fx.Logged(LogType.Error, reason), _fx.Lines);
        }
    }

    [Fact]
    public void A_level_without_its_file_loads_nothing_and_says_so()
    {
        // With no row for "xxl99" the load must end in null and an error naming that asset, not in
        // an exception.
        _fx.WriteData(objects: []);
        _fx.Rm.OnInit();
        Assert.Null(Level.Load(99));
        Assert.True(_fx.Logged(LogType.Error, "xxl99"), _fx.Lines);
    }
}
