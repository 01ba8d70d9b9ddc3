using System.Collections.Concurrent;
using System.Numerics;
using ContentGen;
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's world scene in a real window, opened from the first panel by a click: the map, the models
/// and the star read back from screenshots, the map dragged against its bounds, the flag tapped, a model
/// dragged into a drop zone, the star clicked inside and just outside its points, the shake button pressed.
/// What the panel's script hears is read from the log lines it writes.
/// </summary>
public sealed class WorldWindowTests : IDisposable
{
    readonly string _persistent = Path.Combine(Path.GetTempPath(), "e2e-world-" + Guid.NewGuid().ToString("N"));
    readonly ConcurrentQueue<string> _log = new();

    public WorldWindowTests()
    {
        EngineLoop.ResetForTests();
        AppPaths.Configure(persistent: _persistent);
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
        EngineConsole.MessageReceived += Heard;
    }

    void Heard(string message, string stack, LogType type) => _log.Enqueue(message);

    public void Dispose()
    {
        EngineConsole.MessageReceived -= Heard;
        EngineLoop.ResetForTests();
        try { Directory.Delete(_persistent, true); } catch (IOException) { }
    }

    /// <summary>The panel script's event lines heard so far.</summary>
    List<string> Events() => _log.Where(l => l.Contains("<PanelWorld> event ", StringComparison.Ordinal) || l.Contains("<PanelWorld> house ", StringComparison.Ordinal)).ToList();

    static Vector2 Design(float x, float y) => new(540 + x, 960 + y);

