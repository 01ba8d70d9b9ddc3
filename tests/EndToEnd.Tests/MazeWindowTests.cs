using System.Numerics;
using ContentGen;
using Engine.Render;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.BattleWindowTests;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's maze in a real window, opened from the first panel through the mini-games menu: its rows of
/// islands draw under the maze camera and bob, a click on an island of the row in play chooses it (the
/// others of the row go), and the player crosses row by row to the goal.
/// </summary>
public sealed class MazeWindowTests : SampleGameFixture
{
    public MazeWindowTests()
        : base("maze")
    {
    }

    string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("MINIGAMES_SHOTS") ?? Persistent, name);

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    static bool Land((int R, int G, int B) c) => c.G > 120 && c.G > c.R + 30 && c.G > c.B + 20;

    static bool Water((int R, int G, int B) c) => c.B > 120 && c.B > c.R + 40 && c.B > c.G;

    static Vector2 Where(Camera cam, MazeItem item) => OnScreen(cam, item.item!.transform.position);

    [WindowFact]
    public void The_maze_shows_its_bobbing_rows_and_is_crossed_by_clicks_row_by_row_to_the_goal()
    {
        using var host = MiniGamesWindowTests.OpenMenu("Game Shell maze test");
        var ui = UIManager.instance!;
        var (bx, by) = MiniGames.GameButton(2);
        Click(host, Design(bx, by));
        RunUntil(host, () => ui.IsUIOpen(MazeScene.Panel));
        host.RunFrames(6);
        Assert.True(ui.IsUIOpen(MazeScene.Panel), "the menu opens the maze");
        var map = SceneObject.FindObjectsOfType<MazeMap>().Single(m => m.gameObject.activeInHierarchy);
        var cam = map.transform.parent!.Find("MazeCamera")!.GetComponent<Camera>()!;
        Assert.NotNull(cam.GetComponent<CameraMazeCtrl>());
        Assert.Equal(MazeScene.Rows, map.Rows.Count);
        // Numbered from 1 across the rows; the last row shows only its goal.
        Assert.Equal(Enumerable.Range(1, 3 * (MazeScene.Rows - 1)), map.Rows.Take(MazeScene.Rows - 1).SelectMany(r => r.Items!).Select(i => i.id));
        Assert.Equal([false, true, false], map.Rows[^1].Items!.Select(i => i.show));

        var shown = map.Rows.SelectMany(r => r.Items!).Where(i => i.show).ToList();
        var first = TakeWhen(host, ShotPath("maze.png"), s => shown.All(i => Land(s.At(Where(cam, i).X, Where(cam, i).Y))));
        foreach (var item in shown)
        {
            var at = Where(cam, item);
            Assert.True(Land(first.At(at.X, at.Y)), $"island {item.id} draws at {at}: {first.At(at.X, at.Y)}");
        }
        var gone = map.Rows[^1].Items![0].item!.transform.position;
        var sea = OnScreen(cam, gone);
        Assert.True(Water(first.At(sea.X, sea.Y)), $"the sea shows where the last row's hidden island stands: {first.At(sea.X, sea.Y)}");

        // The islands bob: over a second each moves, within its band.
        var island = map.Rows[0].Items![0].item!.transform;
        float y0 = island.localPosition.Y, low = y0, high = y0;
        for (int f = 0; f < 60; f++)
        {
            host.RunFrames(1);
            low = MathF.Min(low, island.localPosition.Y);
            high = MathF.Max(high, island.localPosition.Y);
        }
        Assert.InRange(high - low, 0.02f, MazeScene.Bob * 1.2f);

        // One island a row, the nearest row first, then the goal.
        int[] choice = [2, 0, 1, 2, 1];
        for (int r = 0; r < MazeScene.Rows; r++)
        {
            var item = map.Rows[r].Items![choice[r]];
            Click(host, Where(cam, item));
            RunUntil(host, () => Lua.GetGlobal<int>("PanelMazeRow") == r + 1, 100);
            Assert.Equal(r + 1, Lua.GetGlobal<int>("PanelMazeRow"));
            Assert.All(map.Rows[r].Items!, i => Assert.Equal(i == item, i.show && i.item!.activeSelf));
            Assert.All(map.Rows[r].Items!, i => Assert.True(i.finished));
        }
        Assert.EndsWith(": the goal", Lua.GetGlobal<string>("PanelMazeLast.line"));
        var crossed = Take(host, ShotPath("maze-crossed.png"));
        var other = Where(cam, map.Rows[0].Items![0]);
        Assert.True(Water(crossed.At(other.X, other.Y)), $"an island not chosen is gone: {crossed.At(other.X, other.Y)}");
    }
}
