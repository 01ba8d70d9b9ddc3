using ContentGen;
using Engine;
using Engine.Animation;
using Engine.Loop;
using Engine.Scene;
using Game;

namespace EndToEnd.Tests;

/// <summary>
/// The effects scene's row of cards and hero showcase as its script drives them, on a stepped clock
/// (steps of 1/64 s, exact in binary): the cards turn one after another with the purple card's reveal
/// between, the row's end comes with every card turned, the quick mode turns all but the card that
/// waits for the purple one at once, and the showcase plays on the engine clock only once the timeline,
/// the hero and the platform have arrived, with a superseded hero's late copy destroyed.
/// </summary>
public sealed class EffectsCardsTests : SampleGameFixture
{
    const float Dt = 1f / 64;
    readonly HeadlessHost _host = new();
    int _frame;

    public EffectsCardsTests()
        : base("effects-cards")
    {
    }

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    T? Eval<T>(string expression)
    {
        Lua.DoString("EffectsCardsResult_ = " + expression);
        return Lua.GetGlobal<T>("EffectsCardsResult_");
    }

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(Dt, Dt);
            _frame++;
        }
    }

    void StepUntil(Func<bool> done, int limit = 2000)
    {
        for (int i = 0; i < limit && !done(); i++) Step();
        Assert.True(done(), "the awaited state came within the bound; last script error: " + Debugger.LastScriptError?.Message);
    }

    /// <summary>The first panel up, then the effects scene opened and its row shown.</summary>
    Transform OpenScene()
    {
        for (int i = 0; i < 2000 && UIManager.instance?.IsUIOpen("PanelMain") != true; i++)
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(UIManager.instance?.IsUIOpen("PanelMain"), "the first panel opens");
        var panel = UIManager.instance!.Open(EffectsScene.Panel)!;
        StepUntil(() => panel.transform.Find($"Stage/{EffectsCards.Showcase}") is not null);
        _frame = 0;
        return panel.transform;
    }

    static AnimationDelay[] Cards(Transform panel) =>
        [.. Enumerable.Range(1, EffectsCards.Cards).Select(i => panel.Find($"Cards/{EffectsCards.Row}/Row/Card{i}")!.GetComponent<AnimationDelay>()!)];

    static List<SceneObject> Live(Transform under, string name) =>
        [.. under.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.gameObject).Where(g => g.name == name && !g.IsDestroyed)];

    /// <summary>The frame each card started and finished in, stepping until the row's end is reported.</summary>
    (int Start, int End)[] TurnRow(AnimationDelay[] cards, Action? eachFrame = null)
    {
        var spans = new (int Start, int End)[cards.Length];
        for (int n = 0; n < 2000 && !Lua.GetGlobal<bool>("PanelEffectsCards.done"); n++)
        {
            Step();
            eachFrame?.Invoke();
            for (int i = 0; i < cards.Length; i++)
            {
                if (cards[i].m_is_DelayOK && spans[i].Start == 0) spans[i].Start = _frame;
                if (cards[i].IsPlayOK() && spans[i].End == 0) spans[i].End = _frame;
            }
        }
        Assert.True(Lua.GetGlobal<bool>("PanelEffectsCards.done"), "the row's end is reported");
        // The end comes in the frame the last card finished, with all of them turned.
        Assert.All(cards, c => Assert.True(c.IsPlayOK(), c.name + " has turned"));
        Assert.Equal(cards.Length, Lua.GetGlobal<int>("PanelEffectsCards.turnedAtEnd"));
        Assert.Equal(cards.Length, Lua.GetGlobal<int>("PanelEffectsCards.flipped"));
        return spans;
    }

    [Fact]
    public void The_row_turns_card_after_card_and_ends_with_all_turned_and_the_showcase_plays_on_the_clock_once_its_loads_are_in()
    {
        using var console = EngineConsole.StartCapture();
        var panel = OpenScene();
        var cards = Cards(panel);
        var show = panel.Find($"Stage/{EffectsCards.Showcase}")!.GetComponent<UIHeroTimelineUtils>()!;
        var director = show.director!;
        var reveal = panel.Find($"Cards/{EffectsCards.Row}/Reveal")!.gameObject;
        // The loads are asked for and the showcase waits for them.
        Assert.Equal(PlayState.Paused, director.state);
        Assert.True(show.IsWaitTimelinePlay);

        // Per frame: whether all the showcase waits for was in before the frame, and the director's clock.
        var clock = new List<(bool AllIn, PlayState State, double Time)>();
        int revealFrom = 0, revealTo = 0;
        var spans = TurnRow(cards, () =>
        {
            clock.Add((show.IsTimelineLoaded && show.IsModelLoaded && show.IsAssetLoaded, director.state, director.time));
            if (reveal.activeSelf && revealFrom == 0) revealFrom = _frame;
            if (!reveal.activeSelf && revealFrom > 0 && revealTo == 0) revealTo = _frame;
        });

        // The first card waits its delay; each later one starts in the frame after its predecessor finished.
        Assert.InRange(spans[0].Start, (int)(EffectsCards.FirstDelay / Dt), (int)(EffectsCards.FirstDelay / Dt) + 2);
        for (int i = 1; i < spans.Length; i++) Assert.Equal(spans[i - 1].End + 1, spans[i].Start);
        Assert.Equal("1,2,3,4,5", Eval<string>("table.concat(PanelEffectsCards.order, ',')"));
        // The purple card's reveal shows while it plays and goes with its end; the row goes on after it.
        var purple = spans[EffectsCards.Purple - 1];
        Assert.InRange(revealFrom, purple.Start, purple.Start + 2);
        Assert.Equal(purple.End, revealTo);
        Assert.True(purple.End - purple.Start >= 1 / Dt, "the purple card lasts its reveal's second");
        string role = Eval<string>("Data.TextData(233)")!;
        Assert.Equal(role, panel.Find($"Cards/{EffectsCards.Row}/Reveal/name")!.GetComponent<UIText>()!.text);
        Assert.Contains(console.Lines, l => l.Type == LogType.Warning && l.Text == "显示 紫卡 名字=" + role + ",图标=effects_cards_role");
        Assert.All(cards, c => Assert.True(c.transform.Find("front")!.gameObject.activeSelf && c.transform.Find("Done")!.gameObject.activeSelf));

        // The showcase: nothing plays before the timeline, the hero and the platform are all in; from then
        // on the director's time moves by the frame's time, and the hero turns with it.
        int first = clock.FindIndex(c => c.State == PlayState.Playing);
        Assert.True(first >= 0, "the showcase plays");
        Assert.All(clock.Take(first), c => Assert.NotEqual(PlayState.Playing, c.State));
        Assert.All(clock.Skip(first), c => Assert.True(c.AllIn && c.State == PlayState.Playing));
        for (int k = first + 1; k < clock.Count && clock[k].Time < 2; k++) Assert.Equal(clock[k - 1].Time + Dt, clock[k].Time);
        var hero = show._MainHeroObj!;
        Assert.Equal(EffectsCards.Heroes[0], hero.name);
        Assert.Same(hero, director.GetGenericBinding(UIHeroTimelineUtils.HERO_MAIN_TRACK));
        Assert.Same(show.rotateLayerObj!.transform, hero.transform.parent);
        var platform = Assert.IsType<SceneObject>(director.GetGenericBinding("stage"));
        Assert.Equal(EffectsCards.Stage, platform.name);
        Assert.True(platform.activeSelf);
        Assert.False(show.transform.Find("heroSlot")!.gameObject.activeSelf);
        Assert.False(show.transform.Find("stageSlot")!.gameObject.activeSelf);
        Assert.Equal(new System.Numerics.Vector3(EffectsCards.SlotX, 0, EffectsCards.SlotZ), hero.transform.localPosition);

        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Equal(0, Debugger.ScriptErrorCount);
    }

    [Fact]
    public void Quick_mode_turns_all_but_the_waiting_card_at_once_and_a_superseded_hero_is_dropped()
    {
        using var console = EngineConsole.StartCapture();
        var panel = OpenScene();
        var cards = Cards(panel);
        TurnRow(cards);
        var row = panel.Find($"Cards/{EffectsCards.Row}")!;
        var mask = row.Find("Mask")!.gameObject;
        var animator = row.Find("Reveal")!.GetComponent<Animator>()!;

        // "Quick": all start in the first frame but the card after the purple one, which waits for it; the
        // mask shows while the purple card plays and its reveal goes straight out.
        row.GetComponent<UIMod>()!.OnEvent(UIEVENT.UIBUTTON_CLICK, EffectsCards.QuickControl, 0);
        Assert.False(Lua.GetGlobal<bool>("PanelEffectsCards.done"));
        Assert.All(cards, c => Assert.False(c.transform.Find("front")!.gameObject.activeSelf));
        _frame = 0;
        bool masked = false, wentOut = false;
        var spans = TurnRow(cards, () =>
        {
            masked |= mask.activeSelf;
            wentOut |= animator.isActiveAndEnabled && animator.GetCurrentAnimatorStateInfo(0).IsName("yichu");
        });
        for (int i = 0; i < spans.Length; i++)
        {
            if (i == EffectsCards.Purple) Assert.Equal(spans[EffectsCards.Purple - 1].End + 1, spans[i].Start);
            else Assert.Equal(1, spans[i].Start);
        }
        Assert.True(masked && wentOut, $"the mask showed ({masked}) and the reveal went out ({wentOut})");
        Assert.False(mask.activeSelf);
        Assert.Equal(2, Lua.GetGlobal<int>("PanelEffectsCards.rows"));

        // Two switches in one frame: the first hero asked for comes late and is destroyed, the second plays.
        var show = panel.Find($"Stage/{EffectsCards.Showcase}")!.GetComponent<UIHeroTimelineUtils>()!;
        StepUntil(() => show.director!.state == PlayState.Playing && show.IsModelLoaded);
        var before = show._MainHeroObj!;
        Lua.DoString("local m = require('ui.PanelEffectsCards') m.SwitchHero() m.SwitchHero()");
        Assert.Equal(EffectsCards.Heroes[0], Lua.GetGlobal<string>("PanelEffectsCards.hero"));
        StepUntil(() => show.IsModelLoaded);
        Step(2);
        var hero = show._MainHeroObj!;
        Assert.NotSame(before, hero);
        Assert.Equal(EffectsCards.Heroes[0], hero.name);
        Assert.Empty(Live(show.transform, EffectsCards.Heroes[1]));
        // The hero shown before is destroyed once the new one is in, not left hidden.
        Assert.Same(hero, Assert.Single(Live(show.transform, EffectsCards.Heroes[0])));
        Assert.True(before.IsDestroyed);
        Assert.True(hero.activeSelf);
        Assert.Same(hero, show.director!.GetGenericBinding(UIHeroTimelineUtils.HERO_MAIN_TRACK));
        Assert.Equal(PlayState.Playing, show.director.state);
        Assert.True(show.director.time < 0.5, $"the showcase started again: {show.director.time}");

        // A panel opened again from the cache runs its script's OnOpen again: the row and the showcase it holds stay as they are.
        Lua.DoString("local p = require('ui.PanelEffects') p.OnOpen(p.go)");
        Step(2);
        Assert.Single(Live(panel, EffectsCards.Row));
        Assert.Single(Live(panel, EffectsCards.Showcase));
        Assert.Same(hero, show._MainHeroObj);

        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Equal(0, Debugger.ScriptErrorCount);
    }
}