    string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("WORLD_SHOTS") ?? _persistent, name);

    (WindowHost Host, UISystem Panel) OpenWorld(string title)
    {
        var host = PanelWindowTests.OpenOnFirstPanel(title, scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        WindowClicks.Click(host, Design(355, -545));
        for (int i = 0; i < 400 && !ui.IsUIOpen(World.Panel); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(4);
        }
        host.RunFrames(6);
        Assert.True(ui.IsUIOpen(World.Panel), "the World button opens the world scene");
        Assert.Equal(9, LuaManager.instance!.lua!.GetGlobal<int>("PanelMainLast.control"));
        return (host, ui.GetDlg(World.Panel)!);
    }

    static bool Near((int R, int G, int B) c, Rgba want, int tolerance = 40) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    /// <summary>A model's grey faces: lit or shaded, but never the map's, the front's or the ground's colours.</summary>
    static bool Grey((int R, int G, int B) c) => Math.Abs(c.R - c.G) < 30 && Math.Abs(c.G - c.B) < 40 && c.R is > 40 and < 230;

    static Vector2 OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Runs frames until the log has a line with <paramref name="text"/> (the script hears it a frame or two after the input).</summary>
    bool HeardWithin(WindowHost host, string text, int frames = 30)
    {
        for (int i = 0; i < frames && !Events().Any(l => l.Contains(text, StringComparison.Ordinal)); i++) host.RunFrames(1);
        return Events().Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    void ShowView(WindowHost host, int tab, string view)
    {
        // The shared filter drops a second click on one control within a short time.
        Thread.Sleep(250);
        WindowClicks.Click(host, Design(tab == World.MapTab ? -330 : tab == World.HouseTab ? 0 : 330, World.TabsY));
        host.RunFrames(4);
        Assert.Equal(view, LuaManager.instance!.lua!.GetGlobal<string>("PanelWorldView"));
    }

    [WindowFact]
    public void The_world_scene_opens_from_the_first_panel_and_its_map_flag_models_star_and_shake_answer()
    {
        var (host, panel) = OpenWorld("Game Shell world test");
        using var _ = host;
        var root = panel.transform;

        // The map: land at the centre, the flag's red cloth where its camera puts it.
        var mapCamera = root.Find("World/Map/MapCamera")!.GetComponent<Camera>()!;
        var agent = mapCamera.GetComponent<CameraUIAgent>()!;
        var flag = OnScreen(mapCamera, root.Find("World/Map/Flag")!.position);
        var cloth = flag + new Vector2(8, 37);
        var shot = PanelWindowTests.TakeWhen(host, Shot("world-map.png"), s => Near(s.At(cloth.X, cloth.Y), World.FlagRed));
        Assert.True(Near(shot.At(cloth.X, cloth.Y), World.FlagRed), $"the flag's cloth is red at {cloth}, got {shot.At(cloth.X, cloth.Y)}");
        Assert.True(Near(shot.At(540 + 60, 960 - 60), World.Land), $"land shows near the centre, got {shot.At(600, 900)}");

        // The overview in its corner shows the whole map: sea round its edge, land at its centre.
        var (ox, oy, ow, oh) = World.OverviewRect;
        Vector2 Overview(float u, float v) => new((ox + ow * u) * 1080, (oy + oh * v) * 1920);
        Assert.True(Near(shot.At(Overview(0.5f, 0.6f).X, Overview(0.5f, 0.6f).Y), World.Land), $"land in the overview, got {shot.At(Overview(0.5f, 0.6f).X, Overview(0.5f, 0.6f).Y)}");
        Assert.True(Near(shot.At(Overview(0.02f, 0.5f).X, Overview(0.02f, 0.5f).Y), World.Sea, 30), $"sea at the overview's edge, got {shot.At(Overview(0.02f, 0.5f).X, Overview(0.02f, 0.5f).Y)}");

        // A tap on the flag: the camera's agent reports a press (42) and a click (41) with the flag's id.
        WindowClicks.Click(host, flag);
        Assert.True(HeardWithin(host, $"event 41 control {World.FlagId} "), string.Join("\n", Events()));
        Assert.Contains(Events(), l => l.Contains($"event 42 control {World.FlagId} ", StringComparison.Ordinal));

        // The wheel stands in for a pinch: three notches toward the screen zoom in about the pointer, and the
        // size keeps to the camera's limits however far the wheel turns.
        string window = WindowClicks.FindWindow("Game Shell world test");
        var pointer = host.Letterbox.DesignToWindow(Design(0, -100));
        string[] Over() => ["windowraise", window, "mousemove", "--window", window, ((int)pointer.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)pointer.Y).ToString(System.Globalization.CultureInfo.InvariantCulture)];
        WindowClicks.Xdotool(Over());
        host.RunFrames(2);
        float sizeBefore = mapCamera.orthographicSize;
        for (int i = 0; i < 3; i++)
        {
            WindowClicks.Xdotool("click", "4");
            host.RunFrames(2);
        }
        host.RunFrames(2);
        Assert.True(mapCamera.orthographicSize < sizeBefore - 1, $"the wheel zoomed in from {sizeBefore} to {mapCamera.orthographicSize}");
        for (int i = 0; i < 12; i++)
        {
            WindowClicks.Xdotool("click", "4");
            host.RunFrames(1);
        }
        host.RunFrames(2);
        Assert.Equal(agent.zoomInLimit, mapCamera.orthographicSize, 3);

        // A long drag toward the top right: the map follows the finger until the view meets the map's
        // far corner plus its room, and stays there however far the finger goes and the camera glides.
        WindowClicks.Drag(host, Design(-300, -500), Design(350, 700), steps: 12);
        host.RunFrames(60);
        float aspect = 1080f / 1920f, size = mapCamera.orthographicSize;
        float halfW = (World.MapWidth * 0.5f - aspect * size * 100) / 100 + 0.5f, halfH = (World.MapHeight * 0.5f - size * 100) / 100 + 0.5f;
        var at = mapCamera.transform.position;
        Assert.Equal(-halfW, at.X, 3);
        Assert.Equal(-halfH, at.Y, 3);
        Assert.Equal(size, agent.zoomInLimit <= size && size <= agent.zoomOutLimit ? size : float.NaN);
        shot = PanelWindowTests.Take(host, Shot("world-map-corner.png"));
        // The view's left and bottom edges show the room beyond the map (the camera's own colour), then the sea.
        Assert.True(Near(shot.At(20, 300), new Rgba(0x10, 0x26, 0x3F), 20), $"the room beyond the map's left edge, got {shot.At(20, 300)}");
        Assert.True(Near(shot.At(100, 300), World.Sea, 30), $"the sea at the map's left edge, got {shot.At(100, 300)}");
        Assert.True(Near(shot.At(540, 960), World.Land, 40) || Near(shot.At(540, 960), World.Road, 40), $"the map still fills the middle, got {shot.At(540, 960)}");

        // The star takes a click inside its points and lets one in its rectangle's corner through to the map.
        Thread.Sleep(250);
        WindowClicks.Click(host, Design(World.StarX, World.StarY));
        Assert.True(HeardWithin(host, $"event 10 control {World.StarControl} "), "a click inside the star reaches the script");
        int starEvents = Events().Count(l => l.Contains($"control {World.StarControl} ", StringComparison.Ordinal));
        Thread.Sleep(250);
        WindowClicks.Click(host, Design(World.StarX + 100, World.StarY + 100));
        host.RunFrames(10);
        Assert.Equal(starEvents, Events().Count(l => l.Contains($"control {World.StarControl} ", StringComparison.Ordinal)));
        Assert.True(Near(shot.At(540 + World.StarX, 960 + World.StarY), World.StarGold), $"the star is drawn, got {shot.At(540 + World.StarX, 960 + World.StarY)}");

        // Shake: the map camera jitters about where it stood and comes back there.
        var shaker = root.Find("World/Map/Shaker")!.GetComponent<Shake>()!;
        var rest = mapCamera.transform.localPosition;
        Thread.Sleep(250);
        WindowClicks.Click(host, Design(World.ShakeX, World.ShakeY));
        Assert.True(HeardWithin(host, $"event 10 control {World.ShakeControl} "), "the shake button reaches the script");
        bool moved = false;
        for (int i = 0; i < 20 && !moved; i++)
        {
            host.RunFrames(1);
            Thread.Sleep(10);
            moved = Vector3.Distance(mapCamera.transform.localPosition, rest) > 1e-3f;
        }
        Assert.True(moved, "the map camera jitters");
        for (int i = 0; i < 200 && shaker.isShaking; i++)
        {
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        Assert.False(shaker.isShaking);
        Assert.Equal(rest, mapCamera.transform.localPosition);

        // The house: the model to drag shows grey on the front, a tap on the turret reaches the house table.
        ShowView(host, World.HouseTab, "House");
        var houseCamera = root.Find("World/House/HouseCamera")!.GetComponent<Camera>()!;
        var crate = root.Find("World/House/Crate")!;
        var crateAt = OnScreen(houseCamera, crate.position);
        shot = PanelWindowTests.TakeWhen(host, Shot("world-house.png"), s => Grey(s.At(crateAt.X, crateAt.Y + 10)));
        Assert.True(Grey(shot.At(crateAt.X, crateAt.Y + 10)), $"the crate model shows at {crateAt}, got {shot.At(crateAt.X, crateAt.Y + 10)}");
        var turretAt = OnScreen(houseCamera, root.Find("World/House/Turret")!.position);
        Assert.True(Grey(shot.At(turretAt.X, turretAt.Y + 10)), $"the turret model shows at {turretAt}, got {shot.At(turretAt.X, turretAt.Y + 10)}");
        WindowClicks.Click(host, turretAt + new Vector2(0, 10));
        Assert.True(HeardWithin(host, "house 91 value Turret"), string.Join("\n", Events()));
        // A drag that starts on the turret is the turret's: phases 0, 1 ... and 2 with the point under the finger,
        // and the camera stays where it was.
        var houseAt = houseCamera.transform.position;
        WindowClicks.Drag(host, turretAt + new Vector2(0, 10), turretAt + new Vector2(200, 10), steps: 6);
        Assert.True(HeardWithin(host, "house 92 value [2, "), string.Join("\n", Events()));
        Assert.Contains(Events(), l => l.Contains("house 92 value [0, ", StringComparison.Ordinal));
        Assert.Contains(Events(), l => l.Contains("house 92 value [1, ", StringComparison.Ordinal));
        Assert.Equal(houseAt, houseCamera.transform.position);
        // A drag on the front pans the camera along it, the grabbed point kept under the finger, inside the limits.
        var agentHouse = houseCamera.GetComponent<CameraHouseAgent>()!;
        WindowClicks.Drag(host, Design(200, 300), Design(-400, -100), steps: 10);
        host.RunFrames(40);
        var panned = houseCamera.transform.position;
        Assert.True(panned.X > houseAt.X + 0.5f, $"the camera went right as the finger went left: {houseAt} to {panned}");
        Assert.InRange(panned.X, agentHouse._limitX_Left, agentHouse._limitX_Right);
        Assert.InRange(panned.Y, agentHouse._limitY_Up, agentHouse._limitY_Down);
        Assert.Equal(houseAt.Z, panned.Z);
        agentHouse.MoveTo(houseAt);
        host.RunFrames(2);

        // Dragging the crate from the strip into the left zone: the script hears the zone's key with 94.
        var zoneAt = OnScreen(houseCamera, new Vector3(-World.ZoneX, World.ZoneY, 0));
        WindowClicks.Drag(host, crateAt, zoneAt, steps: 10, hold: 4);
        Assert.True(HeardWithin(host, $"event 94 control {World.DragControl} "), string.Join("\n", Events()));
        Assert.True(Events().Any(l => l.Contains($"event 94 control {World.DragControl} value [1, ", StringComparison.Ordinal) && l.Contains($"), {World.LeftZone}]", StringComparison.Ordinal)), string.Join("\n", Events()));
        Assert.True(Events().Any(l => l.Contains($"event 92 control {World.DragControl} value [2, ", StringComparison.Ordinal) && l.Contains($"), {World.LeftZone}]", StringComparison.Ordinal)), string.Join("\n", Events()));
        Assert.True(Math.Abs(crate.position.X + World.ZoneX) < World.ZoneHalf, $"the crate was left in the zone, at {crate.position}");
        shot = PanelWindowTests.Take(host, Shot("world-house-dropped.png"));
        if (Environment.GetEnvironmentVariable("SHELL_SCREENSHOT_DIR") is { Length: > 0 } docs) PanelWindowTests.SaveQuarter(shot.Image, Path.Combine(docs, "world.png"));
        var dropped = OnScreen(houseCamera, crate.position);
        Assert.True(Grey(shot.At(dropped.X, dropped.Y + 10)), $"the crate shows in the zone at {dropped}, got {shot.At(dropped.X, dropped.Y + 10)}");

        // The ground: models on the checks, the label over the turret; a drag of the ground takes both along.
        ShowView(host, World.GroundTab, "Ground");
        var groundCamera = root.Find("World/Ground/GroundCamera")!.GetComponent<Camera>()!;
        var turret = root.Find("World/Ground/Turret")!;
        var label = root.Find("GroundUi/ModelLabel")!;
        host.RunFrames(2);
        var before = groundCamera.transform.position;
        var modelAt = OnScreen(groundCamera, turret.position);
        shot = PanelWindowTests.TakeWhen(host, Shot("world-ground.png"), s => Grey(s.At(modelAt.X, modelAt.Y)));
        Assert.True(Grey(shot.At(modelAt.X, modelAt.Y)), $"the ground's turret shows at {modelAt}, got {shot.At(modelAt.X, modelAt.Y)}");
        AssertLabelOver(label, groundCamera, turret);
        WindowClicks.Drag(host, Design(100, -200), Design(100, 100), steps: 8);
        host.RunFrames(2);
        Assert.True(Vector3.Distance(before, groundCamera.transform.position) > 0.5f, $"the ground camera moved from {before} to {groundCamera.transform.position}");
        AssertLabelOver(label, groundCamera, turret);
        var movedAt = OnScreen(groundCamera, turret.position);
        Assert.True(Vector2.Distance(modelAt, movedAt) > 50, $"the turret moved on the screen from {modelAt} to {movedAt}");
        shot = PanelWindowTests.Take(host, Shot("world-ground-dragged.png"));
        Assert.True(Grey(shot.At(movedAt.X, movedAt.Y)), $"the turret shows at {movedAt}, got {shot.At(movedAt.X, movedAt.Y)}");

        // Back: the scene closes and the first panel shows again; nothing of the world is drawn any more.
        Thread.Sleep(250);
        WindowClicks.Click(host, Design(-355, 860));
        for (int i = 0; i < 200 && UIManager.instance!.IsUIOpen("PanelMain") != true; i++) host.RunFrames(1);
        Assert.True(UIManager.instance!.IsUIOpen("PanelMain"));
        Assert.False(UIManager.instance.IsUIOpen(World.Panel));

        // Opened again, it shows the map view once more, the other views' objects and the drag surface off.
        Thread.Sleep(250);
        WindowClicks.Click(host, Design(355, -545));
        for (int i = 0; i < 200 && !UIManager.instance.IsUIOpen(World.Panel); i++) host.RunFrames(1);
        host.RunFrames(4);
        Assert.Equal("Map", LuaManager.instance!.lua!.GetGlobal<string>("PanelWorldView"));
        var again = UIManager.instance.GetDlg(World.Panel)!.transform;
        Assert.True(again.Find("World/Map")!.gameObject.activeSelf);
        Assert.False(again.Find("World/House")!.gameObject.activeSelf);
        Assert.False(again.Find("World/Ground")!.gameObject.activeSelf);
        Assert.False(again.Find("World/House/DragSurface")!.gameObject.activeSelf);
        var camera = again.Find("World/Map/MapCamera")!.GetComponent<Camera>()!;
        var middle = OnScreen(camera, camera.transform.position + new Vector3(0, 0, 10));
        shot = PanelWindowTests.TakeWhen(host, Shot("world-again.png"), s => !Near(s.At(middle.X, middle.Y), new Rgba(0x10, 0x26, 0x3F), 10));
        var c = shot.At(middle.X, middle.Y);
        Assert.True(Near(c, World.Land) || Near(c, World.Road) || Near(c, World.Sea), $"the map shows again, got {c}");
    }

    /// <summary>
    /// On a screen wider than the design (1440 × 1920, a tablet) each view's camera keeps to a centred band 0.56
    /// of the screen's height wide, the rest left to the bars; the panel still spans the whole screen.
    /// </summary>
    [WindowFact]
    public void On_a_wide_screen_the_views_draw_in_a_centred_band_between_bars()
    {
        var host = PanelWindowTests.OpenOnFirstPanel("Game Shell wide world test", scale: 0.5f);
        using var _ = host;
        Screen.SetResolution(1440, 1920, false);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        // The first panel's World button, found where the wider canvas puts it.
        var button = ui.GetDlg("PanelMain")!.transform.Find("World")!;
        var at = ui.GetUICamera()!.WorldToScreenPoint(button.position);
        var window = host.Letterbox.DesignToWindow(new Vector2(at.X * 1080f / 1440f, at.Y));
        Assert.Equal((1440, 1920), (Screen.width, Screen.height));
        Engine.Input.WindowInput.SyntheticPointer = (host.Letterbox.DesignToWindow(new Vector2(at.X, at.Y)), true);
        host.RunFrames(2);
        Engine.Input.WindowInput.SyntheticPointer = (host.Letterbox.DesignToWindow(new Vector2(at.X, at.Y)), false);
        host.RunFrames(2);
        Engine.Input.WindowInput.SyntheticPointer = null;
        for (int i = 0; i < 400 && !ui.IsUIOpen(World.Panel); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(4);
        }
        host.RunFrames(6);
        Assert.True(ui.IsUIOpen(World.Panel), $"the World button at {at} opens the world scene ({window})");
        var root = ui.GetDlg(World.Panel)!.transform;
        var mapCamera = root.Find("World/Map/MapCamera")!.GetComponent<Camera>()!;
        // The band of 6.104's rule: 1920 × 0.56 = 1075 pixels, starting at (1440 - 1075) / 2.
        var band = mapCamera.pixelRect;
        Assert.Equal((182f, 0f, 1075f, 1920f), (MathF.Round(band.x), band.y, MathF.Round(band.width), band.height));
        Assert.Equal(1075f / 1440f, AdvCamRect.m_ScreenWP, 3);
        var shot = StbImageSharp.ImageResult.FromMemory(ReadShot(host, Shot("world-wide.png")), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal(1440, shot.Width);
        (int R, int G, int B) Px(int x, int y)
        {
            int i = ((1920 - 1 - y) * shot.Width + x) * 3;
            return (shot.Data[i], shot.Data[i + 1], shot.Data[i + 2]);
        }
        // Land in the band, the UI camera's clear colour in the bars on either side (below the title shade).
        Assert.True(Near(Px(720 + 60, 900), World.Land), $"the map in the band, got {Px(780, 900)}");
        foreach (int x in new[] { 60, 1380 })
            Assert.False(Near(Px(x, 900), World.Land, 60) || Near(Px(x, 900), World.Road, 60) || Near(Px(x, 900), World.Sea, 30), $"a bar at x {x}, got {Px(x, 900)}");
    }

    static byte[] ReadShot(WindowHost host, string path)
    {
        Assert.True(host.TakeScreenshot(path));
        return File.ReadAllBytes(path);
    }

    /// <summary>The label sits where its camera shows the model, raised by its offset.</summary>
    static void AssertLabelOver(Transform label, Camera camera, Transform model)
    {
        var screen = OnScreen(camera, model.position);
        var local = label.localPosition;
        // The label's parent covers the screen with its centre at the screen's; a design pixel is a unit.
        Assert.True(Vector2.Distance(new Vector2(local.X + 540, local.Y + 960 - 110), screen) < 2, $"the label at {local} follows the model at {screen}");
    }
}
