using System.Numerics;
using ContentGen;
using Engine.Physics;
using Engine.Render;
using Game;
using static EndToEnd.Tests.BattleWindowTests;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's dog-and-bee game in a real window: opened from the first panel through the mini-games menu by
/// clicks, it draws its level; a drag of the display server's mouse over it draws a line that shows in the
/// line's colour where the line's body is, and the script hears the line finished and sets the game going.
/// </summary>
public sealed class DogBeeWindowTests : SampleGameFixture
{
    public DogBeeWindowTests()
        : base("dogbee")
    {
    }

    string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("DOGBEE_SHOTS") ?? Persistent, name);

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    static bool LineInk((int R, int G, int B) c) => c.B > 100 && c.B > c.R + 60 && c.B > c.G + 60;

    static bool HeadInk((int R, int G, int B) c) => c.R > 180 && c.G is > 110 and < 190 && c.B < 110;

    [WindowFact]
    public void The_menu_opens_the_game_where_a_mouse_drag_draws_a_line_that_falls_and_is_heard()
    {
        const string title = "Game Shell dog-and-bee test";
        using var host = MiniGamesWindowTests.OpenMenu(title);
        var ui = UIManager.instance!;
        var (x, y) = MiniGames.GameButton(0);
        Click(host, Design(x, y));
        RunUntil(host, () => ui.IsUIOpen(DogBeeScene.Panel));
        host.RunFrames(6);
        Assert.True(ui.IsUIOpen(DogBeeScene.Panel), "the menu's first button opens the dog-and-bee game");
        var game = DogBeeManager.Inst;
        Assert.NotNull(game);
        Assert.Equal(DogBeeState.Prepare, game.GameState);
        var camera = game.transform.Find("Camera")!.GetComponent<Camera>()!;
        var heads = game.DogHeads!;
        Assert.Equal(2, heads.Length);

        var level = TakeWhen(host, ShotPath("dogbee-level.png"), s => heads.All(h => Points(s, OnScreen(camera, h!.transform.position), 12, HeadInk) > 20));
        foreach (var h in heads) Assert.True(Points(level, OnScreen(camera, h!.transform.position), 12, HeadInk) > 20, $"the dog head at {h.transform.position} shows");

        // Over both heads, clear of every collider: left to right at y -3.
        var from = OnScreen(camera, new Vector3(-2.6f, -3f, 0f));
        var to = OnScreen(camera, new Vector3(2.6f, -3f, 0f));
        WindowClicks.MouseDrag(host, WindowClicks.FindWindow(title), from, to, 14);
        RunUntil(host, () => Lua.GetGlobal<string>("PanelDogBeeHeard")?.StartsWith('1') == true, 100);
        Assert.StartsWith("1", Lua.GetGlobal<string>("PanelDogBeeHeard"));
        Assert.NotEqual(DogBeeState.Prepare, game.GameState);
        var line = game.lineBrush!.Lines.Single();
        var boxes = line.GetComponentsInChildren<BoxCollider2D>();
        Assert.InRange(boxes.Length, 5, 200);
        Assert.NotNull(line.GetComponent<Rigidbody2D>());

        // The drawing goes where the line's body goes: read where its segments are in the frame that is shot.
        var renderer = line.GetComponent<LineRenderer>()!;
        Vector2[] Drawn()
        {
            var points = new Vector2[renderer.positionCount - 1];
            for (int i = 0; i < points.Length; i++)
            {
                var mid = (renderer.GetPosition(i) + renderer.GetPosition(i + 1)) / 2f;
                points[i] = OnScreen(camera, renderer.transform.TransformPoint(mid));
            }
            return points;
        }
        Vector2[] seen = [];
        var drawn = TakeWhen(host, ShotPath("dogbee-line.png"), s => (seen = Drawn()).Count(p => Points(s, p, 3, LineInk) > 0) >= seen.Length - 1);
        var inked = seen.Count(p => Points(drawn, p, 3, LineInk) > 0);
        Assert.True(inked >= seen.Length - 1, $"the line shows at {inked} of its {seen.Length} segments");
        // Nowhere else in the level: the sky above the line has none of its colour.
        Assert.Equal(0, Points(drawn, OnScreen(camera, new Vector3(0f, 0.5f, 0f)), 20, LineInk));

        // Played to its end: a dog is reached, or the dogs stay unhurt and the script shows the result.
        RunUntil(host, () => game.GameState is DogBeeState.Over or DogBeeState.Result, 2400);
        Assert.True(game.GameState is DogBeeState.Over or DogBeeState.Result, $"the game ends; it is {game.GameState}");
        Assert.Contains(Lua.GetGlobal<string>("PanelDogBeeLast.line"), new[] { "game over", "the dogs are safe" });
        if (game.GameState == DogBeeState.Result) Assert.Equal(RigidbodyType2D.Kinematic, line.GetComponent<Rigidbody2D>()!.bodyType);
        else Assert.Equal("1,2", Lua.GetGlobal<string>("PanelDogBeeHeard"));
        TakeWhen(host, ShotPath("dogbee-end.png"), _ => true);

        // A reset takes the line away and the game starts again.
        Click(host, Design(355, DogBeeScene.ButtonsY));
        RunUntil(host, () => game.GameState == DogBeeState.Prepare && line == null, 100);
        Assert.Equal(DogBeeState.Prepare, game.GameState);
        Assert.True(line == null, "Reset takes the line away");
        Assert.Equal(DogBeeScene.ResetControl, Lua.GetGlobal<int>("PanelDogBeeLast.control"));
    }
}
