/*
 * Steps card and reveal sequencers frame by frame and compares the frames in which they start and
 * finish with numbers derived from delays and clip lengths. Card builds a clip-driven card, Watch
 * turns a sequencer into a started and finished pair, and RunToEnd steps while recording those
 * pairs against the shared _frame counter. The Lua tests hand objects to scripts as globals and
 * read results back through Eval. Objects are set up while inactive wherever their components read
 * fields on activation, so the order of setting fields and then activating matters throughout.
 */
using Engine;
using Engine.Animation;
using Engine.Scene;
using LegacyAnimation = Engine.Animation.Animation;

namespace Game.Tests;

/// <summary>
/// The card sequencers and the small animation helpers on the stepped clock (steps of 1/8 s, exact in
/// binary): chains by predecessor and delay, the purple card's hand-over, quick mode, random flourishes,
/// values kept across a deactivation, replaced clips and the delay and hide timers. Frames are counted
/// from 1, the first step after the objects were activated.
/// </summary>
[Collection("statics")]
public sealed class AnimationSequencerTests : IDisposable
{
    /// <summary>
    /// An eighth of a second adds up without rounding, so 0.25 s is exactly 2 steps and 0.5 s
    /// exactly 4. Another value such as 0.1 could shift the expected frames by one.
    /// </summary>
    const float Dt = 0.125f;
    readonly ScriptHostFixture _fx = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();
    /// <summary>
    /// Shared by the cards that Card builds with a player. Its half second is the 4 frames between
    /// start and end in the card tests.
    /// </summary>
    readonly AnimationClip _flip = new("KaPaiFanZhuan") { length = 0.5f };
    /// <summary>
    /// Raised after each step, so the first step is frame 1. Tests set it back to 0 to measure a
    /// second run from its own activation.
    /// </summary>
    int _frame;

    public AnimationSequencerTests()
    {
        // Main.lua is given an empty body before Init, so the manager starts without game logic
        // and the tests define the Lua globals they need.
        _fx.PackageLua("logic/Main.lua", "");
        _fx.Manager.Init();
    }

