/*
 * Drives a BoardModel through taps, clock frames and mode calls, then checks both the events a
 * BoardRecorder collected and the board's own state. Destruction, scoring and the cost of a move
 * are there as soon as Tap returns, while falls, refills, goal checks, hints and countdowns wait
 * for the clock, so tests of those call Run or Advance before they assert. Cells are numbered row
 * by row from the top left: on a board of width w, column x of row y is cell y * w + x. Draws come
 * from a scripted random, and refills made without scripted draws show as 6.
 */
using static Game.Tests.Match3Boards;

namespace Game.Tests;

/// <summary>The match-3 board's rules through its public entry points, on small boards written as text.</summary>
public sealed class Match3ModelTests
{
    /// <summary>
    /// Attaches the recorder before StartGame, so what the start itself reports is recorded too.
    /// That is why the expected notices begin with "Goals" and why some tests skip the first
    /// entries of a list. A refused level fails here and not in a later assertion.
    /// </summary>
    static (BoardModel Board, BoardRecorder Seen) Start(Level level, IBoardRandom? random = null, GameConfiguration? config = null)
    {
        var board = new BoardModel(config ?? Config(), random ?? new ScriptedRandom());
        var seen = new BoardRecorder(board);
        Assert.True(board.StartGame(level));
        return (board, seen);
    }

    /// <summary>Runs the board's clock on in frames of 0.05 s.</summary>
    static void Run(BoardModel board, double seconds)
    {
        // The small tolerance keeps the frame count exact. Adding 0.05 repeatedly can end a hair
        // below the target, and without the margin such a sum would run one frame too many: 0.3 s
        // must be 6 frames, not 7.
        for (double t = 0; t < seconds - 1e-9; t += 0.05) board.Advance(0.05f);
    }

    static double Seconds(BoardModel board) => board.Scheduler.Now / (double)BoardScheduler.TicksPerSecond;

    // ---- groups ----

    public static TheoryData<string[], int, int, int[]> Groups => new()
    {
        // Depth first in the order up, down, left, right from the tapped block.
        { ["1 1 1", "1 2 1"], 1, 0, [1, 0, 3, 2, 5] },
        // Balls group by kind too; the second ball goes by the first one's contact and is not destroyed twice.
        { ["B B 1", "2 B 1"], 0, 0, [1, 0, 4] },
        // An iced block joins the group of its kind.
        { ["1 1*", "2 3"], 0, 0, [0, 1] },
        // Placeholders do not join a colour's group; the group goes round them.
        { ["2 . 3", "2 2 2"], 0, 0, [0, 3, 4, 5] },
    };

    /// <summary>
    /// Checks the order of destruction as well as its extent. In the first case the walk starts at
    /// cell 1, finds a 2 below, goes left to 0 and down to 3, and only then turns right to 2 and
    /// down to 5, which gives 1, 0, 3, 2, 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Groups))]
    public void A_tap_destroys_the_connected_pieces_of_its_kind_depth_first(string[] rows, int x, int y, int[] destroyed)
    {
        // In the rows a digit is a colour, B a ball, S a stone, C a collectable, H and V the two
        // line bombs, D a dynamite, X a colour bomb, R a random cell and a dot a placeholder. A
        // star after a piece puts ice on it, and an underscore in a dump is an empty cell.
        var (board, seen) = Start(Level(rows));
        board.Tap(x, y);
        Assert.Equal(destroyed, seen.Destroyed.Select(d => d.Cell));
        int kinds = seen.Destroyed.Count(d => d.Piece.IsBlock);
        Assert.Equal(kinds, board.gameState.collectedBlocks.Values.Sum());
        // The level starts with 30 moves, and a group costs one move whatever its size.
        Assert.Equal(29, board.currentLimit);
    }

    [Fact]
    public void An_iced_block_refuses_the_tap_but_goes_with_its_neighbours_group_and_its_cover()
    {
        var (board, seen) = Start(Level(["1* 1", "2 3"]));
        board.Tap(0, 0);
        Assert.Empty(seen.Destroyed);
        // A refused tap is free: it destroys nothing and takes no move, so the limit is still the
        // full 30.
        Assert.Equal(30, board.currentLimit);

        board.Tap(1, 0);
        Assert.Equal([1, 0], seen.Destroyed.Select(d => d.Cell));
        Assert.False(board.HasIce(0));
        Assert.Equal(1, board.gameState.collectedBlockers[BlockerType.Ice]);
        Assert.Equal(30, board.gameState.score); // two blocks and one cover at 10 each
    }

    /// <summary>
    /// Each broken neighbour comes just before the block that touches it: the ball before cell 1,
    /// the stone before cell 2. Ice over a piece broken by contact stays, unlike ice over a matched
    /// block, so the score is four pieces at 10 each with nothing for the covers.
    /// </summary>
    [Fact]
    public void Balls_and_stones_touching_the_group_are_broken_with_their_sounds_and_their_ice_stays()
    {
        var (board, seen) = Start(Level(["B* 1 1 S*", "2 3 4 5"]));
        board.Tap(1, 0);
        Assert.Equal(["Ball", "CubePress", "Stone", "CubePress"], seen.Destroyed.Select(d => d.Sound));
        Assert.Equal([DestroyCause.Contact, DestroyCause.Match, DestroyCause.Contact, DestroyCause.Match], seen.Destroyed.Select(d => d.Cause));
        Assert.True(board.HasIce(0));
        Assert.True(board.HasIce(3));
        Assert.Equal((1, 1), (board.gameState.collectedBlocks[BlockType.Ball], board.gameState.collectedBlocks[BlockType.Stone]));
        Assert.Equal(40, board.gameState.score);
    }

