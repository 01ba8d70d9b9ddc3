using System.Numerics;
using ContentGen;
using Engine.Render;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.BattleWindowTests;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's props scene in a real window, opened from the mini-games menu by clicks: the red and blue
/// boxes, the obstacle's hit-point text and the tile ring drawn where they stand; "Go" drives the boxes
/// into each other and the green one through the obstacle, and the script hears both kinds of contact and
/// lowers the hit points the text shows; "Step" carries the conveyor's block a step; "Roll" shows a number;
/// "Draw" draws the curve and leaves it smooth; "Back" returns to the menu.
/// </summary>
public sealed class PropsWindowTests : SampleGameFixture
{
    public PropsWindowTests()
        : base("props-scene")
    {
    }

    string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("PROPS_SHOTS") ?? Persistent, name);

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    static Vector2 Button(int column) => Design(PropsScene.Columns[column], PropsScene.ButtonsY);

    static bool Red((int R, int G, int B) c) => c.R > 150 && c.G < 90 && c.B < 90;

    static bool Blue((int R, int G, int B) c) => c.B > 150 && c.R < 100 && c.G < 140;

    static bool White((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    static bool Near((int R, int G, int B) a, Engine.Color b, int tolerance) =>
        Math.Abs(a.R - b.r * 255) <= tolerance && Math.Abs(a.G - b.g * 255) <= tolerance && Math.Abs(a.B - b.b * 255) <= tolerance;

    static List<string> Heard()
    {
        using var t = Lua.GetGlobal<Lua.LuaTable>("PanelPropsHeard");
        return t?.ToList<string>() ?? [];
    }

    /// <summary>The window on the menu, its "Props" button clicked, run until the scene shows.</summary>
    static (WindowHost Host, UISystem Panel) OpenProps()
    {
        var host = MiniGamesWindowTests.OpenMenu("Game Shell props test");
        var ui = UIManager.instance!;
        int props = Array.FindIndex(MiniGames.Games, g => g.Panel == PropsScene.Panel);
        var (x, y) = MiniGames.GameButton(props);
        Click(host, Design(x, y));
        RunUntil(host, () => ui.IsUIOpen(PropsScene.Panel));
        host.RunFrames(6);
        Assert.True(ui.IsUIOpen(PropsScene.Panel), "the menu's Props button opens the props scene");
        return (host, ui.GetDlg(PropsScene.Panel)!);
    }

    [WindowFact]
    public void The_props_scene_draws_its_boxes_text_and_ring_and_plays_to_its_end_with_the_mouse()
    {
        var (host, panel) = OpenProps();
        using var _ = host;
        var ui = UIManager.instance!;
        var camera = panel.transform.Find("Stage/PropsCamera")!.GetComponent<Camera>()!;
        var red = panel.transform.Find("Stage/Red")!.GetComponent<EntityBase>()!;
        var blue = panel.transform.Find("Stage/Blue")!.GetComponent<EntityBase>()!;
        var green = panel.transform.Find("Stage/Green")!.GetComponent<EntityBase>()!;
        var rock = panel.transform.Find("Stage/Rock")!.GetComponent<Obstacle>()!;
        var ring = panel.transform.Find("Ring")!.GetComponent<mapCreator>()!;
        Assert.Equal((1, 2, 3), (red.Id, blue.Id, green.Id));
        Assert.Equal(PropsScene.ObstacleHp.ToString(System.Globalization.CultureInfo.InvariantCulture), rock.Text!.text);
        Assert.Equal(24, ring.Tiles.Count);

        // The boxes, the obstacle's number and the ring's tiles where they stand.
        var hpAt = OnScreen(camera, rock.Text.transform.position);
        bool Drawn(Shot s) =>
            Points(s, OnScreen(camera, red.transform.position), 12, Red) > 10
            && Points(s, OnScreen(camera, blue.transform.position), 12, Blue) > 10
            && Points(s, hpAt, 30, White) > 8;
        var start = TakeWhen(host, ShotPath("props-start.png"), Drawn);
        Assert.True(Points(start, OnScreen(camera, red.transform.position), 12, Red) > 10, $"the red box at {OnScreen(camera, red.transform.position)}");
        Assert.True(Points(start, OnScreen(camera, blue.transform.position), 12, Blue) > 10, $"the blue box at {OnScreen(camera, blue.transform.position)}");
        Assert.True(Points(start, hpAt, 30, White) > 8, $"the hit points at {hpAt}");
        Assert.True(Points(start, hpAt + new Vector2(0, 120), 30, White) == 0, "above the number the stage is bare");
        foreach (var tile in ring.Tiles)
        {
            var colour = tile.transform.GetChild(0).GetComponent<UIImage>()!.color;
            var p = tile.transform.GetChild(0).GetComponent<RectTransform>()!;
            var centre = Design(PropsScene.RingX + tile.transform.localPosition.X + PropsScene.TileSide / 2, PropsScene.RingY + tile.transform.localPosition.Y + PropsScene.TileSide / 2);
            Assert.True(Near(start.At(centre.X, centre.Y), colour, 40), $"tile at {tile.transform.localPosition} shows {colour}: {start.At(centre.X, centre.Y)} ({p.rect})");
        }
        // Inside the ring the stage shows through.
        var inside = Design(PropsScene.RingX + 3 * PropsScene.RingSpacing + PropsScene.TileSide / 2, PropsScene.RingY + 3 * PropsScene.RingSpacing + PropsScene.TileSide / 2);
        var sky = start.At(inside.X, inside.Y);
        Assert.True(sky.R < 40 && sky.G < 50 && sky.B < 70, $"inside the ring the stage's sky shows: {sky}");

        // Go: the boxes meet and stop, the green one passes the obstacle, which loses hit points.
        Click(host, Button(0));
        Assert.True(Lua.GetGlobal<bool>("PanelPropsDriven"));
        RunUntil(host, () => Heard().Contains("trigger exit 3 7") && Heard().Contains("collider enter 2 1"), 600);
        var heard = Heard();
        Assert.Contains("collider enter 1 2", heard);
        Assert.Contains("collider enter 2 1", heard);
        Assert.Contains("trigger enter 3 7", heard);
        Assert.DoesNotContain(heard, h => h.StartsWith("trigger enter 1", StringComparison.Ordinal) || h.StartsWith("trigger enter 2", StringComparison.Ordinal));
        Assert.Equal(PropsScene.ObstacleHp - 10, Lua.GetGlobal<int>("PanelPropsHp"));
        Assert.Equal("20", rock.Text.text);
        Assert.True(blue.transform.position.X - red.transform.position.X < PropsScene.BoxSide * 1.3f, $"the boxes met: {red.transform.position} {blue.transform.position}");
        var met = TakeWhen(host, ShotPath("props-met.png"), s => Points(s, OnScreen(camera, red.transform.position), 10, Red) > 8 && Points(s, hpAt, 30, White) > 8);
        Assert.True(Points(met, OnScreen(camera, red.transform.position), 10, Red) > 8, "the red box where it stopped");
        Assert.True(Points(met, OnScreen(camera, blue.transform.position), 10, Blue) > 8, "the blue box where it stopped");
        Assert.True(Points(met, hpAt, 30, White) > 8, "the lowered hit points");
        if (Environment.GetEnvironmentVariable("SHELL_SCREENSHOT_DIR") is { Length: > 0 } docs) SaveQuarter(met.Image, Path.Combine(docs, "props.png"));

        // Step: the block rides a step along the conveyor.
        var floor = panel.transform.Find("Stage/Conveyor")!.GetComponent<MoveFloor>()!;
        var block = floor.MoveObj!;
        var before = block.position;
        Click(host, Button(1));
        Assert.True(floor.IsMoveing());
        RunUntil(host, () => !floor.IsMoveing(), 300);
        Assert.Equal(PropsScene.ConveyorStep, block.position.X - before.X, 2);
        Assert.Equal(1f, floor.mat!.mainTextureOffset.X, 3);

        // Roll: the box shows, then the number.
        var roll = panel.transform.Find("Roll")!.GetComponent<RandomRoll>()!;
        Click(host, Button(2));
        Assert.True(roll.gameObject.activeSelf);
        string rolled = Lua.GetGlobal<int>("PanelPropsRoll").ToString(System.Globalization.CultureInfo.InvariantCulture);
        RunUntil(host, () => roll._resultText!.text == rolled, 300);
        Assert.Equal(rolled, roll._resultText!.text);
        var rollAt = Design(PropsScene.RollX, PropsScene.RollY - 20);
        Take(host, ShotPath("props-rolled.png"));
        static bool Pale((int R, int G, int B) c) => c.R > 200 && c.G > 200;
        var shown = TakeWhen(host, ShotPath("props-roll.png"), s => Points(s, rollAt, 50, Pale) > 5);
        Assert.True(Points(shown, rollAt, 50, Pale) > 5, "the rolled number shows");
        RunUntil(host, () => !roll.gameObject.activeSelf, 300);
        Assert.False(roll.gameObject.activeSelf);

        // Draw: the line grows point by point, then stands smooth along the curve.
        var drawer = panel.transform.Find("Stage/Curve")!.GetComponent<AdvLineDrawer>()!;
        var line = drawer.GetComponent<LineRenderer>()!;
        var curve = drawer.GetComponent<GeoBezierLine>()!;
        Click(host, Button(3));
        Assert.True(drawer._start);
        int most = 0;
        for (int i = 0; i < 600 && drawer._start; i++)
        {
            host.RunFrames(1);
            most = Math.Max(most, line.positionCount);
        }
        Assert.False(drawer._start);
        Assert.True(most > 20, $"the line grew to {most} points");
        // The frame that adds the last point also ends the draw and redraws the line smooth, so the most
        // points seen between frames is one short of the points drawn.
        Assert.Equal((most + 1) / 3, curve.smooth);
        Assert.Equal(curve.smooth, line.positionCount);

        Click(host, Design(-355, 860));
        RunUntil(host, () => !ui.IsUIOpen(PropsScene.Panel) && ui.IsUIOpen(MiniGames.Panel));
        Assert.True(ui.IsUIOpen(MiniGames.Panel), "Back returns to the menu");
        Assert.Null(SceneObject.Find(PropsScene.Panel));
    }
}
