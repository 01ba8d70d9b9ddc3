using System.Numerics;
using ContentGen;
using Engine;
using Engine.Animation;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The effects scene's row of cards and hero showcase in a real window, the scene opened from the first
/// panel by a click: the cards turn face up on screen one after another (the purple one purple), the
/// script hears the row's end, "Replay" lays them face down again, and the showcase's hero turns on the
/// stage, the other hero in its place once "Hero" is clicked.
/// </summary>
public sealed class EffectsCardsWindowTests : SampleGameFixture
{
    public EffectsCardsWindowTests()
        : base("effects-cards-window")
    {
    }

    static Vector2 Design(float x, float y) => new(540 + x, 960 + y);

    string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("EFFECTS_SHOTS") ?? Persistent, name);

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    static Vector2 CardCentre(int card) => Design(EffectsCards.CardCentreX(card), EffectsScene.CardsY);

    static bool FaceUp((int R, int G, int B) c) => c.R > 200 && c.G > 150 && c.B < 120;

    static bool Purple((int R, int G, int B) c) => c.R > 120 && c.B > 180 && c.G < 120;

    static bool FaceDown((int R, int G, int B) c) => c.B > 110 && c.R < 90 && c.G < 110;

    static void RunUntil(WindowHost host, Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(4);
        }
    }

    static void Click(WindowHost host, Vector2 at)
    {
        // The shared filter drops a second click on one control within a short time.
        Thread.Sleep(250);
        WindowClicks.Click(host, at);
        host.RunFrames(3);
    }

    /// <summary>Points of a box round the hero on screen that pass a test, every 3 design pixels.</summary>
    static int Count(Shot shot, (Vector2 Min, Vector2 Max) box, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (float y = box.Min.Y; y <= box.Max.Y; y += 3)
        {
            for (float x = box.Min.X; x <= box.Max.X; x += 3)
                if (test(shot.At(x, y))) n++;
        }
        return n;
    }

    static int Moved(Shot a, Shot b, (Vector2 Min, Vector2 Max) box)
    {
        int n = 0;
        for (float y = box.Min.Y; y <= box.Max.Y; y += 3)
        {
            for (float x = box.Min.X; x <= box.Max.X; x += 3)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        }
        return n;
    }

    [WindowFact]
    public void The_cards_turn_face_up_one_after_another_and_the_showcase_turns_its_hero()
    {
        using var console = EngineConsole.StartCapture();
        using var host = OpenOnFirstPanel("Game Shell cards test", scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        TakeWhen(host, ShotPath("cards-first-panel.png"), s => s.At(540 - 355, 960 - 545).R > 200);
        WindowClicks.Click(host, Design(-355, -545));
        RunUntil(host, () => ui.IsUIOpen(EffectsScene.Panel) && ui.GetDlg(EffectsScene.Panel)!.transform.Find($"Cards/{EffectsCards.Row}") is not null);
        Assert.True(ui.IsUIOpen(EffectsScene.Panel), "the Effects button opens the effects scene");
        var panel = ui.GetDlg(EffectsScene.Panel)!.transform;
        var cards = Enumerable.Range(1, EffectsCards.Cards)
            .Select(i => panel.Find($"Cards/{EffectsCards.Row}/Row/Card{i}")!.GetComponent<AnimationDelay>()!).ToArray();
        Assert.All(cards, c => Assert.False(c.IsPlayOK()));

        // Each time one more card has finished, the picture shows exactly the cards before it face up.
        int seen = 0;
        for (int n = 0; n < 3000 && seen < cards.Length; n++)
        {
            host.RunFrames(1);
            int turned = cards.Count(c => c.IsPlayOK());
            if (turned == seen) continue;
            Assert.Equal(seen + 1, turned);
            Assert.True(cards[turned - 1].IsPlayOK(), $"card {turned} is the one that finished");
            var shot = Take(host, ShotPath($"cards-{turned}.png"));
            for (int i = 1; i <= cards.Length; i++)
            {
                var c = shot.At(CardCentre(i).X, CardCentre(i).Y);
                if (i > turned) Assert.True(FaceDown(c), $"with {turned} turned, card {i} is face down: {c}");
                else if (i == EffectsCards.Purple) Assert.True(Purple(c), $"with {turned} turned, the purple card shows purple: {c}");
                else Assert.True(FaceUp(c), $"with {turned} turned, card {i} is face up: {c}");
            }
            seen = turned;
        }
        Assert.Equal(cards.Length, seen);
        Assert.True(Lua.GetGlobal<bool>("PanelEffectsCards.done"), "the script heard the row's end");
        Assert.Equal(cards.Length, Lua.GetGlobal<int>("PanelEffectsCards.turnedAtEnd"));

        // "Replay" lays the row face down again, and it turns over once more.
        Click(host, Design(EffectsCards.ButtonX[0], EffectsScene.CardsY));
        var down = Take(host, ShotPath("cards-replay.png"));
        Assert.All(Enumerable.Range(2, cards.Length - 1), i => Assert.True(FaceDown(down.At(CardCentre(i).X, CardCentre(i).Y)), $"card {i} is face down again"));
        RunUntil(host, () => Lua.GetGlobal<int>("PanelEffectsCards.rows") == 2, 3000);
        Assert.Equal(2, Lua.GetGlobal<int>("PanelEffectsCards.rows"));

        // The showcase: the knight on its platform, then the mage in its place, turning.
        var show = panel.Find($"Stage/{EffectsCards.Showcase}")!.GetComponent<UIHeroTimelineUtils>()!;
        var camera = panel.Find("Stage/StageCamera")!.GetComponent<Camera>()!;
        RunUntil(host, () => show.director!.state == PlayState.Playing && show.IsModelLoaded);
        var slot = show.transform.Find("heroSlot")!.position;
        var feet = camera.WorldToScreenPoint(slot);
        var head = camera.WorldToScreenPoint(slot + new Vector3(0, 2.1f, 0));
        float perUnit = (head.Y - feet.Y) / 2.1f;
        var box = (new Vector2(feet.X - 1.4f * perUnit, feet.Y - 0.2f * perUnit), new Vector2(feet.X + 1.4f * perUnit, head.Y + 0.2f * perUnit));
        // The knight's coat is blue with more green than red; the mage's coat, lit face on, is blue with more red than green.
        static bool Blue((int R, int G, int B) c) => c.B > c.R + 110 && c.B > c.G + 80 && c.G > c.R + 10;
        static bool Violet((int R, int G, int B) c) => c.R > c.G + 40 && c.B > c.G + 40;
        static bool Cyan((int R, int G, int B) c) => c.G > 100 && c.B > 100 && c.R < 90;
        var knight = TakeWhen(host, ShotPath("cards-knight.png"), s => Count(s, box, Blue) > 20);
        Assert.True(Count(knight, box, Blue) > 20, $"the knight's blue coat shows: {Count(knight, box, Blue)} points");
        Assert.True(Count(knight, box, Cyan) > 5, $"the platform shows under it: {Count(knight, box, Cyan)} points");
        Assert.True(Count(knight, box, Violet) < 5, "no mage yet");

        Click(host, Design(EffectsCards.ButtonX[2], EffectsScene.CardsY));
        RunUntil(host, () => show._MainHeroObj?.name == EffectsCards.Heroes[1] && show.IsModelLoaded);
        Assert.Equal(EffectsCards.Heroes[1], show._MainHeroObj?.name);
        Assert.Equal(PlayState.Playing, show.director!.state);
        var first = Take(host, ShotPath("cards-mage-1.png"));
        double from = show.director.time;
        RunUntil(host, () => show.director.time >= from + 0.3);
        var second = Take(host, ShotPath("cards-mage-2.png"));
        Assert.True(show.director.time < show.director.duration, "the mage is still turning");
        Assert.True(Count(second, box, Violet) > 20, $"the mage's violet coat shows: {Count(second, box, Violet)} points");
        Assert.True(Count(second, box, Blue) < 5, $"the knight is gone from its place: {Count(second, box, Blue)} blue points in {box}");
        Assert.True(Moved(first, second, box) > 30, $"the hero turns: {Moved(first, second, box)} points changed");

        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