    public static TheoryData<string[], int, int> CountedWhenScored => new()
    {
        // A group with a ball and a stone broken by its contact.
        { ["B 1 1 S", "2 3 4 5"], 1, 0 },
        // A bomb's row with a dynamite in it, whose square goes too.
        { ["1 2 3 4", "2 H 1 D", "3 4 1 2"], 1, 1 },
    };

    /// <summary>
    /// Listeners may read the counts while the score or the goals are being announced, so the
    /// counts must be complete by then and not lag behind by the last pieces. They must also be
    /// added to, not recomputed, or the 100 set from outside would be lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(CountedWhenScored))]
    public void The_counts_by_kind_hold_every_destroyed_block_when_the_score_is_told_and_keep_a_scripts_change(string[] rows, int x, int y)
    {
        var (board, seen) = Start(Level(rows));
        board.gameState.collectedBlocks[BlockType.Block1] = 100;
        var told = new List<Dictionary<BlockType, int>>();
        // Each handler copies the dictionary because the model goes on changing the same one;
        // keeping the reference would show the final counts for both calls. The handlers are
        // attached after the start, so just the tap's two announcements are counted.
        board.ScoreChanged += _ => told.Add(new(board.gameState.collectedBlocks));
        board.GoalsChanged += () => told.Add(new(board.gameState.collectedBlocks));
        board.Tap(x, y);
        // Builds an entry for each kind, zeros included, since comparing dictionaries also
        // compares their keys. The collected counts must therefore hold kinds that were never
        // destroyed.
        var counts = Enum.GetValues<BlockType>().ToDictionary(k => k, k => seen.Destroyed.Count(d => d.Piece.IsBlockOf(k)) + (k == BlockType.Block1 ? 100 : 0));
        // Guards the test data: with at least three different values among the destroyed pieces, a
        // count that was right for the tapped colour alone could not pass.
        Assert.True(seen.Destroyed.Select(d => d.Piece.Block).Distinct().Count() > 2);
        Assert.Equal(2, told.Count);
        Assert.All(told, t => Assert.Equal(counts, t));
        Assert.Equal(counts, board.gameState.collectedBlocks);
    }

    public static TheoryData<LimitType, int, int, int> Penalties => new()
    {
        { LimitType.Moves, 10, 3, 7 },
        // The countdown stops, the penalty takes one second less and the restarted countdown takes the last one at once.
        { LimitType.Time, 10, 3, 6 },
        { LimitType.Moves, 1, 3, 0 },
        { LimitType.Moves, 10, 0, 10 },
    };

    /// <summary>
    /// A tap without a match is paid for in steps on the clock, so the limit is read after a run
    /// and not straight after the tap. The loss stops at zero: with 1 move and a penalty of 3 the
    /// result is 0, not -2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Penalties))]
    public void A_lone_tap_costs_the_penalty_in_steps_once_and_counts_no_move(LimitType type, int limit, int penalty, int left)
    {
        var (board, seen) = Start(Level(["1 2", "3 4"], limit: limit, limitType: type, penalty: penalty));
        // Read from the board and not from the parameter, because a time level has already lost
        // its first second: a limit of 10 starts at 9. The penalty takes 2 and the restarted
        // countdown 1, which leaves 6, a loss of 3 from this value.
        int start = board.currentLimit;
        board.Tap(0, 0);
        Assert.Equal("NoMatches", Assert.Single(seen.Triggers).Trigger);
        Assert.Equal(["CubePressError"], seen.Sounds);
        board.Advance(0.05f);
        board.Tap(1, 1); // during the animation: no second penalty
        Run(board, 0.3);
        Assert.Equal(left, board.currentLimit);
        Assert.Empty(seen.Destroyed);
        Assert.Equal(0, board.gameState.score);
        Assert.False(board.applyingPenalty);
        Assert.True(start - left <= Math.Max(penalty, 0));
        // Holds for the case that reaches 0 moves too: the penalty by itself does not end the
        // level.
        Assert.DoesNotContain("over", seen.Notices);
    }

    /// <summary>
    /// The empty limit is looked at after a cascade, and a lone tap causes none. The board
    /// therefore still accepts a matching tap at 0 moves, and "over" follows between 0.55 s and
    /// 0.65 s after that tap.
    /// </summary>
    [Fact]
    public void A_penalty_that_empties_the_moves_ends_the_level_only_after_the_next_move_has_cascaded()
    {
        var (board, seen) = Start(Level(["1 2 2", "3 4 5"], limit: 1, penalty: 3));
        board.Tap(0, 0);
        Run(board, 1);
        Assert.Equal(0, board.currentLimit);
        Assert.False(board.gameFinished);
        board.Tap(1, 0);
        Run(board, 0.55);
        Assert.Equal(["Goals"], seen.Notices);
        Run(board, 0.1);
        Assert.Equal(["Goals", "over"], seen.Notices);
    }

    // ---- boosters from groups ----

    static GameConfiguration Needs(params (BoosterType Kind, int Needed)[] needs)
    {
        var config = Config();
        config.boosterNeededMatches = needs.ToDictionary(n => n.Kind, n => n.Needed);
        return config;
    }

