/*
 * Drives the display from C# and from script, then compares the texts, sprites, stars and recorded
 * sounds it leaves behind. The test framework makes a new instance for each test case, so a case
 * starts with its own fixture, and the constructor hands the display to the scripts as "hud".
 * Script snippets leave their results in globals, which the C# side reads afterwards. Time moves
 * when a test steps the clock, so the animation checks do not depend on real time.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>
/// The match-3 head-up display driven from a real script: the limit text, the goal entries and their
/// ticks, the score bar with its stars, and the floating score text on the stepped clock.
/// </summary>
[Collection("statics")]
public sealed class Match3HudTests : IDisposable
{
    readonly Match3HudFixture _fx = new();

    public Match3HudTests() => _fx.Set("hud", _fx.Hud);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Time is split into minutes and seconds: 75 is 1 × 60 + 15, so "01:15". Minutes do not roll
    /// over into hours, so 3600 shows "60:00", and a negative time shows as zero. Moves are shown
    /// as the plain number.
    /// </summary>
    [Theory]
    [InlineData(true, 75, "01:15")]
    [InlineData(true, 5, "00:05")]
    [InlineData(true, 0, "00:00")]
    [InlineData(true, 3600, "60:00")]
    [InlineData(true, -4, "00:00")]
    [InlineData(false, 12, "12")]
    [InlineData(false, 0, "0")]
    public void The_limit_shows_minutes_and_seconds_for_time_and_the_number_for_moves(bool isTime, int limit, string shown)
    {
        // The flag is spelled out because C# would print True, which Lua reads as an unset global.
        // The same input goes through the display and through the static formatter, and both must
        // agree.
        _fx.Run($"""
            hud:SetLimit({(isTime ? "true" : "false")}, {limit})
            shown = hud.limitText.text
            formatted = Quillbrook.Game.UI.GameUi.FormatLimit({(isTime ? "true" : "false")}, {limit})
            """);
        Assert.Equal(shown, _fx.Global<string>("shown"));
        Assert.Equal(shown, _fx.Global<string>("formatted"));
    }

    /// <summary>
    /// Holds two score goals on purpose of order: the headline must show 1500, the first one, and
    /// not 9999. The collect goals stand around them, so the entries must also keep list order when
    /// score goals are skipped.
    /// </summary>
    static List<Goal> ScoreAndTwoCollects() =>
    [
        new CollectBlockGoal { blockType = BlockType.Collectable, amount = 4 },
        new ReachScoreGoal { score = 1500 },
        new CollectBlockerGoal { blockerType = BlockerType.Ice, amount = 6 },
        new ReachScoreGoal { score = 9999 },
    ];

    [Fact]
    public void A_score_goal_with_two_collect_goals_shows_the_two_entries_and_the_score_headline_and_a_new_level_replaces_them()
    {
        _fx.Hud.SetGoals(ScoreAndTwoCollects(), _fx.GoalTemplate);
        var entries = _fx.Entries();
        Assert.Equal(["Collectable 4", "Ice 6"], entries.Select(e => e.image!.sprite?.Name + " " + e.amountText!.text));
        Assert.All(entries, e => Assert.True(e.gameObject.activeInHierarchy));
        Assert.All(entries, e => Assert.False(e.tickImage!.gameObject.activeSelf || e.crossImage!.gameObject.activeSelf));
        Assert.Equal((false, true, "1500"), (_fx.Hud.goalHeadline!.activeSelf, _fx.Hud.scoreGoalHeadline!.activeSelf, _fx.Hud.scoreGoalAmountText!.text));

        // The second level reuses the same display, so the old entries must go and the two
        // headlines must swap.
        _fx.Hud.SetGoals([new CollectBlockGoal { blockType = BlockType.Block3, amount = 9 }], _fx.GoalTemplate);
        Assert.Equal(["Block3 9"], _fx.Entries().Select(e => e.image!.sprite?.Name + " " + e.amountText!.text));
        Assert.Equal((true, false), (_fx.Hud.goalHeadline.activeSelf, _fx.Hud.scoreGoalHeadline.activeSelf));
        // The count is taken after a frame, when removed entries have left the tree. Passing true
        // includes inactive objects, so an old entry that was merely hidden would fail here.
        _fx.Step();
        Assert.Single(_fx.Hud.goalUi!.group!.GetComponentsInChildren<GoalUiElement>(true));
    }

    [Fact]
    public void Both_headlines_stay_hidden_until_a_level_says_its_kind_of_goal()
    {
        // The fixture creates both headlines without switching them off, so the display has to
        // hide them itself before any goals are set.
        Assert.Equal((false, false), (_fx.Hud.goalHeadline!.activeSelf, _fx.Hud.scoreGoalHeadline!.activeSelf));
    }

    // Counts the state reaches in turn, and what the entry of "collect 3 Block3" shows after each.
    [Theory]
    [InlineData(new[] { 1 }, "2", false, 0)]
    [InlineData(new[] { 1, 1 }, "2", false, 0)]
    [InlineData(new[] { 5 }, "0", true, 1)]
    [InlineData(new[] { 2, 3, 7, 9 }, "0", true, 1)]
    [InlineData(new[] { 0 }, "3", false, 0)]
    public void A_collect_goal_counts_down_ticks_once_when_reached_or_overshot_and_ignores_later_counts(int[] counts, string left, bool ticked, int reachedSounds)
    {
        _fx.Hud.SetGoals([new CollectBlockGoal { blockType = BlockType.Block3, amount = 3 }], _fx.GoalTemplate);
        var entry = _fx.Entries().Single();
        var state = new GameState();
        foreach (int n in counts)
        {
            // The value is a running total, not an increment: setting 1 twice still leaves 3 - 1 =
            // 2. With 2, 3, 7, 9 the goal is reached at 3, and the later counts must not play the
            // sound again.
            state.collectedBlocks[BlockType.Block3] = n;
            _fx.Hud.goalUi!.UpdateGoals(state);
            _fx.Step();
        }
        Assert.Equal(left, entry.amountText!.text);
        Assert.Equal(ticked, entry.isCompleted);
        Assert.Equal(ticked, entry.tickImage!.gameObject.activeSelf);
        // On completion the amount is hidden behind the tick, though its text still reads "0".
        Assert.Equal(!ticked, entry.amountText.gameObject.activeSelf);
        Assert.Equal(ticked, entry.shineParticles!.isPlaying && entry.starParticles!.isPlaying);
        // The stored amount stops at the goal: a highest count of 9 is kept as 3.
        Assert.Equal(Math.Min(counts.Max(), 3), entry.currentAmount);
        Assert.Equal(reachedSounds, _fx.Played("ReachedGoal"));
    }

    [Fact]
    public void A_cover_goal_counts_the_covers_destroyed()
    {
        _fx.Hud.SetGoals([new CollectBlockerGoal { blockerType = BlockerType.Ice, amount = 2 }], _fx.GoalTemplate);
        var state = new GameState();
        // Five collected blocks must not count towards a goal of covers, so the amount stays at 2
        // until a cover is destroyed.
        state.collectedBlocks[BlockType.Block1] = 5;
        _fx.Hud.goalUi!.UpdateGoals(state);
        Assert.Equal("2", _fx.Entries().Single().amountText!.text);
        state.collectedBlockers[BlockerType.Ice] = 1;
        _fx.Hud.goalUi.UpdateGoals(state);
        Assert.Equal("1", _fx.Entries().Single().amountText!.text);
    }

    /// <summary>
    /// The percent is cut, not rounded: 999 of 1000 is 99.9 and gives 99, and 2 of 3 gives 66. In
    /// the last row score × 100 does not fit in 32 bits, so the product needs a wider type to give
    /// 214748364.
    /// </summary>
    [Theory]
    [InlineData(1000, 999, 0.99f, 99)]
    [InlineData(1000, 1500, 1.5f, 150)]
    [InlineData(1000, 0, 0f, 0)]
    [InlineData(3, 2, 0.66f, 66)]
    [InlineData(1000, 2147483647, 2147483.64f, 214748364)]
    public void The_bar_fills_by_whole_percent_of_the_three_star_score_and_may_overfill(int star3, int score, float fill, int percent)
    {
        _fx.Run($"""
            local bar = hud.progressBar
            bar:Fill(100, 200, {star3})
            bar:UpdateProgressBar({score})
            fill = bar.fill
            percent = bar:GetProgressValue({score})
            shown = bar.progressBarImage.fillAmount
            """);
        Assert.Equal(fill, _fx.Global<float>("fill"), 4);
        Assert.Equal(percent, _fx.Global<int>("percent"));
        // The bar's own fill may pass 1, but the picture's fill amount stops there: 1.5 is shown
        // as 1.
        Assert.Equal(Math.Min(fill, 1f), _fx.Global<float>("shown"), 4);
    }

    [Fact]
    public void Stars_light_at_their_thresholds_stand_at_their_place_on_the_bar_and_a_new_level_starts_with_all_of_them_dark()
    {
        var bar = _fx.Hud.progressBar!;
        // A score of 300 passes 100 and 250 but not 1000, so two stars are lit. 1200 lights the
        // third, and the drop to 50 must not put any of them out.
        _fx.Run("""
            local bar = hud.progressBar
            bar:Fill(100, 250, 1000)
            bar:UpdateProgressBar(300)
            afterTwo = { bar.star1Image.isOn, bar.star2Image.isOn, bar.star3Image.isOn }
            bar:UpdateProgressBar(1200)
            bar:UpdateProgressBar(50)
            afterDrop = { bar.star1Image.isOn, bar.star2Image.isOn, bar.star3Image.isOn }
            """);
        using (var t = _fx.Global<global::Lua.LuaTable>("afterTwo")) Assert.Equal([true, true, false], t!.ToList<bool>());
        using (var t = _fx.Global<global::Lua.LuaTable>("afterDrop")) Assert.Equal([true, true, true], t!.ToList<bool>());
        Assert.Equal("StarOn", bar.star3Image!.image!.sprite?.Name);

        // The bar stands at (50, 5) and is 600 wide: a mark sits at 50 + 600 x percent - 10.
        Assert.Equal([50 + 60 - 10, 50 + 150 - 10, 50 + 600 - 10], new[] { bar.star1Image!, bar.star2Image!, bar.star3Image }.Select(s => s.transform.localPosition.X));
        // The marks were created at height 0, so the 5 shows that they take their height from the
        // fill picture.
        Assert.All(new[] { bar.star1Image!, bar.star2Image!, bar.star3Image! }, s => Assert.Equal(5f, s.transform.localPosition.Y));

        // Filling the same bar again is what resets it: the lit stars go back to the dark sprite
        // and the fill returns to 0.
        _fx.Run("hud.progressBar:Fill(500, 800, 2000)");
        Assert.All(new[] { bar.star1Image!, bar.star2Image!, bar.star3Image! }, s => Assert.Equal((false, "StarOff"), (s.isOn, s.image!.sprite?.Name)));
        Assert.Equal(0f, bar.progressBarImage!.fillAmount);
    }

    [Fact]
    public void A_bar_without_a_three_star_score_stays_empty_and_says_so()
    {
        // The percentage is a share of the three-star score, so a score of 0 there leaves nothing
        // to divide by. The bar must stay at 0 and log an error.
        _fx.Hud.progressBar!.Fill(0, 0, 0);
        _fx.Hud.progressBar.UpdateProgressBar(500);
        Assert.Equal(0f, _fx.Hud.progressBar.fill);
        Assert.True(_fx.Fx.Logged(LogType.Error, "ProgressBar"));
    }

    [Fact]
    public void A_floating_score_rises_150_in_a_second_and_fades_out_in_its_second_half()
    {
        var go = Match3HudFixture.Ui("ScoreText", _fx.Canvas.transform, 20, 40, 200, 60);
        var text = go.AddComponent<Text>();
        // Alpha 0.3 here and scale 3 below differ from the values expected later, so the test
        // shows that the animation sets them itself. Alpha is checked before any step, so it must
        // be reset at the start call.
        text.color = text.color with { a = 0.3f };
        var score = go.AddComponent<ScoreText>();
        go.transform.localScale = new Vector3(3, 3, 3);
        _fx.Set("floating", score);
        _fx.Run("floating:StartAnimation()");
        Assert.Equal(1f, text.color.a);
        var rect = (RectTransform)go.transform;
        var heights = new List<float>();
        var alphas = new List<float>();
        // Thirty steps of 0.05 make 1.5 seconds, so the last ten fall after the end of the
        // movement. Index 9 is the state at 0.5 s, index 8 at 0.45 s and index 14 at 0.75 s.
        for (int i = 0; i < 30; i++)
        {
            _fx.Step(1, 0.05f);
            heights.Add(rect.anchoredPosition.Y);
            alphas.Add(text.color.a);
        }
        Assert.Equal(Vector3.One, go.transform.localScale);
        // About half-way up after half the time (smooth-step is symmetric), all the way after a second, then still.
        Assert.InRange(heights[9], 40f + 70f, 40f + 85f);
        // The rise is added to the starting height of 40, while the sideways position of 20 stays
        // as it was.
        Assert.Equal(40f + 150f, heights[^1], 3);
        Assert.Equal(20f, rect.anchoredPosition.X);
        Assert.True(heights.Zip(heights.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(1f, alphas[8]);
        Assert.InRange(alphas[14], 0.1f, 0.9f);
        Assert.Equal(0f, alphas[^1], 3);
    }

    /// <summary>
    /// The curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Without the clamp, -1
    /// would give 5 and 2 would give -4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.25f, 0.15625f)]
    public void Smooth_step_is_clamped_to_the_unit_range(float t, float value) => Assert.Equal(value, ScoreText.SmoothStep(t), 5);

    [Fact]
    public void The_board_sounds_play_once_each_under_the_module_xxl_and_an_unknown_one_plays_nothing()
    {
        var player = new SceneObject("Sounds").AddComponent<PlaySoundXXL>();
        _fx.Set("player", player);
        _fx.Run("""
            Quillbrook.Core.SoundManager.PlaySound('CubePress', false)
            player:Play('ReachedGoal')
            Quillbrook.Core.SoundManager.PlaySound('NoSuchSound', false)
            Quillbrook.Core.SoundManager.PlaySound('', false)
            """);
        Assert.Equal((1, 1), (_fx.Played("CubePress"), _fx.Played("ReachedGoal")));
        // Counts the named clips of all requests: two sounds were found, so the unknown name and
        // the empty one must add none.
        Assert.Equal(2, _fx.Sound.Entries.Count(e => e.Clip.Length > 0));
    }
}
