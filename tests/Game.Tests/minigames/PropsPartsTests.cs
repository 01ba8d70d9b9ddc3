/*
 * Steps the prop components through simulated frames and checks their fields after each stretch of
 * time. A test builds its props with the static builders of PropsFixture or with the local Roll
 * helper, starts an action, advances the clock with Seconds (frames of 0.02 s) or Step (a frame
 * length it chooses), and reads the result straight from the components. xUnit makes a new
 * instance of the class for each test case, so each case gets its own fixture and disposes it
 * afterwards. The fixture writes static engine state such as the fixed time step, which is why the
 * class joins the "statics" collection: classes in one collection do not run in parallel.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The props that move and show on the stepped clock: the conveyor's steps (and a step time of zero that
/// finishes at once), the obstacle's hit-point text, the number roll with overlapping rolls, the tile ring,
/// and the progressive curve line (and a draw time of zero that finishes at once).
/// </summary>
[Collection("statics")]
public sealed class PropsPartsTests : IDisposable
{
    readonly PropsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// NaN and both infinities give false, so a division by a zero draw time that reaches just one
    /// coordinate is enough to fail a point.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void A_conveyor_step_scrolls_a_tile_and_carries_the_object_a_step_over_its_time_and_the_marker_moves_from_the_second_step()
    {
        // The marker's local x of -2 gives a step of +2, its negation. Over 5 s that is 2 / 5 =
        // 0.4 units a second for the carried object and 1 / 5 = 0.2 tiles a second for the
        // texture.
        var (floor, carried, marker) = PropsFixture.Floor(5, -2);
        Assert.Equal(new Vector3(2, 0, 0), floor.MoveDis);
        Assert.Equal((0.4f, 0.2f), (floor.MoveSpeed, floor.Speed));
        Assert.False(floor.IsMoveing());

        floor.MoveNext();
        Assert.True(floor.IsMoveing());
        // 2.5 s is 125 frames, half the step: 0.2 * 2.5 = 0.5 tile and 0.4 * 2.5 = 1 unit. Two
        // decimals are compared because the values are sums of many small additions.
        _fx.Seconds(2.5f);
        Assert.Equal(0.5f, floor.mat!.mainTextureOffset.X, 2);
        Assert.Equal(1f, carried.localPosition.X, 2);
        Assert.True(floor.IsMoveing());
        // The step ends in the frame its time is reached (a frame's rounding may take one more).
        _fx.Seconds(2.52f);
        Assert.False(floor.IsMoveing());
        Assert.Equal(1f, floor.mat.mainTextureOffset.X, 4);
        // This comparison is exact, so the end of a step has to put the object on its target; a
        // bare sum of 0.008 a frame could miss it by rounding.
        Assert.Equal(new Vector3(2, 0, 0), carried.localPosition);
        Assert.Equal(-2f, marker.localPosition.X);
        // Idle, nothing moves.
        _fx.Seconds(1f);
        Assert.Equal(new Vector3(2, 0, 0), carried.localPosition);

        // From the second step on the marker shifts by one step as well, from -2 to -4, and it
        // does so inside MoveNext, before any frame has run.
        floor.MoveNext();
        Assert.Equal(-4f, marker.localPosition.X);
        _fx.Seconds(5.1f);
        Assert.False(floor.IsMoveing());
        Assert.Equal(2f, floor.mat.mainTextureOffset.X, 4);
        Assert.Equal(new Vector3(4, 0, 0), carried.localPosition);

        // Reset undoes both steps at once, without a frame: texture offset and carried object
        // return to zero and the marker to the -2 it was built with.
        floor.Reset();
        Assert.Equal((0f, Vector3.Zero, -2f), (floor.mat.mainTextureOffset.X, carried.localPosition, marker.localPosition.X));
        // After a reset the next step goes a step from the start again.
        floor.MoveNext();
        _fx.Seconds(5.1f);
        Assert.Equal(new Vector3(2, 0, 0), carried.localPosition);
        Assert.Equal(1f, floor.mat.mainTextureOffset.X, 4);
    }

    [Fact]
    public void A_floor_moved_after_it_was_made_still_carries_the_object_one_step()
    {
        // The floor moves only after its activation, so a target remembered in world coordinates
        // at that time would be wrong by (500, -3, 40). The local position must still advance by
        // 2, which puts the object at 500 + 2 = 502 in the world.
        var (floor, carried, _) = PropsFixture.Floor(1, -2);
        floor.transform.position = new Vector3(500, -3, 40);
        floor.MoveNext();
        _fx.Seconds(1.1f);
        Assert.Equal(new Vector3(2, 0, 0), carried.localPosition);
        Assert.Equal(new Vector3(502, -3, 40), carried.position);
    }

    [Fact]
    public void A_step_asked_for_during_a_step_restarts_the_time_and_adds_a_tile_to_reach()
    {
        var (floor, _, _) = PropsFixture.Floor(5, -2);
        floor.MoveNext();
        _fx.Seconds(3f);
        // After 3 s the texture stands at 3 * 0.2 = 0.6 tile. The second call sets the elapsed
        // time back to zero and raises the target from 1 to 2.
        floor.MoveNext();
        Assert.Equal(0f, floor.aDtime);
        Assert.Equal(2f, floor.aTargetUvOffset);
        // The time counts from the second call: 4.9 s later the step still runs, and at 5.1 s it
        // is over. Counted from the first call it would have ended after 2 s.
        _fx.Seconds(4.9f);
        Assert.True(floor.IsMoveing());
        _fx.Seconds(0.2f);
        Assert.False(floor.IsMoveing());
        // A full 5 s at 0.2 tiles a second adds one tile to the 0.6 already covered, so the
        // texture rests near 1.6 and not at the target of 2. The range leaves room for a few extra
        // frames of 0.004 tile.
        Assert.InRange(floor.mat!.mainTextureOffset.X, 1.59f, 1.63f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_step_time_that_is_not_positive_finishes_the_step_at_once(float moveTime)
    {
        // Dividing the distance by a step time of zero would give an infinite speed, and by NaN a
        // NaN one, so the speeds are checked before any step. After that a single frame must
        // complete each step exactly, with nothing lost between the first step and the second.
        var (floor, carried, _) = PropsFixture.Floor(moveTime, -2);
        Assert.True(float.IsFinite(floor.Speed) && float.IsFinite(floor.MoveSpeed));
        floor.MoveNext();
        _fx.Step(1, 1f / 60f);
        Assert.False(floor.IsMoveing());
        Assert.Equal(1f, floor.mat!.mainTextureOffset.X);
        Assert.Equal(new Vector3(2, 0, 0), carried.localPosition);
        floor.MoveNext();
        _fx.Step(1, 1f / 60f);
        Assert.Equal(new Vector3(4, 0, 0), carried.localPosition);
        Assert.Equal(2f, floor.mat.mainTextureOffset.X);
        Assert.True(_fx.Logged(LogType.Warning, "each step ends at once"));
        // A time the scripts set later takes effect with the next step.
        floor.MoveTime = 5;
        floor.MoveNext();
        // Two finished steps left the object at 4. With 5 s a step, 2.5 s covers half of the next
        // 2 units, which gives 5.
        _fx.Seconds(2.5f);
        Assert.Equal(5f, carried.localPosition.X, 2);
    }

    [Fact]
    public void A_floor_without_marker_carried_object_or_material_steps_without_failing()
    {
        var go = new SceneObject("bare floor");
        // No marker, carried object or material is assigned, so MoveNext, the frames after it and
        // Reset all run with the three references null. The missing marker is reported as a
        // warning.
        var floor = go.AddComponent<MoveFloor>()!;
        floor.MoveNext();
        _fx.Seconds(6f);
        floor.Reset();
        Assert.False(floor.IsMoveing());
        Assert.True(_fx.Logged(LogType.Warning, "no step marker"));
    }

    /// <summary>
    /// UpdateHp writes the hit points whatever the type, while OnValidate chooses by type: in these
    /// cases 1 shows Value, 2 and 5 show HP, and 0 and 4 switch the text object off. With type 1,
    /// HP 12 and Value 3 the text reads "12" after UpdateHp and "3" after OnValidate. A null in the
    /// shown column means the text itself is not compared.
    /// </summary>
    [Theory]
    [InlineData(0, 12, 3, null, false)]
    [InlineData(1, 12, 3, "3", true)]
    [InlineData(2, 12, 3, "12", true)]
    [InlineData(5, 40, 3, "40", true)]
    [InlineData(4, 12, 3, null, false)]
    public void An_obstacle_shows_its_hit_points_and_the_editing_hook_shows_its_number_by_type(int type, int hp, int value, string? shown, bool textOn)
    {
        var o = PropsFixture.Obstacle("rock", 7, Vector3.Zero, Vector3.One);
        o.Type = type;
        o.HP = hp;
        o.Value = value;
        o.UpdateHp();
        Assert.Equal(hp.ToString(System.Globalization.CultureInfo.InvariantCulture), o.Text!.text);
        Assert.Equal(type, o.GetObsType());
        // Cleared so that the text found after OnValidate was written by OnValidate and is not
        // left over from UpdateHp.
        o.Text.text = "";
        o.OnValidate();
        Assert.Equal(textOn, o.Text.gameObject.activeSelf);
        if (shown is not null) Assert.Equal(shown, o.Text.text);
        // Without its text the obstacle only says so.
        o.Text = null;
        o.UpdateHp();
        o.OnValidate();
        Assert.True(_fx.Logged(LogType.Warning, "no text"));
    }

    /// <summary>
    /// The object is handed over inactive and its text filled with "old", so a test can tell that
    /// StartRoll itself activated the object and emptied the text.
    /// </summary>
    static (RandomRoll Roll, UIText Result) Roll()
    {
        var go = new SceneObject("roll");
        go.SetActive(false);
        var roll = go.AddComponent<RandomRoll>()!;
        var text = new SceneObject("result");
        text.transform.SetParent(go.transform, false);
        roll._resultText = text.AddComponent<UIText>();
        roll._resultText!.text = "old";
        return (roll, roll._resultText);
    }

    [Fact]
    public void A_roll_shows_an_empty_result_then_the_number_then_hides()
    {
        var (roll, result) = Roll();
        roll.StartRoll(7);
        Assert.True(roll.gameObject.activeSelf);
        Assert.Equal("", result.text);
        // 24 frames of 0.05 s make 1.2 s with the text still empty, and two more, at 1.3 s, show
        // the number. The checks stand a frame either side of 1.25 s, so rounding in the summed
        // time does not decide the result.
        _fx.Step(24, 0.05f);
        Assert.Equal("", result.text);
        _fx.Step(2, 0.05f);
        Assert.Equal("7", result.text);
        Assert.True(roll.gameObject.activeSelf);
        // The number stays up from 1.3 s to at least 2.2 s (44 frames), and by 2.3 s (46 frames)
        // the object is hidden and the count of running rolls is back at zero.
        _fx.Step(18, 0.05f);
        Assert.True(roll.gameObject.activeSelf);
        _fx.Step(2, 0.05f);
        Assert.False(roll.gameObject.activeSelf);
        Assert.Equal(0, roll.times);
        // Hidden, the next roll shows it again.
        roll.StartRoll(4);
        Assert.True(roll.gameObject.activeSelf);
        _fx.Step(26, 0.05f);
        Assert.Equal("4", result.text);
    }

    [Fact]
    public void A_roll_started_while_one_runs_runs_to_its_own_end_when_the_first_hides_the_object()
    {
        var (roll, result) = Roll();
        roll.StartRoll(3);
        _fx.Step(20, 0.05f);
        // The second roll starts 1 s after the first and empties the shared text. At 1.3 s the
        // first still writes its "3", since each roll keeps its own time.
        roll.StartRoll(8);
        Assert.Equal(2, roll.times);
        Assert.Equal("", result.text);
        _fx.Step(6, 0.05f);
        Assert.Equal("3", result.text);
        // 2.3 s: the first roll is over and hid the object; the second shows its number on time.
        _fx.Step(20, 0.05f);
        // The second roll is now 1.3 s old and has written its "8" although the object is
        // inactive. A roll's timing must therefore not depend on the object being active, or times
        // would stay at 1.
        Assert.False(roll.gameObject.activeSelf);
        Assert.Equal(1, roll.times);
        Assert.Equal("8", result.text);
        _fx.Step(20, 0.05f);
        Assert.Equal(0, roll.times);
        Assert.False(roll.gameObject.activeSelf);
    }

    [Fact]
    public void Rolls_past_the_limit_are_refused_and_the_running_ones_end_on_time()
    {
        var (roll, result) = Roll();
        // The calls pass 0, 1, 2 and so on, and those from MaxRolls upwards are refused. The 50
        // refusals leave a single console line between them.
        for (int i = 0; i < PropsLimits.MaxRolls + 50; i++) roll.StartRoll(i);
        Assert.Equal(PropsLimits.MaxRolls, roll.times);
        Assert.Equal(1, _fx.Count("(PropsRollLimit)"));
        _fx.Step(26, 0.05f);
        // The rolls accepted in the same frame show their numbers together, and the last accepted
        // one, MaxRolls - 1, is what remains. A larger number here would mean a refused call had
        // started a roll.
        Assert.Equal((PropsLimits.MaxRolls - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), result.text);
        _fx.Step(20, 0.05f);
        Assert.Equal(0, roll.times);
        Assert.False(roll.gameObject.activeSelf);
    }

    /// <summary>
    /// A 7 by 7 grid has 4 * 7 - 4 = 24 border places, because each corner belongs to two sides.
    /// The farthest tile lies six spacings out: 6 * 180 = 1080 and 6 * 100 = 600.
    /// </summary>
    [Theory]
    [InlineData(180, 1080f)]
    [InlineData(100, 600f)]
    public void The_ring_lays_out_the_24_border_tiles_of_a_grid_of_seven_in_the_first_six_colours(int spacing, float far)
    {
        var template = new SceneObject("tile");
        template.SetActive(false);
        var pic = new SceneObject("pic");
        pic.transform.SetParent(template.transform, false);
        pic.AddComponent<UIImage>();
        var go = new SceneObject("ring");
        // Kept inactive until template, spacing and random source are set, so that the layout
        // after activation works with them. The seed makes the drawn colours the same on each run.
        go.SetActive(false);
        var ring = go.AddComponent<mapCreator>()!;
        ring._itemGO = template;
        ring.locNum = spacing;
        ring.Rng = new Random(3);
        go.SetActive(true);
        _fx.Step(1, 1f / 60f);

        Assert.Equal(24, ring.Tiles.Count);
        Assert.Equal(24, go.transform.childCount);
        var places = ring.Tiles.Select(t => (t.transform.localPosition.X, t.transform.localPosition.Y)).ToList();
        // A corner laid once for each of its two sides would still give 24 tiles, but fewer than
        // 24 different places.
        Assert.Equal(24, places.Distinct().Count());
        Assert.Equal((0f, 0f), (places.Min(p => p.X), places.Min(p => p.Y)));
        Assert.Equal((far, far), (places.Max(p => p.X), places.Max(p => p.Y)));
        Assert.All(places, p => Assert.True(p.X == 0 || p.Y == 0 || p.X == far || p.Y == far, $"{p} on the border"));
        Assert.All(ring.Tiles, t => Assert.True(t.activeSelf && t.transform.localScale == Vector3.One));
        // The image sits on the template's child and not on its root, so the colour is read from
        // each tile's first child.
        var colours = ring.Tiles.Select(t => t.transform.GetChild(0).GetComponent<UIImage>()!.color).ToList();
        var firstSix = ring.colors.Take(6).ToList();
        Assert.All(colours, c => Assert.Contains(c, firstSix));
        Assert.True(colours.Distinct().Count() > 1, "the colours are drawn, not one for all");
        Assert.False(template.activeSelf);
    }

    [Fact]
    public void A_ring_without_a_tile_template_lays_out_nothing_and_says_so()
    {
        var ring = new SceneObject("ring").AddComponent<mapCreator>()!;
        _fx.Step(1, 1f / 60f);
        Assert.Empty(ring.Tiles);
        Assert.True(_fx.Logged(LogType.Warning, "no tile template"));
    }

    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("a ring inside")]
    public void A_tile_template_that_holds_a_ring_maker_lays_out_nothing_rather_than_rings_without_end(string which)
    {
        var holder = new SceneObject("holder");
        var go = new SceneObject("ring");
        go.SetActive(false);
        go.transform.SetParent(holder.transform, false);
        var ring = go.AddComponent<mapCreator>()!;
        var nested = new SceneObject("nested tile");
        nested.SetActive(false);
        nested.AddComponent<mapCreator>();
        // A copied ring maker would lay out a ring of its own, whose tiles would again hold ring
        // makers. The three cases put the maker on the template itself, below it, or on a separate
        // inactive template.
        ring._itemGO = which switch { "itself" => go, "its parent" => holder, _ => nested };
        go.SetActive(true);
        // Three frames give copies that start in a later frame the chance to show up.
        _fx.Step(3, 1f / 60f);
        Assert.Empty(ring.Tiles);
        // The "nested tile" object holds a ring maker in all three cases but is inactive, so the
        // search is expected to leave it out and find just the ring itself.
        Assert.Single(SceneObject.FindObjectsOfType<mapCreator>());
        Assert.True(_fx.Logged(LogType.Warning, "holds a ring maker itself"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_draw_over_one_second_at_60_frames_adds_about_61_points_then_redraws_smoothly_with_a_third(bool forward)
    {
        var drawer = PropsFixture.Drawer(1f);
        var line = drawer.GetComponent<LineRenderer>()!;
        var geo = drawer.GetComponent<GeoBezierLine>()!;
        Assert.Equal(0, line.positionCount);
        drawer.StartDraw(forward);
        int most = 0;
        Vector3 first = default;
        // The cap of 120 frames is twice the expected draw, so a draw that does not end fails the
        // test instead of hanging it. The highest count is recorded on the way because the final
        // redraw shrinks the line.
        for (int i = 0; i < 120 && drawer._start; i++)
        {
            _fx.Step(1, 1f / 60f);
            if (line.positionCount == 1) first = line.GetPosition(0);
            most = Math.Max(most, line.positionCount);
        }
        Assert.False(drawer._start);
        Assert.InRange(most, 60, 62);
        // Integer division gives 20 for 60, 61 and 62 points alike, so the fixed 20 below holds
        // over the whole allowed range.
        Assert.Equal(most / 3, geo.smooth);
        Assert.Equal(20, geo.smooth);
        Assert.Equal(20, line.positionCount);
        // The direction decides only where the progressive draw begins. The final redraw runs from
        // (0,0,0) to (3,0,0) either way.
        Assert.Equal(forward ? Vector3.Zero : new Vector3(3, 0, 0), first);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.Equal(new Vector3(3, 0, 0), line.GetPosition(19));
        Assert.Equal((0f, 0), (drawer._currTime, drawer._frameCount));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0f, false)]
    [InlineData(-2f, true)]
    [InlineData(float.NaN, true)]
    public void A_draw_time_that_is_not_positive_finishes_the_draw_at_once_with_finite_points(float drawTime, bool forward)
    {
        var drawer = PropsFixture.Drawer(drawTime);
        var line = drawer.GetComponent<LineRenderer>()!;
        var geo = drawer.GetComponent<GeoBezierLine>()!;
        drawer.StartDraw(forward);
        _fx.Step(1, 1f / 60f);
        Assert.False(drawer._start);
        Assert.True(line.positionCount >= 2);
        for (int i = 0; i < line.positionCount; i++) Assert.True(Finite(line.GetPosition(i)), $"point {i} {line.GetPosition(i)}");
        Assert.Equal(CurveLineDefault, geo.smooth);
        Assert.True(_fx.Logged(LogType.Warning, "the draw ends at once"));
    }

    /// <summary>
    /// The smoothness expected after a draw that ends in its first frame. A third of a single point
    /// would be 1 / 3 = 0 in integer division, so the value is not taken from the point count
    /// there.
    /// </summary>
    const int CurveLineDefault = 8;

    [Fact]
    public void A_draw_longer_than_a_line_holds_ends_at_the_lines_bound()
    {
        var drawer = PropsFixture.Drawer(1e6f);
        var line = drawer.GetComponent<LineRenderer>()!;
        var geo = drawer.GetComponent<GeoBezierLine>()!;
        drawer.StartDraw(true);
        int most = 0;
        // At 60 frames a second a million seconds would need about 60 million points, so the draw
        // has to end at MaxPositions. The ten extra frames leave room for the end to be noticed.
        for (int i = 0; i < LineRenderer.MaxPositions + 10 && drawer._start; i++)
        {
            _fx.Step(1, 1f / 60f);
            most = Math.Max(most, line.positionCount);
        }
        Assert.False(drawer._start);
        Assert.Equal(LineRenderer.MaxPositions, most);
        Assert.Equal(LineRenderer.MaxPositions / 3, geo.smooth);
        // The drawer has to stop by itself at the bound; this warning in the log would mean the
        // line had been asked for more points.
        Assert.False(_fx.Logged(LogType.Warning, "points asked"));
    }

    [Fact]
    public void A_drawer_without_its_line_or_curve_draws_nothing_and_says_so()
    {
        var drawer = new SceneObject("lonely").AddComponent<AdvLineDrawer>()!;
        // With neither component present StartDraw leaves _start false, and StopDraw must still be
        // callable although no draw ever ran.
        drawer.StartDraw(true);
        _fx.Step(3, 1f / 60f);
        Assert.False(drawer._start);
        drawer.StopDraw();
        Assert.True(_fx.Logged(LogType.Warning, "needs a line renderer and a curve line"));
    }
}