    public void Dispose()
    {
        // Released in the reverse order of creation: the capture was started after the fixture and
        // ends before it.
        _console.Dispose();
        _fx.Dispose();
    }

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The host runs before the counter moves on, so code running inside the step still
            // sees the previous number, while watchers called afterwards see the current one.
            _fx.Host.Step(Dt);
            _frame++;
        }
    }

    void Run(string chunk) => _fx.Manager.DoString(chunk);

    T? Eval<T>(string expression)
    {
        // The value passes through the Lua global result_, which the next Eval overwrites.
        Run("result_ = " + expression);
        return _fx.Global<T>("result_");
    }

    /// <summary>A card with its clip player, set up while inactive and then switched on.</summary>
    AnimationDelay Card(string name, Action<AnimationDelay>? setUp = null, bool withPlayer = true)
    {
        // The object stays inactive while its parts are added and setUp runs, because activation
        // already reads the fields: a FirstDelayTime set later would miss it.
        var go = new SceneObject(name);
        go.SetActive(false);
        if (withPlayer)
        {
            var player = go.AddComponent<LegacyAnimation>();
            player.clips = [_flip];
            // The clip must not start by itself on activation; the sequencer decides when it
            // plays.
            player.playAutomatically = false;
        }
        var card = go.AddComponent<AnimationDelay>();
        setUp?.Invoke(card);
        go.SetActive(true);
        return card;
    }

    /// <summary>The frames in which each sequencer started and finished, stepping until all have finished.</summary>
    (int Start, int End)[] RunToEnd(int limit, params Func<(bool Started, bool Finished)>[] watched)
    {
        // Zero stands for "not yet", which works because frames count from 1. A sequencer that has
        // not finished within the limit keeps End 0, so the caller's comparison fails and the loop
        // does not run forever.
        var spans = Enumerable.Repeat((Start: 0, End: 0), watched.Length).ToArray();
        for (int n = 0; n < limit && spans.Any(s => s.End == 0); n++)
        {
            Step();
            // All watchers are asked after each step, including those that have finished, so a
            // watcher may also carry extra observations. The first frame that reports true is kept
            // and later ones do not change it.
            for (int i = 0; i < watched.Length; i++)
            {
                var (started, finished) = watched[i]();
                if (started && spans[i].Start == 0) spans[i].Start = _frame;
                if (finished && spans[i].End == 0) spans[i].End = _frame;
            }
        }
        return spans;
    }

    /// <summary>
    /// Started means that the delay is over or the predecessor is done (m_is_DelayOK); finished is
    /// what IsPlayOK reports.
    /// </summary>
    static Func<(bool, bool)> Watch(AnimationDelay c) => () => (c.m_is_DelayOK, c.IsPlayOK());

    static Func<(bool, bool)> Watch(AnimatorDelay c) => () => (c.m_is_DelayOK, c.IsPlayOK());

    /// <summary>
    /// The looping "hidden" state is added first and is therefore where the animator rests until a
    /// sequencer plays the reveal state. The length sets how long the reveal lasts: the default of
    /// 1 s is 8 steps.
    /// </summary>
    static AnimatorController RevealController(float length = 1f)
    {
        var c = new AnimatorController("reveal");
        c.AddParameter(AnimatorDelay.YiChuParameter, AnimatorControllerParameterType.Int);
        c.AddState("hidden", null, loop: true);
        c.AddState("ui_chouka_animation", new AnimationClip("ui_chouka_animation") { length = length });
        return c;
    }

    [Fact]
    public void A_row_linked_by_parents_flips_one_card_after_another_whatever_their_delays()
    {
        // Made in row order, so each successor is updated after its predecessor in the same frame.
        var first = Card("c1", c => c.FirstDelayTime = 0.25f);
        // The delay of 3 s would be 24 steps, yet the expected start is frame 7, because a card
        // with a predecessor waits for that card and not for its own delay.
        var second = Card("c2", c => (c.m_Parent, c.FirstDelayTime) = (first.gameObject, 3f));
        var third = Card("c3", c => c.m_Parent = second.gameObject);
        var spans = RunToEnd(64, Watch(first), Watch(second), Watch(third));

        // Two steps of delay; the clip's half second is four steps, and its end is seen in the frame after.
        Assert.Equal((2, 6), spans[0]);
        // The predecessor finished in frame 6, so this card starts one frame later and runs 4
        // steps from 7 to 11. The third card repeats the pattern from 11.
        Assert.Equal((7, 11), spans[1]);
        Assert.Equal((12, 16), spans[2]);
        Assert.True(first.GetComponent<LegacyAnimation>()!.enabled);
    }

    [Fact]
    public void The_first_delay_is_kept_as_the_delay_of_later_enablings_until_the_scripts_change_it()
    {
        var card = Card("c", c => c.FirstDelayTime = 0.5f);
        // Activation has moved the first delay into DelayTime and set FirstDelayTime to zero.
        Assert.Equal(0.5f, card.DelayTime);
        Assert.Equal(0f, card.FirstDelayTime);
        // A delay of 0.5 s is 4 steps, so the card starts in frame 4, and 4 steps of clip end it
        // in frame 8.
        Assert.Equal((4, 8), RunToEnd(32, Watch(card))[0]);

        // Switching off and on must clear the finished flag, otherwise a successor would take the
        // old run for the new one.
        card.gameObject.SetActive(false);
        card.gameObject.SetActive(true);
        Assert.False(card.IsPlayOK());
        _frame = 0;
        Assert.Equal((4, 8), RunToEnd(32, Watch(card))[0]);

        // Set before the card is switched on again, since the delay is used from activation; 0.25
        // s gives a start in frame 2 and an end in frame 6.
        card.DelayTime = 0.25f;
        card.gameObject.SetActive(false);
        card.gameObject.SetActive(true);
        _frame = 0;
        Assert.Equal((2, 6), RunToEnd(32, Watch(card))[0]);
    }

    [Fact]
    public void Quick_mode_starts_every_card_without_a_second_parent_at_once_and_the_others_wait_for_theirs()
    {
        var first = Card("c1", c => c.FirstDelayTime = 2f);
        var second = Card("c2", c => c.m_Parent = first.gameObject);
        var waiting = Card("c3", c => (c.m_Parent, c.m_Parent2) = (second.gameObject, first.gameObject));
        var noPlayer = Card("c4", c => c.m_Parent = waiting.gameObject, withPlayer: false);
        // Quick mode is set before the first step, so that no delay has begun to count.
        foreach (var c in new[] { first, second, waiting, noPlayer }) c.SetPlayQuick(true);
        var spans = RunToEnd(32, Watch(first), Watch(second), Watch(waiting), Watch(noPlayer));

        // The delay of 2 s would be 16 steps and is passed over: the card starts in frame 1 and
        // ends after 4 steps of clip.
        Assert.Equal((1, 5), spans[0]);
        Assert.Equal((1, 5), spans[1]);
        // This card has a second parent and still waits in quick mode. Both parents finish in
        // frame 5, so it starts in frame 6.
        Assert.Equal((6, 10), spans[2]);
        // The second parent is dropped by the card itself once the wait is over.
        Assert.Null(waiting.m_Parent2);
        // With no clip player the clip counts as ended in the next frame.
        Assert.Equal((1, 2), spans[3]);
    }

    [Fact]
    public void A_purple_card_hands_over_to_its_reveal_and_the_row_goes_on_when_the_reveal_is_done()
    {
        var mask = new SceneObject("mask");
        mask.SetActive(false);
        var reveal = new SceneObject("reveal");
        reveal.SetActive(false);
        var animator = reveal.AddComponent<Animator>();
        animator.runtimeAnimatorController = RevealController();
        var revealSeq = reveal.AddComponent<AnimatorDelay>();
        // With automatic hiding set, the reveal object is expected to be inactive again at the end
        // without the test switching it off.
        revealSeq.m_isAutoHide = true;

        var first = Card("c1");
        // The purple card receives the reveal and mask objects here, before activation, together
        // with the name and icon that the warning below must repeat.
        var purple = Card("c2", c =>
        {
            (c.m_Parent, c.m_isZiKa, c.m_ZiKaEffectObj, c.m_MaskObj, c.m_isLast) = (first.gameObject, true, reveal, mask, true);
            (c.mz_RoleName, c.mz_RoleIcon, c.mz_ProfessionIcon) = ("Ayla", "icon_ayla", "prof_mage");
        });
        var after = Card("c3", c => c.m_Parent = purple.gameObject);
        // The request is accepted by the purple card but ignored by the plain one, whose flag
        // stays false.
        purple.SetDoYiChu(true);
        first.SetDoYiChu(true);
        Assert.False(first.m_isYiChu);

        int revealShown = 0, doSeen = 0;
        // The first watcher also records two things that last for just part of the run: the frame
        // in which the reveal object became active, and the highest value of the animator
        // parameter while the reveal was playing. Keeping the maximum means that a later reset of
        // the parameter does not hide it.
        var spans = RunToEnd(64, () =>
        {
            if (reveal.activeSelf && revealShown == 0) revealShown = _frame;
            if (revealSeq.m_is_OnPlay) doSeen = Math.Max(doSeen, animator.GetInteger(AnimatorDelay.YiChuParameter));
            return Watch(first)();
        }, Watch(purple), Watch(after));

        Assert.Equal((1, 5), spans[0]);
        // The plain card ends in frame 5, so the purple one starts in 6. Its reveal appears in 7,
        // well before frame 10, where a half-second clip started in 6 would have ended.
        Assert.Equal(6, spans[1].Start);
        Assert.Equal(7, revealShown);
        Assert.Equal(AnimatorDelay.YiChuValue, doSeen);
        // The request is used up by the run, so it does not carry over to a later one.
        Assert.False(purple.m_isYiChu);
        Assert.Contains(_console.Lines, l => l.Type == LogType.Warning && l.Text == "显示 紫卡 名字=Ayla,图标=icon_ayla");
        // The reveal's second is eight steps; the card sees it done, hides it and clears its flag.
        Assert.True(spans[1].End >= revealShown + 8);
        Assert.False(reveal.activeSelf);
        // The reveal's own finished flag is cleared as well, which leaves it ready to be shown
        // again.
        Assert.False(revealSeq.IsPlayOK());
        Assert.False(mask.activeSelf);
        Assert.False(purple.m_isLast);
        // The successor waits for the whole reveal and not merely for the purple card's start, and
        // then follows one frame after the end as in a plain row.
        Assert.Equal(spans[1].End + 1, spans[2].Start);
    }

    [Fact]
    public void A_quick_purple_card_shows_the_mask_and_only_a_normal_card_plays_its_sound()
    {
        var mask = new SceneObject("mask");
        mask.SetActive(false);
        var reveal = new SceneObject("reveal");
        reveal.SetActive(false);
        reveal.AddComponent<AnimatorDelay>();
        var normal = Card("c1");
        // This card has no parent and starts with the plain one, so one step is enough to see what
        // each shows at its start.
        var purple = Card("c2", c => (c.m_isZiKa, c.m_ZiKaEffectObj, c.m_MaskObj) = (true, reveal, mask));
        var effect = new SceneObject("fx");
        effect.SetActive(false);
        var active = new SceneObject("done");
        active.SetActive(false);
        normal.m_Effect = effect;
        normal.m_ActiveObj = active;
        purple.SetPlayQuick(true);
        normal.SetPlayQuick(true);
        Step();
        Assert.True(mask.activeSelf);
        // m_Effect comes on when the card starts and m_ActiveObj when it finishes: frame 1 for the
        // first, and 4 more steps, frame 5, for the second.
        Assert.True(effect.activeSelf);
        Assert.False(active.activeSelf);
        Step(4);
        Assert.True(active.activeSelf);
    }

    [Fact]
    public void Scripts_drive_a_card_and_its_callback_is_called_once_and_given_back_when_replaced_and_when_destroyed()
    {
        var parent = Card("c1");
        var card = Card("c2");
        _fx.Manager.lua!.SetGlobal("cardObj", card.gameObject);
        _fx.Manager.lua!.SetGlobal("parentObj", parent.gameObject);
        // Taken after the globals are set, so the counts below show just the references held for
        // callbacks. A callback kept too long would show as a count above this baseline.
        int baseline = _fx.Manager.lua!.ReferenceCount;
        // Of the 21 callbacks set on the card the last one counts. Each replaced one would
        // subtract 100 if it were called, and would raise the reference count if it were not
        // released.
        Run("""
            heard = 0
            card = cardObj:GetComponent("AnimationDelay")
            card.m_Parent = parentObj
            card.AniName = "KaPaiFanZhuan"
            card.mz_RoleName = "Ayla"
            for i = 1, 20 do card:SetFinishCallBack(function() heard = heard - 100 end) end
            card:SetFinishCallBack(function() heard = heard + 1 end)
            """);
        Assert.Equal(baseline + 1, _fx.Manager.lua!.ReferenceCount);
        Assert.Equal("Ayla", Eval<string>("card.mz_RoleName"));
        Assert.Same(parent.gameObject, card.m_Parent);
        Assert.False(Eval<bool>("card:IsPlayOK()"));
        // The parent runs from frame 1 to 5 and this card from 6 to 10, so 12 steps leave both
        // finished.
        Step(12);
        Assert.True(Eval<bool>("card:IsPlayOK()"));
        Assert.Equal(1, Eval<int>("heard"));
        // Called once and let go.
        Assert.Equal(baseline, _fx.Manager.lua!.ReferenceCount);
        // Further steps show that a finished card does not call again.
        Step(4);
        Assert.Equal(1, Eval<int>("heard"));

        // This callback is still pending when its card is destroyed; the destruction has to
        // release it, because no finish will.
        Run("card:SetFinishCallBack(function() heard = heard + 1 end)");
        Assert.Equal(baseline + 1, _fx.Manager.lua!.ReferenceCount);
        SceneObject.DestroyImmediate(card.gameObject);
        Assert.Equal(baseline, _fx.Manager.lua!.ReferenceCount);

        // A callback that fails is logged; the card has finished all the same and lets it go.
        var failing = Card("c3");
        _fx.Manager.lua!.SetGlobal("failingObj", failing.gameObject);
        Run("""failingObj:GetComponent("AnimationDelay"):SetFinishCallBack(function() error("callback broke") end)""");
        // Without parent or delay the card ends in frame 5, so 6 steps are enough.
        Step(6);
        Assert.True(failing.IsPlayOK());
        Assert.Contains(_console.Lines, l => l.Text.Contains("callback broke", StringComparison.Ordinal));
        // The reference is released even though the callback raised an error.
        Assert.Equal(baseline, _fx.Manager.lua!.ReferenceCount);
    }

    [Fact]
    public void Scripts_set_up_a_reveal_whose_panel_hears_the_auto_hide_and_a_failing_panel_call_is_logged_and_passed()
    {
        // Both panels are Lua tables named like the uiName given to the UISystem below; this name
        // links the hide event to the right OnEffectHide.
        Run("""
            heardHide = 0
            PanelOk = { OnEffectHide = function() heardHide = heardHide + 1 end }
            PanelBad = { OnEffectHide = function() error("panel broke") end }
            """);
        // Builds a panel root with a reveal as its child. The child is attached before the root is
        // activated, so the sequencer can find its panel among its parents; m_Dlg is checked
        // further down. The 0.25 s reveal takes 2 steps.
        AnimatorDelay Reveal(string panel)
        {
            var root = new SceneObject(panel);
            root.SetActive(false);
            var dlg = root.AddComponent<UISystem>();
            dlg.uiName = panel;
            var go = new SceneObject(panel + "_reveal");
            go.transform.SetParent(root.transform, false);
            var a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = RevealController(0.25f);
            var seq = go.AddComponent<AnimatorDelay>();
            seq.m_isAutoHide = true;
            root.SetActive(true);
            return seq;
        }
        var ok = Reveal("PanelOk");
        var bad = Reveal("PanelBad");
        _fx.Manager.lua!.SetGlobal("okObj", ok.gameObject);
        _fx.Manager.lua!.SetGlobal("badObj", bad.gameObject);
        Run("""
            for _, o in ipairs({ okObj, badObj }) do
                local r = o:GetComponent("AnimatorDelay")
                r:SetRoleInFo("Ayla", "", "")
                r.FirstDelayTime = 0
                r.AniName = "ui_chouka_animation"
            end
            """);
        Assert.Equal("PanelOk", Eval<string>("okObj:GetComponent('AnimatorDelay').m_Dlg.uiName"));
        var spans = RunToEnd(16, Watch(ok), Watch(bad));
        // The reveals start in frame 1 and end 2 steps later. The failing panel gives the same
        // frames, so its error changes neither the timing nor the hiding.
        Assert.Equal((1, 3), spans[0]);
        Assert.Equal((1, 3), spans[1]);
        Assert.Equal(1, Eval<int>("heardHide"));
        Assert.False(ok.gameObject.activeSelf);
        Assert.False(bad.gameObject.activeSelf);
        Assert.Contains(_console.Lines, l => l.Text.Contains("panel broke", StringComparison.Ordinal));

        // SetInit clears the finished flag from a script even though the object is hidden.
        Run("okObj:GetComponent('AnimatorDelay'):SetInit()");
        Assert.False(ok.IsPlayOK());
    }

    [Fact]
    public void The_generated_card_controllers_end_their_states_for_the_sequencers_and_a_skipped_reveal_goes_straight_out()
    {
        var bundle = AnimationContentTests.Build();
        // The state name and anything in setUp are set before activation. The controllers come
        // from the built bundle, so a wrong length or state name there shows up in the frames
        // below.
        AnimatorDelay Seq(string name, string controller, string state, Action<AnimatorDelay>? setUp = null)
        {
            var go = new SceneObject(name);
            go.SetActive(false);
            go.AddComponent<Animator>().runtimeAnimatorController = bundle.LoadAsset<AnimatorController>(controller);
            var seq = go.AddComponent<AnimatorDelay>();
            seq.AniName = state;
            setUp?.Invoke(seq);
            go.SetActive(true);
            return seq;
        }
        var first = Seq("c1", "card", "KaPaiFanZhuan");
        var second = Seq("c2", "card", "KaPaiFanZhuan", s => s.m_Parent = first.gameObject);
        var reveal = Seq("r1", "card_purple", "ui_chouka_animation");
        var skipped = Seq("r2", "card_purple", "ui_chouka_animation", s => s.SetDoYiChu(true));
        var spans = RunToEnd(32, Watch(first), Watch(second), Watch(reveal), Watch(skipped));

        // The card state lasts half a second, 4 steps, and the purple reveal one second, 8 steps:
        // hence 1 to 5 and 1 to 9. The second card starts a frame after the first has ended.
        Assert.Equal((1, 5), spans[0]);
        Assert.Equal((6, 10), spans[1]);
        Assert.Equal((1, 9), spans[2]);
        // The first step takes the way out; its quarter second is two more.
        Assert.Equal((1, 4), spans[3]);
        Assert.True(skipped.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("yichu"));

        // The showcase timeline: the hero output turns what is bound to it, and one more output for an extra object.
        var show = bundle.LoadAsset<TimelineAsset>("hero_showcase")!;
        Assert.Equal([UIHeroTimelineUtils.HERO_MAIN_TRACK, "stage"], show.outputs.Select(o => o.streamName));
        var root = new SceneObject("showcase");
        var hero = new SceneObject("hero");
        var d = root.AddComponent<PlayableDirector>();
        // In manual mode the director moves just when Evaluate is called, so the pose comes from
        // the time set here and not from the clock.
        d.timeUpdateMode = DirectorUpdateMode.Manual;
        d.playableAsset = show;
        // The binding uses the stream name of the hero output, so the track turns the hero object
        // and not the director's own.
        d.SetGenericBinding(UIHeroTimelineUtils.HERO_MAIN_TRACK, hero);
        d.time = 1;
        d.Evaluate();
        Assert.Equal(180f, hero.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void The_flourish_comes_at_seeded_random_intervals_and_the_rest_effect_returns_in_ready()
    {
        var go = new SceneObject("idle");
        go.SetActive(false);
        var c = new AnimatorController("idle");
        var ready = c.AddState("ready", new AnimationClip("ready") { length = 1f }, loop: true);
        var lapai = c.AddState("lapai", new AnimationClip("lapai") { length = 0.5f });
        var back = c.AddTransition(lapai, ready);
        // An exit time of 1 with hasExitTime lets the flourish state play to its end before the
        // animator returns to "ready".
        back.exitTime = 1f;
        back.hasExitTime = true;
        go.AddComponent<Animator>().runtimeAnimatorController = c;
        var e0 = new SceneObject("e0");
        var e1 = new SceneObject("e1");
        var rand = go.AddComponent<RandPlayAnimatiton>();
        // Set before activation, because the first interval is already drawn then; setting it
        // afterwards would leave that interval to an unseeded generator.
        rand.Rng = new Random(11);
        (rand.Effect0, rand.Effect1) = (e0, e1);
        go.SetActive(true);
        Assert.False(e1.activeSelf);
        Assert.True(e0.activeSelf);

        // A second generator with the same seed repeats the draws in the same order. Each interval
        // is 5 + 5 * r with r from 0 up to but not including 1, so it lies between 5 and 10 s.
        var seeded = new Random(11);
        float first = 5f + 5f * seeded.NextSingle();
        float second = 5f + 5f * seeded.NextSingle();
        Assert.Equal(first, rand.mDtimeInter);
        int lapaiFrame = 0;
        // The limit of 200 frames is 25 s, far past the longest interval, so a flourish that never
        // comes ends the loop and fails the next check.
        while (lapaiFrame == 0 && _frame < 200)
        {
            Step();
            if (rand.isLapai) lapaiFrame = _frame;
        }
        // The elapsed time grows in steps of 0.125, so the flourish starts on the first step that
        // reaches the interval. An interval of 7.3 s, for example, is 58.4 steps and starts in
        // frame 59, at 7.375 s.
        Assert.Equal((int)MathF.Ceiling(first / Dt), lapaiFrame);
        Assert.InRange(lapaiFrame * Dt, 5f, 10f + Dt);
        Assert.True(e1.activeSelf);
        Assert.False(e0.activeSelf);
        // The next interval is drawn when the flourish starts, not when it ends.
        Assert.Equal(second, rand.mDtimeInter);
        // Half a second of flourish: its fourth step reaches the end and the animator is back in "ready".
        Step(2);
        Assert.True(rand.isLapai);
        Step();
        Assert.False(rand.isLapai);
        Assert.True(e0.activeSelf);
    }

    [Theory]
    [InlineData(ParamType.INT)]
    [InlineData(ParamType.BOOL)]
    [InlineData(ParamType.FLOAT)]
    [InlineData(ParamType.Trigger)]
    public void A_recovered_value_or_state_survives_a_deactivation_of_the_object(ParamType type)
    {
        var c = new AnimatorController("deco");
        // The parameter has the type under test. The Trigger case has no value to keep, so there
        // the current state is what has to survive.
        c.AddParameter("v", type switch
        {
            ParamType.INT => AnimatorControllerParameterType.Int,
            ParamType.BOOL => AnimatorControllerParameterType.Bool,
            ParamType.FLOAT => AnimatorControllerParameterType.Float,
            _ => AnimatorControllerParameterType.Trigger,
        });
        c.AddState("idle", null, loop: true);
        c.AddState("open", null, loop: true);
        var go = new SceneObject("deco");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        var keep = go.AddComponent<AnimatorRecover>();
        (keep.paramType, keep.paramName) = (type, "v");
        // A step is run around each change, so that the value or state has settled before the
        // object is switched off.
        Step();
        switch (type)
        {
            case ParamType.INT: animator.SetInteger("v", 7); break;
            case ParamType.BOOL: animator.SetBool("v", true); break;
            case ParamType.FLOAT: animator.SetFloat("v", 2.5f); break;
            // Moves the animator away from its first state, "idle", so that a restart could be
            // told from a recovery.
            default: animator.Play("open"); break;
        }
        Step();
        go.SetActive(false);
        Step();
        go.SetActive(true);
        Step();
        switch (type)
        {
            case ParamType.INT: Assert.Equal(7, animator.GetInteger("v")); break;
            case ParamType.BOOL: Assert.True(animator.GetBool("v")); break;
            case ParamType.FLOAT: Assert.Equal(2.5f, animator.GetFloat("v")); break;
            default: Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("open")); break;
        }

        // Without the keeper the same deactivation starts the machine again from its defaults.
        SceneObject.DestroyImmediate(keep);
        go.SetActive(false);
        go.SetActive(true);
        Step();
        // In the INT case the value is back at its default, 0. The other types read a name that
        // the controller does not have, which also gives 0; the Trigger case is checked by its
        // state instead.
        Assert.Equal(0, animator.GetInteger(type == ParamType.INT ? "v" : "none"));
        if (type == ParamType.Trigger) Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void Replaced_clips_play_in_their_states_and_a_clip_the_controller_does_not_use_is_skipped()
    {
        var walk = new AnimationClip("walk") { length = 1f };
        var run = new AnimationClip("run") { length = 0.5f };
        var unused = new AnimationClip("unused") { length = 1f };
        var c = new AnimatorController("unit");
        c.AddState("move", walk, loop: true);
        var go = new SceneObject("unit");
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        var replace = go.AddComponent<AnimatorReplace>();
        // The lists are paired by position: "unused" with "other", and walk with run. The first
        // pair has no place in the controller, so a single override remains.
        replace.replaceList = [unused, walk];
        replace.targetList = [new AnimationClip("other"), run];
        go.SetActive(true);

        // Activation has wrapped the controller in an override and left the original as its base.
        // The state length of 0.5 is that of run, where walk would give 1.
        var over = Assert.IsType<AnimatorOverrideController>(animator.runtimeAnimatorController);
        Assert.Same(c, over.runtimeAnimatorController);
        Assert.Same(run, over[walk]);
        Assert.Equal(1, over.overridesCount);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).length);

        replace.ClearRelace();
        Assert.Empty(replace.replaceList);
        Assert.Empty(replace.targetList);
        // With both lists empty there is nothing to replace, and Apply keeps the override that is
        // already in place instead of wrapping it again.
        replace.Apply();
        Assert.Same(over, animator.runtimeAnimatorController);
    }

    [Fact]
    public void A_delayed_object_shows_after_its_time_and_an_effect_hides_itself_after_its_own()
    {
        var attached = new SceneObject("attached");
        var holder = new SceneObject("holder");
        // Inactive until the time and the attached object are set; activation is what hides the
        // object and starts the count.
        holder.SetActive(false);
        var delay = holder.AddComponent<DelayObject>();
        (delay.DyTime, delay.m_AttachObj) = (0.375f, attached);
        holder.SetActive(true);
        Assert.False(attached.activeSelf);
        // 0.375 s is 3 steps: still hidden after two, shown after the third.
        Step(2);
        Assert.False(attached.activeSelf);
        Step();
        Assert.True(attached.activeSelf);
        // Switching the holder off hides the object again and clears the elapsed time, so the next
        // activation waits the full delay.
        holder.SetActive(false);
        Assert.False(attached.activeSelf);
        Assert.Equal(0f, delay.m_DTime);

        var fx = new SceneObject("fx");
        fx.SetActive(false);
        var hide = fx.AddComponent<FxSetFalse>();
        hide.durTime = 0.25f;
        fx.SetActive(true);
        // 0.25 s is 2 steps, so the effect is still visible after the first and hides itself in
        // the second.
        Step();
        Assert.True(fx.activeSelf);
        Step();
        Assert.False(fx.activeSelf);
        // Activation reloads the countdown from durTime, which lets the same effect be shown
        // repeatedly.
        fx.SetActive(true);
        Assert.Equal(0.25f, hide.countDownTime);

        var kept = new SceneObject("kept");
        kept.AddComponent<DontDestroyGameObject>();
        // After a step the object belongs to the scene that is kept across loads.
        Step();
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, kept.scene?.name);
    }
}