    /// <summary>
    /// Columns are group size, scripted draw, configuration, letter expected in the tapped cell,
    /// and the bound of the tie draw, where 0 means no draw may happen. By default 5 blocks give
    /// either line bomb, 6 a dynamite, and 7 or more a colour bomb.
    /// </summary>
    public static TheoryData<int, int, GameConfiguration?, string, int> BoosterChoices => new()
    {
        { 4, 0, null, "_", 0 },
        { 5, 0, null, "H", 2 },
        { 5, 1, null, "V", 2 },
        { 6, 1, null, "D", 0 },
        { 7, 1, null, "X", 0 },
        { 8, 0, null, "X", 0 },
        // Two kinds need 6 and one needs 5: a group of 8 draws among the two of 6 only.
        { 8, 0, Needs((BoosterType.HorizontalBomb, 5), (BoosterType.VerticalBomb, 6), (BoosterType.Dynamite, 6)), "V", 2 },
        { 8, 1, Needs((BoosterType.HorizontalBomb, 5), (BoosterType.VerticalBomb, 6), (BoosterType.Dynamite, 6)), "D", 2 },
    };

    [Theory]
    [MemberData(nameof(BoosterChoices))]
    public void A_large_group_leaves_the_booster_of_the_largest_need_it_meets_ties_drawn(int size, int draw, GameConfiguration? config, string booster, int tieBound)
    {
        var random = new ScriptedRandom(draw);
        // The top row is one group of exactly the wanted size, and the bottom row alternates 2 and
        // 3, so nothing below joins it.
        string top = string.Join(' ', Enumerable.Repeat("1", size));
        string bottom = string.Join(' ', Enumerable.Range(0, size).Select(i => (2 + i % 2).ToString()));
        var (board, seen) = Start(Level([top, bottom]), random, config);
        board.Tap(0, 0);
        // Read with no time passed, so the tapped cell holds either the new booster or nothing.
        // After a run a refill could stand there and hide a missing booster.
        Assert.Equal(booster, Letter(board.GetPiece(0)));
        Assert.Equal(booster == "_" ? 0 : 1, seen.Boosters.Count);
        // The first recorded bound belongs to the tie, since a layout written in digits draws
        // nothing and no refill has run yet. In the cases without a tie the list must be empty, so
        // a single candidate is taken without a draw.
        if (tieBound > 0) Assert.Equal(tieBound, random.Bounds[0]);
        else Assert.Empty(random.Bounds);
    }

    /// <summary>
    /// The configured table names the dynamite alone. A group of 7, which would leave a colour bomb
    /// by default, must still leave a dynamite, which shows that the two tables are not merged.
    /// </summary>
    [Theory]
    [InlineData(3, "D")]
    [InlineData(7, "D")]
    [InlineData(2, "_")]
    public void A_configured_need_table_replaces_the_default_one(int size, string booster)
    {
        var config = FileUtils.Serializer.Read<GameConfiguration>("""{ "defaultTileScore": 10, "boosterNeededMatches": { "Dynamite": 3 } }""", out _)!;
        string top = string.Join(' ', Enumerable.Repeat("1", size));
        string bottom = string.Join(' ', Enumerable.Range(0, size).Select(i => (2 + i % 2).ToString()));
        var (board, _) = Start(Level([top, bottom]), config: config);
        board.Tap(0, 0);
        Assert.Equal(booster, Letter(board.GetPiece(0)));
    }

    // ---- gravity and refill ----

