/*
 * Drives a MazeMap of five rows with three items each from Lua chunks, then reads the resulting C#
 * objects. The constructor builds the map for each test, and Run gives every chunk a local named
 * map that points at it. Ids, visibility and finished marks are compared through the short text
 * Look makes; console capture shows what was refused, and Host.Step moves the bobbing. Script
 * lists count from one, while FinishGrid and the C# lists count rows from zero, so Rows[2] in a
 * chunk is _map.Rows[1] here. The sprite mask test at the end uses its own objects.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The maze map as the scripts drive it from real LuaJIT: rows of three islands numbered and shown by
/// BuildMap, a row marked played by FinishGrid, script-made items, and the bad indices a script may hand
/// in, each a log line and no change, never an error out of the frame. The bobbing is stepped on the clock.
/// </summary>
[Collection("statics")]
public sealed class MazeMapTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();
    readonly MazeMap _map;

    public MazeMapTests()
    {
        _fx.PackageLua("logic/Main.lua", "");
        _fx.Manager.Init();
        // Row r is seeded with 3 + r, so the rows differ from each other but each run draws the
        // same ratios.
        _map = Map(rows: 5, itemsPerRow: 3);
    }

    public void Dispose()
    {
        _console.Dispose();
        _fx.Dispose();
    }

    /// <summary>"Map" with rows "Row0".. each of items "Item0"..; the rows made after their children, as a template makes them.</summary>
    static MazeMap Map(int rows, int itemsPerRow, int seed = 3)
    {
        var map = new SceneObject("Map").AddComponent<MazeMap>();
        for (int r = 0; r < rows; r++)
        {
            var row = new SceneObject("Row" + r);
            row.transform.SetParent(map.transform, false);
            for (int i = 0; i < itemsPerRow; i++)
            {
                var item = new SceneObject("Item" + i);
                item.transform.SetParent(row.transform, false);
                item.transform.localPosition = new Vector3(i * 100, r * 200, 0);
            }
            // A seeded rhythm: the row's creation draws the items' ratios.
            MazeIslandRow.NextRandom = new Random(seed + r);
            // Nothing here fills Items: the component finds the row's children itself when added,
            // so it has to come after the loop that parents them.
            map.Rows.Add(row.AddComponent<MazeIslandRow>());
        }
        // The generator is static; clearing it keeps the seeded one from reaching rows made later.
        MazeIslandRow.NextRandom = null;
        return map;
    }

    /// <summary>
    /// The lookup is by name, so only one object should be called "Map" when this runs. Because map
    /// is local, each chunk gets it afresh; results meant for C# must be assigned to globals such
    /// as next_id.
    /// </summary>
    void Run(string chunk) => _fx.Manager.lua!.DoString("local map = SceneObject.Find('Map'):GetComponent('MazeMap')\n" + chunk);

    static string Look(MazeIslandRow row) => string.Join(" ", row.Items!.Select(i => $"{i.id}{(i.show ? "+" : "-")}{(i.finished ? "f" : "")}{(i.item!.activeSelf ? "" : "!")}"));

    // Each item as id, shown (+) or not (-), finished (f), and "!" when its object is inactive.
    [Fact]
    public void BuildMap_numbers_the_rows_shown_marks_the_played_row_and_hides_the_rest()
    {
        // Builds three rows from id 1 with id 2 played. The last row numbers only its middle item,
        // so building it again from 7 with no choice (-1) uses one id and returns 8.
        Run("""
            map:BuildMap(1, 3, {2})
            local rows = map.Rows
            assert(#rows == 5, #rows)
            assert(rows[1].Items[2].id == 2 and rows[1].Items[2].show)
            assert(rows[3].IsLastRow and not rows[2].IsLastRow)
            next_id = rows[3]:BuildRow(7, -1)
            """);
        // Id 2 belongs to this row, so the entire row counts as finished and only the chosen item
        // stays visible.
        Assert.Equal("1-f! 2+f 3-f!", Look(_map.Rows[0]));
        Assert.Equal("4+ 5+ 6+", Look(_map.Rows[1]));
        // Items of the last row beside the goal keep id 0 and are hidden.
        Assert.Equal("0-! 7+ 0-!", Look(_map.Rows[2]));
        Assert.Equal(8, _fx.Global<double>("next_id"));
        Assert.All(_map.Rows.Take(3), r => Assert.True(r.gameObject.activeSelf));
        Assert.All(_map.Rows.Skip(3), r => Assert.False(r.gameObject.activeSelf));
        Assert.Equal(1, _map._beginId);

        // Row 1 counted from zero holds ids 4 to 6, so 5 is its middle item. Row 0 must come
        // through unchanged.
        Run("map:FinishGrid(1, 5)");
        Assert.Equal("4-f! 5+f 6-f!", Look(_map.Rows[1]));
        Assert.Equal("1-f! 2+f 3-f!", Look(_map.Rows[0]));
    }

    [Fact]
    public void A_map_longer_than_its_rows_lays_out_every_row_marks_no_last_row_and_hides_nothing()
    {
        // Nine rows are asked for and five exist, so the ninth, which would be the last, is not
        // there to be marked. Ids run from 10 to 24, three a row. Row 4 holds 22, 23 and 24, all
        // in the list, yet shows only 22: a row keeps a single choice.
        Run("map:BuildMap(10, 9, {11, 15, 16, 21, 22, 23, 24, 25, 26, 27, 28})");
        Assert.Equal("10-f! 11+f 12-f!", Look(_map.Rows[0]));
        Assert.Equal("13-f! 14-f! 15+f", Look(_map.Rows[1]));
        Assert.Equal("16+f 17-f! 18-f!", Look(_map.Rows[2]));
        Assert.Equal("19-f! 20-f! 21+f", Look(_map.Rows[3]));
        Assert.Equal("22+f 23-f! 24-f!", Look(_map.Rows[4]));
        Assert.All(_map.Rows, r => Assert.False(r.IsLastRow));
        Assert.All(_map.Rows, r => Assert.True(r.gameObject.activeSelf));
    }

    [Fact]
    public void A_last_row_marked_with_no_choice_shows_its_first_two_items_with_a_choice_only_it_and_a_single_item_row_takes_one_id()
    {
        // The last row numbers its goal (item 1) alone; marked with no choice, its unnumbered item 0 shows too.
        Run("map:BuildMap(1, 2, {})\nmap:FinishGrid(1, -1)");
        Assert.Equal("0+ 4+ 0-!", Look(_map.Rows[1]));
        // A real choice replaces the earlier one: item 0, shown a moment ago, is hidden again and
        // all three are marked finished.
        Run("map:FinishGrid(1, 4)");
        Assert.Equal("0-f! 4+f 0-f!", Look(_map.Rows[1]));

        // With one item there is no middle one, so the goal falls on item 0. Each row uses one id:
        // 40, then 41.
        var single = Map(rows: 2, itemsPerRow: 1);
        // The constructor's map is still in the scene as "Map", so the second one needs its own
        // name to be found.
        single.gameObject.name = "Single";
        _fx.Manager.lua!.DoString("""
            local map = SceneObject.Find('Single'):GetComponent('MazeMap')
            map:BuildMap(40, 2, {40, 41})
            """);
        Assert.Equal("40+f", Look(single.Rows[0]));
        Assert.Equal("41+f", Look(single.Rows[1]));
    }

    [Fact]
    public void Scripts_make_items_and_hand_rows_and_items_lists_back()
    {
        // Checks the defaults of a script-made item, then takes lists out, changes them and
        // assigns them back. The new item points at Row4's own first object.
        Run("""
            local it = MazeItem()
            assert(it.show and it.amplitudeRatio == 1 and it.shakeTimeRatio == 1 and it.tmpDirect == 1 and it.times == 0)
            it.id = 99
            it.item = SceneObject.Find('Map/Row4/Item0')
            local row = map.Rows[5]
            local items = row.Items
            items[#items + 1] = it
            row.Items = items
            row.IsShake = false
            row.amplitude = 8
            row.shakeTime = 0.5
            local rows = map.Rows
            table.remove(rows, 1)
            map.Rows = rows
            """);
        Assert.Equal(4, _map.Rows.Count);
        // Removing the first row moved the others down one: the script's map.Rows[5] is now index
        // 3.
        var row = _map.Rows[3];
        Assert.Equal(4, row.Items!.Count);
        Assert.Equal(99, row.Items[3].id);
        // Both entries refer to one scene object, so the script handed over a reference and no
        // copy was made.
        Assert.Same(row.Items[0].item, row.Items[3].item);
        Assert.False(row.IsShake);
        Assert.Equal((8f, 0.5f), (row.amplitude, row.shakeTime));
    }

    // Rows and items as the script leaves them: item counts per row, then row 1's ids.
    public static TheoryData<string, string> ListEdits => new()
    {
        { "local it = MazeItem() it.id = 7 map.Rows[1].Items[2] = it", "3 3 3 3 3 | 0 7 0" },
        { "local it = MazeItem() it.id = 7 local items = map.Rows[1].Items items[#items + 1] = it", "4 3 3 3 3 | 0 0 0 7" },
        { "local it = MazeItem() it.id = 7 map.Rows[1].Items:Insert(1, it)", "4 3 3 3 3 | 7 0 0 0" },
        { "map.Rows[1].Items:RemoveAt(1) map.Rows[1].Items:RemoveAt(#map.Rows[1].Items)", "1 3 3 3 3 | 0" },
        { "map.Rows[2].Items:Clear() map.Rows:RemoveAt(1)", "0 3 3 3 |" },
        { "map.Rows:Add(map.Rows[1]) for _, row in ipairs(map.Rows) do row.Items[1].id = #row.Items end", "3 3 3 3 3 3 | 3 0 0" },
        { "map:BuildMap(1, 5, {}) for i, it in ipairs(map.Rows[1].Items) do it.id = it.id * 10 end", "3 3 3 3 3 | 10 20 30" },
    };

    /// <summary>
    /// The edits act on the live lists, without assigning them back. RemoveAt(1) followed by
    /// RemoveAt at the new length takes three items to one. Adding Rows[1] again lists the same row
    /// twice, so both passes of the loop set the same id to 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListEdits))]
    public void A_script_edits_the_maps_rows_and_items_in_place(string chunk, string expected)
    {
        Run(chunk);
        Assert.DoesNotContain(_console.Lines, l => l.Type is LogType.Exception or LogType.Error);
        string counts = string.Join(" ", _map.Rows.Select(r => r.Items!.Count));
        string ids = _map.Rows.Count > 0 ? string.Join(" ", _map.Rows[0].Items!.Select(i => i.id)) : "";
        // When row 2 is cleared and row 1 then removed, the empty row comes first and has no ids;
        // trimming removes the space left after the bar.
        Assert.Equal(expected, (counts + " | " + ids).TrimEnd());
    }

    /// <summary>
    /// Writing one past the end appends, but slot 5 of a three-item list leaves a gap and is
    /// refused. Index 0 is outside too, since scripts count from one.
    /// </summary>
    [Theory]
    [InlineData("map.Rows[1].Items[5] = MazeItem()", "out of range")]
    [InlineData("map.Rows[1].Items[1] = map", "MazeItem expected")]
    [InlineData("map.Rows:Add(MazeItem())", "MazeIslandRow expected")]
    [InlineData("local x = map.Rows[0]", "out of range")]
    public void A_wrong_edit_of_the_maps_lists_is_a_script_error_and_changes_nothing(string chunk, string said)
    {
        // pcall catches the error inside Lua and leaves the verdict and the text in globals for
        // the assertions below.
        Run("ok, message = pcall(function() " + chunk + " end)");
        Assert.False(_fx.Manager.lua!.GetGlobal<bool>("ok"));
        Assert.Contains(said, _fx.Manager.lua!.GetGlobal<string>("message"));
        Assert.Equal(5, _map.Rows.Count);
        Assert.All(_map.Rows, r => Assert.Equal(3, r.Items!.Count));
    }

    /// <summary>
    /// Pairs a call with the text its log line must contain; an empty text asks for no particular
    /// line. FinishGrid counts from zero, so 5 is the first index past five rows. The row counts at
    /// the top of the int range and below zero must pass without an exception.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "map:FinishGrid(5, 1)", "no row 5 of 5" },
        { "map:FinishGrid(-1, 1)", "no row -1 of 5" },
        { "map.Rows[5].Items = {}\nmap:BuildMap(1, 5, {})", "a last row needs an item" },
        { "map.Rows[2].Items = {}\nmap.Rows[2].IsLastRow = true\nmap.Rows[2]:FinishGrid(3)", "a last row needs an item" },
        { "map:BuildMap(1, 3, {'two', 2})", "entry 1 of the finished list is two" },
        { "map:BuildMap(1, 2147483647, {})", "" },
        { "map:BuildMap(1, -4, {})", "" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_indices_from_a_script_are_refused_with_a_log_line_and_the_frame_goes_on(string call, string logged)
    {
        Run(call);
        if (logged.Length > 0) Assert.Contains(_console.Lines, l => l.Text.Contains(logged));
        Assert.DoesNotContain(_console.Lines, l => l.Type == LogType.Exception);
        // One more frame, run on the rows as the bad call left them.
        _fx.Host.Step(1f / 60f, 1f / 60f);
    }

    /// <summary>
    /// In Lua 0/0 is NaN and 1/0 is infinity. Either would spread into the position if it reached
    /// the step, and a NaN there would never go away by adding to it.
    /// </summary>
    [Theory]
    [InlineData("row.amplitude = 0/0")]
    [InlineData("row.shakeTime = 0/0")]
    [InlineData("row.shakeTime = 0")]
    [InlineData("row.Items[1].tmpTime = 0/0")]
    [InlineData("row.Items[1].shakeTimeRatio = 0/0")]
    [InlineData("row.Items[1].amplitudeRatio = 1/0")]
    [InlineData("row.Items[1].shakeTimeRatio = -1")]
    public void Numbers_a_script_writes_into_the_rhythm_never_send_an_item_away(string write)
    {
        Run("local row = map.Rows[1]\n" + write);
        var t = _map.Rows[0].Items![0].item!.transform;
        float y0 = t.localPosition.Y;
        // 600 frames are ten seconds, several half-periods of 1.8 s, so turns are covered as well
        // as plain steps.
        for (int f = 0; f < 600; f++)
        {
            _fx.Host.Step(1f / 60f, 1f / 60f);
            Assert.True(float.IsFinite(t.localPosition.Y));
        }
        // The widest normal travel is 12 one way; the extra unit leaves room for a frame's
        // overshoot, about 0.16 at this rate.
        Assert.InRange(t.localPosition.Y - y0, -13f, 13f);
    }

    public static TheoryData<string, string> ScriptErrors => new()
    {
        { "map:BuildMap('one', 3, {})", "no overload of 'MazeMap.BuildMap'" },
        { "map:FinishGrid()", "FinishGrid" },
        { "map.Rows = 5", "Rows" },
        { "MazeItem().id = 'x'", "id" },
    };

    [Theory]
    [MemberData(nameof(ScriptErrors))]
    public void Wrong_arguments_become_script_errors_not_exceptions(string call, string inMessage)
    {
        // The inner assert fails the test when the call goes through; otherwise the error text is
        // kept in the global message.
        Run($$"""
            local ok, err = pcall(function() {{call}} end)
            assert(not ok, 'no error')
            message = tostring(err)
            """);
        Assert.Contains(inMessage, _fx.Global<string>("message"));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.02f)]
    public void Items_bob_within_their_band_for_a_minute_and_draw_a_new_rhythm_every_ten_turns(float dt)
    {
        var items = _map.Rows[0].Items!;
        var start = items.Select(i => i.item!.transform.localPosition.Y).ToArray();
        // Copies, because low and high are overwritten each frame while start must stay as the
        // reference.
        var low = (float[])start.Clone();
        var high = (float[])start.Clone();
        // A set keeps distinct values only, so its size counts the different amplitude ratios
        // seen, the first one included.
        var ratios = items.Select(_ => new HashSet<float>()).ToArray();
        for (float t = 0; t < 60f; t += dt)
        {
            _fx.Host.Step(dt, dt);
            for (int i = 0; i < items.Count; i++)
            {
                float y = items[i].item!.transform.localPosition.Y;
                low[i] = MathF.Min(low[i], y);
                high[i] = MathF.Max(high[i], y);
                ratios[i].Add(items[i].amplitudeRatio);
            }
        }
        // A travel is at most 1.2 x 20 / 2 = 12 one way from where a half-period starts; one frame's step may
        // go past it (at most 1.2 x 20 / 2 / 0.84 / 1.8 per second).
        float step = 1.2f * 20f / 2f / (0.7f * 1.8f) * dt;
        for (int i = 0; i < items.Count; i++)
        {
            Assert.InRange(high[i] - start[i], 0f, 12f + 2 * step);
            Assert.InRange(start[i] - low[i], 0f, 12f + 2 * step);
            // A travel of 7 is what a ratio of 0.7 gives (0.7 x 20 / 2); a tenth is taken off as
            // tolerance.
            Assert.True(high[i] - low[i] >= 7f * 0.9f, $"item {i} moved only {high[i] - low[i]}");
            // About 60 / 1.7 turns: a new rhythm drawn three or more times.
            Assert.True(ratios[i].Count >= 3, $"item {i} kept {ratios[i].Count} rhythms");
        }
    }

    [Fact]
    public void At_a_steady_rate_an_item_comes_back_to_its_start_each_period_dropping_the_turning_frames_overshoot()
    {
        var row = _map.Rows[0];
        var it = row.Items![0];
        // Replaces the drawn rhythm with ratio 1, moving up from time zero, so that the steps can
        // be counted exactly.
        it.amplitudeRatio = it.shakeTimeRatio = 1f;
        it.tmpDirect = 1;
        it.tmpTime = it.times = 0;
        float y0 = it.item!.transform.localPosition.Y;
        // A half-period of 1.8 s at 0.25 s a frame turns on every 8th frame (2.0 s; the 0.2 s past 1.8 are not
        // carried over), and the turning frame already steps the new way: seven steps up and one down, seven
        // down and one up, and so on.
        const float dt = 0.25f, stepUp = 20f * 0.5f / 1.8f * dt;
        // Heights in steps: after 8 frames 7 - 1 = 6, after 16 frames 6 - 7 + 1 = 0, and the same
        // again up to frame 32. One step is 10 / 1.8 x 0.25, about 1.39 units.
        float[] expected = [6, 0, 6, 0];
        float[] after = [8, 16, 24, 32];
        int done = 0;
        for (int k = 0; k < after.Length; k++)
        {
            // The counter carries over between checks, so the numbers in after are totals from the
            // start.
            for (; done < after[k]; done++) _fx.Host.Step(dt, dt);
            Assert.Equal(y0 + expected[k] * stepUp, it.item.transform.localPosition.Y, 3);
        }
        // Four turns in 32 frames, below the ten at which a new rhythm would be drawn and spoil
        // the expected heights.
        Assert.Equal(4, it.times);
    }

    [Fact]
    public void SetSprite_fills_the_renderers_hides_an_empty_name_and_logs_when_fewer_than_four()
    {
        var holder = new SceneObject("Mask");
        var renders = new List<SpriteRenderer>();
        for (int k = 0; k < 3; k++)
        {
            var child = new SceneObject("Layer" + k);
            child.transform.SetParent(holder.transform, false);
            renders.Add(child.AddComponent<SpriteRenderer>());
        }
        // Added after the three children, as it gathers their renderers itself.
        var mask = holder.AddComponent<MazeMaskItem>();
        Assert.Equal(3, mask.renders.Length);
        // Empty and null names both hide their layer. The third layer stays active although "c"
        // cannot be loaded, and "d" has no renderer to go to, which is logged.
        mask.SetSprite("", null, "c", "d");
        Assert.False(renders[0].gameObject.activeSelf);
        Assert.False(renders[1].gameObject.activeSelf);
        Assert.True(renders[2].gameObject.activeSelf);
        Assert.Contains(_console.Lines, l => l.Text.Contains("SetSprite needs four sprite renderers, it has 3"));
        Assert.Contains(_console.Lines, l => l.Text.Contains("no resource module to load \"c\""));

        // Children are numbered from one: 2 is renders[1]. Numbers 4 and 0 below fall on either
        // side of the valid 1 to 3.
        mask.ChangeZ(2, 5f);
        Assert.Equal(5f, renders[1].transform.localPosition.Z);
        mask.ChangeZ(4, 1f);
        mask.ChangeZ(0, 1f);
        Assert.Contains(_console.Lines, l => l.Text.Contains("ChangeZ(4): no child 4 of 3"));
        mask.ResetChildZ();
        Assert.All(renders, r => Assert.Equal(0f, r.transform.localPosition.Z));
    }
}