    public static TheoryData<string[], int, int, string[]> Falls => new()
    {
        // The piece falls through the placeholder into the bottom cell; the top cell is refilled.
        { ["1 3", ". 4", "2 2"], 0, 2, ["6 6", ". 3", "1 4"] },
        // Nothing falls past a stone or refills below it; the piece under it drops and leaves its cell empty.
        { ["S 3", "2 4", "1 1"], 0, 2, ["S 6", "_ 3", "2 4"] },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void Pieces_fall_through_placeholders_to_the_deepest_free_cell_above_a_stone(string[] rows, int x, int y, string[] after)
    {
        var (board, seen) = Start(Level(rows));
        board.Tap(x, y);
        Run(board, 1);
        Assert.Equal(after, Dump(board));
        // Compares the pieces the recorder holds as shown with the occupied cells, so a piece left
        // on screen after its cell was emptied, or placed without being announced, is caught.
        Assert.Equal(seen.Shown.Count, Enumerable.Range(0, board.CellCount).Count(c => !board.GetPiece(c).IsNone));
    }

    /// <summary>
    /// Uses line bombs because a bomb's area breaks nothing by contact, while a matched group
    /// beside the stone would destroy it. The first bomb empties the cell right below the stone and
    /// the second the bottom cell, and neither may be filled from above.
    /// </summary>
    [Fact]
    public void A_stone_between_the_board_and_two_emptied_cells_keeps_them_empty()
    {
        var (board, _) = Start(Level(["1 2 3", "2 3 1", "S 1 2", "3 H 1", "1 2 H"]));
        board.Tap(1, 3);
        Run(board, 1);
        board.Tap(2, 4);
        Run(board, 1);
        Assert.Equal(["1", "2", "S", "_", "_"], Dump(board).Select(r => r.Split(' ')[0]));
    }

    /// <summary>
    /// The offset is counted in rows above the top row. With two empty cells the new pieces start
    /// at rows -2 and -1 and end at 0 and 1, so both drop two rows and keep their order; with three
    /// cells the offsets are 3, 2, 1 and each drops three.
    /// </summary>
    public static TheoryData<string[], int[], int[]> Refills => new()
    {
        // Two empty cells at the top: the upper new piece starts two rows above the top row, the lower one one row.
        { ["1 3", "1 4", "2 5"], [0, 2], [2, 1] },
        // The stone goes by contact, so three cells refill above the piece left at the bottom.
        { ["1 3", "1 4", "S 5", "2 6"], [0, 2, 4], [3, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(Refills))]
    public void Refills_start_stacked_above_the_column_in_the_order_of_the_cells_they_fill(string[] rows, int[] cells, int[] offsets)
    {
        var (board, seen) = Start(Level(rows));
        // The layout gives every piece height − row; the presenter keeps what it is told after that.
        var orders = Enumerable.Range(0, board.CellCount).ToDictionary(c => board.GetPiece(c).Id, c => rows.Length - board.RowOf(c));
        // Kept by piece id and not by cell, because a falling piece takes its order along until it
        // is told a new one. A refill has no layout order, so the last check would fail on a
        // missing key if its order were never announced.
        board.SortingOrderChanged += e => orders[e.Piece.Id] = e.Order;
        board.Tap(0, 0);
        Run(board, 1);
        Assert.Equal(cells, seen.Spawned.Select(s => s.Cell));
        Assert.Equal(offsets, seen.Spawned.Select(s => s.StackOffset));
        Assert.All(seen.Spawned, s => Assert.Equal(SpawnCause.Refill, s.Cause));
        // A negative From marks a piece that enters from above the board; its move must carry the
        // same offset as its spawn, or it would start falling from a different place than where it
        // appeared.
        Assert.Equal(offsets, seen.Moved.Where(m => m.From < 0).Select(m => m.StackOffset));
        Assert.All(Enumerable.Range(0, board.CellCount), c => Assert.Equal(rows.Length - board.RowOf(c), orders[board.GetPiece(c).Id]));
    }

    /// <summary>
    /// The model changes its cells at the tap while the falls are still pending. Of the three taps
    /// the middle one hits an emptied cell and is ignored, with neither a move nor a penalty, so
    /// the limit drops from 30 to 28.
    /// </summary>
    [Fact]
    public void Taps_while_pieces_fall_take_the_cells_as_they_will_be_and_count_each_piece_once()
    {
        var (board, seen) = Start(Level(["1 1 2 2", "3 4 3 4"]));
        board.Tap(0, 0);
        board.Advance(0.05f);
        board.Tap(0, 0); // emptied, not refilled yet: no piece there
        board.Tap(2, 0);
        Assert.Equal([0, 1, 2, 3], seen.Destroyed.Select(d => d.Cell));
        Assert.Equal(28, board.currentLimit);
        Run(board, 1);
        Assert.Equal(["6 6 6 6", "3 4 3 4"], Dump(board));
        Assert.Equal(2, board.gameState.collectedBlocks[BlockType.Block1]);
        Assert.Equal(2, board.gameState.collectedBlocks[BlockType.Block2]);
        Assert.Empty(seen.Triggers);
    }

    // ---- collectables ----

    [Fact]
    public void A_collectable_at_the_bottom_of_its_column_is_collected_showing_100_without_score()
    {
        var (board, seen) = Start(Level(["C 2", "1 1"], goals: [new CollectBlockGoal { blockType = BlockType.Collectable, amount = 5 }]));
        board.Tap(0, 1);
        Run(board, 0.55);
        Assert.Equal(20, board.gameState.score);
        Run(board, 0.1);
        var collected = Assert.Single(seen.Destroyed, d => d.Cause == DestroyCause.Collected);
        Assert.Equal((2, "Collectable"), (collected.Cell, collected.Sound));
        Assert.Contains(new ScoreShown(100, 2), seen.ScoreTexts);
        Assert.Equal(20, board.gameState.score);
        Assert.Equal(1, board.gameState.collectedBlocks[BlockType.Collectable]);
        Assert.Equal(29, board.currentLimit);
        Run(board, 1);
        Assert.DoesNotContain("_", string.Join(' ', Dump(board)));
    }

    public static TheoryData<string[], int, int, int, string[]> Collectables => new()
    {
        // The goals ask for 3 and none are on the board: the refills are collectables while the chance says so.
        { ["1 1", "2 3"], 3, 100, 0, ["C C", "2 3"] },
        // Once as many were made as the goals ask for, no more come whatever the chance.
        { ["1 1", "C 3"], 1, 100, 1, ["6 6", "C 3"] },
    };

    /// <summary>
    /// Collectables in the layout count as made, so in the second case the one on the board already
    /// meets the need of 1 and even a chance of 100 yields plain blocks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Collectables))]
    public void Refills_make_collectables_only_while_the_goals_still_need_them(string[] rows, int needed, int chance, int laidOut, string[] after)
    {
        // The score goal is far out of reach, so collecting the single piece needed cannot win the
        // level.
        var goals = new Goal[] { new CollectBlockGoal { blockType = BlockType.Collectable, amount = needed }, new ReachScoreGoal { score = 1_000_000 } };
        var (board, _) = Start(Level(rows, goals: goals, collectableChance: chance));
        Assert.Equal((needed, laidOut), (board.neededCollectables, board.generatedCollectables));
        board.Tap(0, 0);
        // Long enough for the refills to land, and short enough that the collectable in the bottom
        // row has not been taken yet.
        Run(board, 0.3);
        Assert.Equal(after, Dump(board));
        Assert.True(board.generatedCollectables <= Math.Max(needed, laidOut));
    }

    // ---- booster areas ----

    public static TheoryData<string[], int, int, int[], string[]> Areas => new()
    {
        // A row without its placeholder and its collectable; the ball and the stone in it go, no contact.
        {
            ["1 2 3 4 5 1 2 3", "2 3 4 5 1 2 3 4", "3 4 5 1 2 3 4 5", "4 . H C 3 B S 1", "5 1 2 3 4 5 1 2"], 2, 3,
            [24, 26, 28, 29, 30, 31], ["26 None"]
        },
        // Beside a bomb of its direction: three rows, both bombs go off.
        { ["1 2 3 4", "2 H H 1", "3 4 1 2"], 1, 1, [4, 5, 6, 7, 0, 1, 2, 3, 8, 9, 10, 11], ["5 Matching", "6 Matching"] },
        // Beside a bomb of the other direction: a cross, and the neighbour goes off with its own cross.
        { ["1 2 3 4", "2 H V 1", "3 4 1 2", "4 1 2 3"], 1, 1, [2, 6, 10, 14, 4, 5, 7, 1, 9, 13], ["5 NonMatching", "6 NonMatching"] },
        { ["1 2 3 4", "2 3 4 1", "3 4 1 2", "4 1 2 3"], -1, -1, [], [] },
        // A vertical bomb alone: its column.
        { ["1 V 3", "2 3 4", "3 . 1"], 1, 0, [1, 4], ["1 None"] },
        // A dynamite alone: the 3 x 3 square, cut at the board's edge.
        { ["1 2 3", "2 D 4", "3 4 1", "4 1 2"], 1, 1, [0, 1, 2, 3, 4, 5, 6, 7, 8], ["4 None"] },
        // Two touching colour bombs: every colour block and both bombs; the ball stays.
        { ["1 X X", "2 1 B"], 1, 0, [0, 3, 4, 2, 1], ["1 Matching", "2 Matching"] },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_booster_clears_its_area_and_sets_off_the_boosters_in_it_depth_first(string[] rows, int x, int y, int[] destroyed, string[] setOff)
    {
        var (board, seen) = Start(Level(rows));
        if (x < 0) return;
        int before = board.currentLimit;
        board.Tap(x, y);
        Assert.Equal(destroyed, seen.Destroyed.Select(d => d.Cell));
        Assert.All(seen.Destroyed, d => Assert.Equal(DestroyCause.BoosterArea, d.Cause));
        Assert.Equal(setOff, seen.SetOff.Select(s => s.Cell + " " + s.Combo));
        Assert.Equal(destroyed.Length * 10, board.gameState.score);
        Assert.Equal(before - 1, board.currentLimit);
        // An area is not a group: even the 12 pieces of the three-row case leave no new booster
        // behind.
        Assert.Empty(seen.Boosters);
        Assert.Equal(setOff.Length, seen.Sounds.Count(s => s is "Bomb" or "Dynamite" or "ColorBomb"));
    }

    /// <summary>
    /// The squares are centred on columns 2 and 3 of a board 7 wide and 5 high. They cover columns
    /// 0 to 4 and 1 to 5 over all rows, so together everything but column 6 goes: 30 cells. The
    /// cells are sorted because the order is not the point here.
    /// </summary>
    [Fact]
    public void Two_touching_dynamites_each_take_their_five_by_five_square()
    {
        var rows = new[] { "1 2 3 4 5 6 1", "2 3 4 5 6 1 2", "3 4 D D 1 2 3", "4 5 6 1 2 3 4", "5 6 1 2 3 4 5" };
        var (board, seen) = Start(Level(rows));
        board.Tap(2, 2);
        var expected = Enumerable.Range(0, 35).Where(c => c % 7 <= 5).ToArray();
        Assert.Equal(expected, seen.Destroyed.Select(d => d.Cell).Order());
        Assert.Equal(["16 Matching", "17 Matching"], seen.SetOff.Select(s => s.Cell + " " + s.Combo));
    }

    /// <summary>
    /// The scripted 2 picks the third of the level's colours, 3, which is not on the board. Finding
    /// nothing to destroy is still a valid move: the bomb goes and one move is taken.
    /// </summary>
    [Fact]
    public void A_colour_bomb_whose_drawn_colour_is_gone_takes_only_itself_and_the_move_counts()
    {
        var (board, seen) = Start(Level(["1 2 X", "2 1 2"], colors: [1, 2, 3]), new ScriptedRandom(2));
        board.Tap(2, 0);
        Assert.Equal([2], seen.Destroyed.Select(d => d.Cell));
        Assert.Equal(29, board.currentLimit);
    }

    /// <summary>
    /// Ice blocks the direct tap but not the chain. The vertical bomb's cross reaches the iced
    /// bomb, which goes off as its partner; four pieces and one cover at 10 each make 50.
    /// </summary>
    [Fact]
    public void A_booster_under_ice_refuses_the_tap_but_goes_off_in_a_neighbours_chain_with_its_cover()
    {
        var (board, seen) = Start(Level(["H* 1", "V 2"]));
        board.Tap(0, 0);
        Assert.Empty(seen.SetOff);
        board.Tap(0, 1);
        Assert.Equal(["2 NonMatching", "0 NonMatching"], seen.SetOff.Select(s => s.Cell + " " + s.Combo));
        Assert.Equal([0, 1, 2, 3], seen.Destroyed.Select(d => d.Cell));
        Assert.False(board.HasIce(0));
        Assert.Equal(50, board.gameState.score);
    }

    // ---- end of level ----

    public static TheoryData<LimitType, int, bool, int, string[]> Endings => new()
    {
        // The move that uses up the last move also meets the goal: a win.
        { LimitType.Moves, 1, false, 2, ["Goals", "win"] },
        { LimitType.Moves, 1, true, 2, ["Goals", "win"] },
        { LimitType.Moves, 1, false, 3, ["Goals", "over"] },
        { LimitType.Moves, 2, false, 3, ["Goals"] },
        // A time level won: "win" at once, never an award.
        { LimitType.Time, 60, true, 2, ["Goals", "win"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Goals_are_checked_before_the_empty_limit_after_the_cascade(LimitType type, int limit, bool award, int needed, string[] notices)
    {
        var goals = new Goal[] { new CollectBlockGoal { blockType = BlockType.Block1, amount = needed } };
        var (board, seen) = Start(Level(["1 1 2", "3 4 5"], limit: limit, limitType: type, goals: goals, award: award));
        board.Tap(0, 0);
        Run(board, 0.55);
        Assert.Equal(["Goals"], seen.Notices);
        Run(board, 3);
        Assert.Equal(notices, seen.Notices);
    }

    /// <summary>
    /// Both wins must go through the same progress object. The first win on level 1 moves it to 2
    /// and reports an unlock; replaying level 1 wins again but leaves it at 2 and reports none.
    /// </summary>
    [Fact]
    public void A_win_unlocks_the_next_level_only_from_the_highest_unlocked_one()
    {
        var progress = new MemoryBoardProgress();
        var board = new BoardModel(Config(), new ScriptedRandom(), progress);
        var goals = new Goal[] { new CollectBlockGoal { blockType = BlockType.Block1, amount = 2 } };
        Assert.True(board.StartGame(Level(["1 1", "2 3"], goals: goals, id: 1)));
        board.Tap(0, 0);
        Run(board, 1);
        Assert.Equal((2, true), (progress.NextLevel, progress.UnlockedNextLevel));
        Assert.True(board.StartGame(Level(["1 1", "2 3"], goals: goals, id: 1)));
        board.Tap(0, 0);
        Run(board, 1);
        Assert.Equal((2, false), (progress.NextLevel, progress.UnlockedNextLevel));
    }

    [Fact]
    public void A_win_with_three_moves_left_places_three_boosters_a_quarter_second_apart_sets_them_off_then_wins()
    {
        var goals = new Goal[] { new CollectBlockGoal { blockType = BlockType.Block1, amount = 2 } };
        // Two refill draws, then the three award cells 0, 4 and 8 among the cells still eligible.
        var random = new ScriptedRandom(0, 0, 0, 3, 6);
        // The tap leaves 3 of the 4 moves. Each award draw indexes the cells still free of a
        // booster: 0 picks cell 0, then 3 in 1..8 picks cell 4, then 6 in 1, 2, 3, 5, 6, 7, 8
        // picks cell 8.
        var (board, seen) = Start(Level(["1 1 2", "3 4 5", "2 3 4"], limit: 4, goals: goals, award: true), random);
        board.Tap(0, 0);
        Run(board, 6);
        Assert.Equal(["Goals", "BoosterAward", "win"], seen.Notices);
        Assert.Equal([0, 4, 8], seen.Boosters.Select(b => b.Cell));
        Assert.All(seen.Boosters, b => Assert.Equal(BoosterCause.Award, b.Cause));
        // After the entry from the start come the 3 left by the tap and one step down for each
        // booster placed, so the award uses up the remaining moves.
        Assert.Equal([3, 2, 1, 0], seen.Limits.Skip(1));
        double[] Times(string prefix) => seen.Timed.Where(t => t.What.StartsWith(prefix)).Select(t => Math.Round(t.Time, 6)).ToArray();
        Assert.Equal([0.6], Times("notice BoosterAward"));
        // The first booster comes 2.5 s after the notice at 0.6 s and the others 0.25 s apart. The
        // setting off begins 0.25 s after the last one and goes in steps of 0.5 s, and the win
        // follows 0.5 s after the final step.
        Assert.Equal([3.1, 3.35, 3.6], Times("booster"));
        Assert.Equal([3.85, 4.35, 4.85], Times("set off"));
        Assert.Equal([5.35], Times("notice win"));
        Assert.Equal(["BoosterAward", "BoosterAward", "BoosterAward"], seen.Sounds.Where(s => s == "BoosterAward"));
        Assert.False(board.CountdownRunning);
    }

    [Fact]
    public void During_the_award_a_booster_destroys_the_boosters_in_its_area_as_plain_pieces()
    {
        var goals = new Goal[] { new CollectBlockGoal { blockType = BlockType.Block1, amount = 2 } };
        // Two draws serve the refills. The next 1 picks cell 1, and the second 1, counted among 0,
        // 2, 3 and on, picks cell 2, so the two colour bombs touch. The first goes off as a
        // matching pair and removes the second, which must not go off by itself as well.
        var random = new ScriptedRandom(0, 0, 1, 1);
        var (board, seen) = Start(Level(["1 1 2 3", "2 3 4 5"], limit: 3, goals: goals, award: true, awarded: BoosterType.ColorBomb), random);
        board.Tap(0, 0);
        Run(board, 6);
        Assert.Equal([1, 2], seen.Boosters.Select(b => b.Cell));
        var setOff = Assert.Single(seen.SetOff);
        Assert.Equal((1, BombCombo.Matching), (setOff.Cell, setOff.Combo));
        Assert.Contains(seen.Destroyed, d => d.Cell == 2 && d.Piece.IsBooster);
        Assert.Equal("win", seen.Notices[^1]);
    }

    /// <summary>
    /// Four moves are left, but placeholders cannot take a booster, which leaves two cells. The
    /// award must then go on to the win instead of waiting for a cell, and nothing may stay queued
    /// on the scheduler.
    /// </summary>
    [Fact]
    public void The_award_ends_when_fewer_cells_can_take_a_booster_than_moves_are_left()
    {
        var goals = new Goal[] { new CollectBlockGoal { blockType = BlockType.Block1, amount = 2 } };
        var (board, seen) = Start(Level(["1 1", ". ."], limit: 5, goals: goals, award: true));
        board.Tap(0, 0);
        Run(board, 8);
        Assert.Equal(2, seen.Boosters.Count);
        Assert.Equal(["Goals", "BoosterAward", "win"], seen.Notices);
        Assert.Equal(0, board.Scheduler.Pending);
    }

    // ---- hint and regeneration ----

    public static TheoryData<string[], string[]> Unplayable => new()
    {
        // Every group lies under ice: nothing is found, and the colours are rebuilt with the covers kept.
        { ["1* 1*", "2 3"], ["6* 6*", "6 6"] },
        // A single playable group that the picks keep missing.
        { ["S S S", "S 1 1"], ["S S S", "S 6 6"] },
    };

    /// <summary>
    /// The two runs put the hint at exactly 5 s. The notice comes first with the board untouched,
    /// and the new colours follow 2 s later; stones and ice covers keep their places.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_hint_that_finds_no_group_in_99_picks_rebuilds_the_colours_two_seconds_later(string[] rows, string[] after)
    {
        var (board, seen) = Start(Level(rows));
        var orders = new List<(int Cell, int Order)>();
        board.SortingOrderChanged += e => orders.Add((e.Cell, e.Order));
        Run(board, 4.9);
        Assert.Equal(["Goals"], seen.Notices);
        Run(board, 0.1);
        Assert.Equal(["Goals", "Regenlevel"], seen.Notices);
        Assert.Equal(BoardModel.HintPicks, board.LastHintPicks);
        Assert.Equal(rows, Dump(board));
        Run(board, 2);
        Assert.Equal(after, Dump(board));
        var regenerated = seen.Spawned.Where(p => p.Cause == SpawnCause.Regenerate).Select(p => p.Cell).ToArray();
        // Each rebuilt piece must be given its drawing order, height minus row, in the sequence of
        // the spawns. Stones are not rebuilt and so must not appear in the list.
        Assert.Equal(regenerated.Select(c => (c, rows.Length - board.RowOf(c))), orders);
    }

    [Fact]
    public void A_hint_on_a_board_with_no_piece_ends_without_a_pick()
    {
        var (board, seen) = Start(Level(["1 1", "1 1"]));
        board.Tap(0, 0);
        // One frame as long as the whole interval, so the hint comes due while the four cells are
        // still empty. In frames of 0.05 s the refill would land first and give the hint a group
        // to show.
        board.Advance(BoardModel.HintInterval);
        Assert.Equal(0, board.LastHintPicks);
        Assert.Contains("Regenlevel", seen.Notices);
        Run(board, 3);
        Assert.Equal(["6 6", "6 6"], Dump(board));
    }

    [Fact]
    public void A_hint_shows_a_free_group_and_the_next_tap_resets_it()
    {
        var (board, seen) = Start(Level(["1 2", "1 3"]));
        Run(board, 5);
        Assert.Equal(["SuggestedMatch", "SuggestedMatch"], seen.Triggers.Select(t => t.Trigger));
        Assert.True(board.suggestedMatch);
        Run(board, 5);
        // A hint already on show is not repeated at the next interval, so the count stays at the
        // two blocks of the group.
        Assert.Equal(2, seen.Triggers.Count);
        board.Tap(1, 0);
        Assert.False(board.suggestedMatch);
        // Takes just the two triggers after the hint's own, because the tapped 2 has no match and
        // may add a trigger of its own after the resets.
        Assert.Equal(["Reset", "Reset"], seen.Triggers.Skip(2).Take(2).Select(t => t.Trigger));
    }

    // ---- time ----

    [Fact]
    public void The_countdown_takes_its_first_second_at_once_and_ends_the_level_at_zero_even_paused()
    {
        var (board, seen) = Start(Level(["1 2", "3 4"], limit: 3, limitType: LimitType.Time));
        Assert.Equal(2, board.currentLimit);
        board.SetPuse(true);
        board.Tap(0, 0);
        Assert.Empty(seen.Triggers);
        Run(board, 2);
        Assert.Equal(0, board.currentLimit);
        Assert.Equal(["Goals"], seen.Notices);
        Run(board, 1);
        Assert.Equal(["Goals", "over"], seen.Notices);
        Assert.Equal(3.0, Math.Round(seen.Timed.Single(t => t.What == "notice over").Time, 6));
    }

    [Fact]
    public void Restarting_a_time_level_stops_its_countdown_and_a_new_start_runs_only_one()
    {
        var level = Level(["1 2", "3 4"], limit: 10, limitType: LimitType.Time);
        var (board, seen) = Start(level);
        Run(board, 2.5);
        Assert.Equal(7, board.currentLimit);
        // A restart stops the level and reports "Goals" again, but does not begin play: the limit
        // stays at 7 and taps do nothing until StartGame is called.
        board.RestartGame();
        Assert.False(board.gameStarted);
        Assert.Equal(["Goals", "Goals"], seen.Notices);
        Run(board, 5);
        Assert.Equal(7, board.currentLimit);
        Assert.False(board.CountdownRunning);
        board.Tap(0, 0);
        Assert.Empty(seen.Triggers);

        Assert.True(board.StartGame(level));
        Run(board, 3);
        // The new countdown starts at 9 and three seconds bring it to 6. A second countdown left
        // running would take it lower.
        Assert.Equal(6, board.currentLimit);
    }

    /// <summary>
    /// A moves level gets 5 moves and reports the limit once. A time level gets 30 seconds, loses
    /// the first at once as on any start, and reaches 28 after the second that follows.
    /// </summary>
    [Theory]
    [InlineData(LimitType.Moves, 1, new[] { 5 })]
    [InlineData(LimitType.Time, 1, new[] { 30, 29, 28 })]
    public void Continue_grants_the_extra_moves_or_seconds_and_plays_on(LimitType type, int limit, int[] limits)
    {
        var (board, seen) = Start(Level(["1 1 2", "3 4 5"], limit: limit, limitType: type));
        // A time level with one second ends by itself, while a moves level needs a tap to use its
        // last move.
        if (type == LimitType.Moves) board.Tap(0, 0);
        Run(board, 2);
        Assert.Equal("over", seen.Notices[^1]);
        int seenBefore = seen.Limits.Count;
        board.Continue();
        Assert.False(board.gameFinished);
        Run(board, 1);
        Assert.Equal(limits, seen.Limits.Skip(seenBefore));
    }

    // ---- booster mode ----

    [Fact]
    public void Booster_mode_takes_the_tapped_piece_off_its_cell_and_places_the_booster_only_when_approved_once()
    {
        var (board, seen) = Start(Level(["1 2", "3 4"]));
        board.EnableBoosterMode(BoosterType.Dynamite, 3);
        board.Tap(0, 0);
        Assert.True(board.GetPiece(0).IsNone);
        Assert.False(board.boosterMode);
        Assert.Equal(0, board.m_SelectBoosterPos);
        Assert.Contains("requested Dynamite", seen.Lines);
        Assert.DoesNotContain(seen.Lines, l => l.StartsWith("used"));

        // The approval names another kind on purpose: the kind that was requested is placed, not
        // the argument.
        board.USEBooster(BoosterType.HorizontalBomb);
        Assert.Equal("D", Letter(board.GetPiece(0)));
        Assert.Equal(-1, board.m_SelectBoosterPos);
        Assert.Equal(["booster D 0 BoosterMode", "used Dynamite"], seen.Lines.SkipWhile(l => !l.StartsWith("booster")));

        board.USEBooster(BoosterType.Dynamite);
        Assert.Single(seen.Boosters);
        Assert.Single(seen.Lines, l => l.StartsWith("used"));
        Assert.Equal(30, board.currentLimit);
    }

    [Fact]
    public void An_approval_with_no_request_or_after_a_cascade_filled_the_cell_places_and_reports_nothing()
    {
        var (board, seen) = Start(Level(["1 2 3", "4 5 5"]));
        board.USEBooster(BoosterType.ColorBomb);
        Assert.Empty(seen.Boosters);

        board.EnableBoosterMode(BoosterType.ColorBomb, 1);
        board.Tap(0, 0);
        // An ordinary match while the request is open starts a cascade, and its refill also fills
        // the reserved cell. The late approval must then drop the request and leave the new piece
        // where it is.
        board.Tap(1, 1);
        Run(board, 1);
        Assert.Equal("6", Letter(board.GetPiece(0)));
        board.USEBooster(BoosterType.ColorBomb);
        Assert.Empty(seen.Boosters);
        Assert.DoesNotContain(seen.Lines, l => l.StartsWith("used"));
        Assert.Equal(-1, board.m_SelectBoosterPos);
        Assert.Equal(seen.Shown.Count, board.CellCount);
    }

    [Theory]
    [InlineData(0, true)]  // iced
    [InlineData(1, true)]  // a booster
    [InlineData(-1, false)] // nothing hit
    public void A_booster_mode_tap_on_ice_or_a_booster_keeps_the_mode_and_one_on_nothing_ends_it(int cell, bool stillOn)
    {
        var (board, seen) = Start(Level(["1* H", "2 3"]));
        board.EnableBoosterMode(BoosterType.VerticalBomb, 2);
        // Uses the overload that takes a cell number, so that -1 can stand for a tap that hit
        // nothing. In booster mode a tap on the bomb does not set it off either.
        board.Tap(cell);
        Assert.Equal(stillOn, board.boosterMode);
        Assert.Equal(-1, board.m_SelectBoosterPos);
        Assert.Empty(seen.SetOff);
        Assert.DoesNotContain(seen.Lines, l => l.StartsWith("requested"));
    }

    // ---- layout ----

    public static TheoryData<string, Action<Level>> BadLevels => new()
    {
        { "too few tiles", l => l.tiles.RemoveAt(0) },
        { "no colours", l => l.availableColors.Clear() },
        { "huge", l => l.width = 100_000 },
        { "negative", l => l.height = -1 },
        { "unknown kind", l => ((BlockTile)l.tiles[0]).type = (BlockType)99 },
        { "unknown colour", l => l.availableColors[0] = (ColorBlockType)17 },
        { "null tile", l => l.tiles[1] = null! },
        { "one column", l => (l.width, l.height) = (1, 4) },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_level_that_cannot_be_laid_out_is_refused_and_the_running_one_stays(string what, Action<Level> spoil)
    {
        // The text just labels the case in the test results.
        _ = what;
        var (board, _) = Start(Level(["1 2", "3 4"]));
        // A separate level object, so that spoiling it cannot reach the one the board is already
        // running.
        var bad = Level(["1 2", "3 4"]);
        spoil(bad);
        Assert.False(board.StartGame(bad));
        Assert.Equal(["1 2", "3 4"], Dump(board));
        Assert.True(board.gameStarted);
    }

    [Fact]
    public void Random_cells_draw_from_the_levels_colours_and_layout_collectables_count_as_made()
    {
        var goals = new Goal[] { new CollectBlockGoal { blockType = BlockType.Collectable, amount = 5 } };
        // With a single available colour each R must come out as 4 whatever the seeded random
        // draws, so the expected board is fixed. The two collectables in the layout count towards
        // the 5 the goal needs.
        var (board, _) = Start(Level(["R R R", "C R C"], colors: [4], goals: goals), new SeededBoardRandom(7));
        Assert.Equal(["4 4 4", "C 4 C"], Dump(board));
        Assert.Equal((5, 2), (board.neededCollectables, board.generatedCollectables));
    }
}
