using System.Numerics;
using ContentGen;
using Engine;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's effects scene in a real window, opened from the first panel by a click: the model outlined
/// by a tap (a rim round it, its inside untouched), the bloom's halo round the sun gone at tier 0 and back
/// above it, the lamp's glow, the panel over a blurred backdrop, the walker walking to the ground point
/// tapped, and the scene leaving nothing behind when it closes. What the script hears is read from its
/// globals and log lines.
/// </summary>
public sealed class EffectsSceneWindowTests : SampleGameFixture
{
    public EffectsSceneWindowTests()
        : base("effects-scene")
    {
    }

    static Vector2 Design(float x, float y) => new(540 + x, 960 + y);

    string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("EFFECTS_SHOTS") ?? Persistent, name);

    static Vector2 OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    static int Luma((int R, int G, int B) c) => (c.R * 299 + c.G * 587 + c.B * 114) / 1000;

    static void Click(WindowHost host, Vector2 at)
    {
        // The shared filter drops a second click on one control within a short time.
        Thread.Sleep(250);
        WindowClicks.Click(host, at);
        host.RunFrames(3);
    }

    static Vector2 Button(int row, int column) =>
        Design(EffectsScene.Columns[column], row switch { 1 => EffectsScene.Row1, 2 => EffectsScene.Row2, _ => EffectsScene.Row3 });

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    (WindowHost Host, UISystem Panel) OpenEffects(string title, out CameraClearFlags uiClear, out int tier)
    {
        var host = OpenOnFirstPanel(title, scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        TakeWhen(host, ShotPath("effects-first-panel.png"), s => s.At(540 - 355, 960 - 545).R > 200);
        uiClear = ui.GetUICamera()!.clearFlags;
        tier = AppConst.graphicShader;
        WindowClicks.Click(host, Design(-355, -545));
        for (int i = 0; i < 400 && !ui.IsUIOpen(EffectsScene.Panel); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(4);
        }
        host.RunFrames(6);
        Assert.True(ui.IsUIOpen(EffectsScene.Panel), "the Effects button opens the effects scene");
        Assert.Equal(EffectsScene.MainButton, Lua.GetGlobal<int>("PanelMainLast.control"));
        return (host, ui.GetDlg(EffectsScene.Panel)!);
    }

    /// <summary>The mean brightness of a ring of points round a centre, at radius r design pixels.</summary>
    static double Ring(Shot shot, Vector2 centre, float r)
    {
        double sum = 0;
        for (int i = 0; i < 24; i++)
        {
            double a = i * Math.PI / 12;
            sum += Luma(shot.At(centre.X + (float)(r * Math.Cos(a)), centre.Y + (float)(r * Math.Sin(a))));
        }
        return sum / 24;
    }

    /// <summary>How sharp a square of the picture is: the mean squared difference of neighbouring points, across and down (a blur spreads an edge, and its squares shrink).</summary>
    static double Sharpness(Shot shot, Vector2 centre, float half)
    {
        double sum = 0;
        int n = 0;
        for (float y = centre.Y - half; y < centre.Y + half; y += 2)
        {
            for (float x = centre.X - half; x < centre.X + half; x += 2)
            {
                int here = Luma(shot.At(x, y)), across = here - Luma(shot.At(x + 2, y)), down = here - Luma(shot.At(x, y + 2));
                sum += across * across + down * down;
                n++;
            }
        }
        return sum / n;
    }

    /// <summary>Points round the model that show the outline's yellow in <paramref name="after"/> and did not in <paramref name="before"/>.</summary>
    static int RimPoints(Shot before, Shot after, Vector2 centre)
    {
        static bool Yellow((int R, int G, int B) c) => c.R > 140 && c.G > 120 && c.B < 120 && c.R - c.B > 60;
        int count = 0;
        for (float y = centre.Y - 200; y <= centre.Y + 200; y += 4)
        {
            for (float x = centre.X - 260; x <= centre.X + 260; x += 4)
                if (Yellow(after.At(x, y)) && !Yellow(before.At(x, y))) count++;
        }
        return count;
    }

    static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    static void RunUntil(WindowHost host, Func<bool> done, int frames = 400)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(4);
        }
    }

    [WindowFact]
    public void The_effects_scene_outlines_blooms_glows_blurs_and_walks_and_leaves_nothing_behind()
    {
        using var console = EngineConsole.StartCapture();
        var (host, panel) = OpenEffects("Game Shell effects test", out var clearBefore, out int tierBefore);
        var uiCamera = UIManager.instance!.GetUICamera()!;
        using var window = host;
        var root = panel.transform;
        var camera = root.Find("Stage/StageCamera")!.GetComponent<Camera>()!;
        var bloom = camera.GetComponent<MobileBloom>()!;
        Assert.Equal(2, AppConst.graphicShader);
        Assert.True(bloom.enabled, "the bloom runs at tier 2 once the scene allows HDR");
        Assert.Equal(CameraClearFlags.Depth, uiCamera.clearFlags);

        // Tier 2: a halo round the sun. Tier 0: the bloom passes the picture through and the halo goes.
        var sun = OnScreen(camera, root.Find("Stage/Sun")!.position);
        float sunRadius = OnScreen(camera, root.Find("Stage/Sun")!.position + new Vector3(EffectsScene.SunSize / 2, 0, 0)).X - sun.X;
        var bloomed = TakeWhen(host, ShotPath("effects-tier2.png"), s => Ring(s, sun, sunRadius + 20) > 40);
        Click(host, Button(2, 0));
        Assert.Equal(0, Lua.GetGlobal<int>("PanelEffectsTier"));
        Assert.Equal(0, AppConst.graphicShader);
        var plain = TakeWhen(host, ShotPath("effects-tier0.png"), s => Ring(s, sun, sunRadius + 20) < 30);
        double haloOn = Ring(bloomed, sun, sunRadius + 20), haloOff = Ring(plain, sun, sunRadius + 20);
        Assert.True(haloOn > haloOff + 20, $"the halo round the sun: {haloOn:F0} at tier 2 against {haloOff:F0} at tier 0");
        Assert.True(Luma(plain.At(sun.X, sun.Y)) > 230, "the sun itself stays bright");

        // The lamp glows red round its disc; switched off, the ring round it goes dark.
        var lamp = OnScreen(camera, root.Find("Stage/Lamp")!.position);
        float lampRadius = OnScreen(camera, root.Find("Stage/Lamp")!.position + new Vector3(EffectsScene.LampSize / 2, 0, 0)).X - lamp.X;
        double RedRing(Shot s)
        {
            double sum = 0;
            for (int i = 0; i < 24; i++)
            {
                double a = i * Math.PI / 12;
                sum += s.At(lamp.X + (float)((lampRadius + 25) * Math.Cos(a)), lamp.Y + (float)((lampRadius + 25) * Math.Sin(a))).R;
            }
            return sum / 24;
        }
        double glowOn = RedRing(plain);
        Click(host, Button(3, 1));
        Assert.False(Lua.GetGlobal<bool>("PanelEffectsGlow"));
        var unlit = TakeWhen(host, ShotPath("effects-noglow.png"), s => RedRing(s) < glowOn - 20);
        Assert.True(glowOn > RedRing(unlit) + 20, $"the lamp's glow: {glowOn:F0} red round it against {RedRing(unlit):F0} without");
        Click(host, Button(3, 1));
        Assert.True(Lua.GetGlobal<bool>("PanelEffectsGlow"));

        // A tap on the model outlines it: a yellow rim round it, its inside as it was.
        var model = root.Find("Stage/Model")!;
        var inside = OnScreen(camera, model.position + new Vector3(0, 0.15f, 0));
        var before = Take(host, ShotPath("effects-model.png"));
        Click(host, inside);
        Assert.True(Lua.GetGlobal<bool>("PanelEffectsOutlined"), Lua.GetGlobal<string>("PanelEffectsLast.line"));
        var outlined = TakeWhen(host, ShotPath("effects-outlined.png"), s => RimPoints(before, s, inside) > 40);
        Assert.True(RimPoints(before, outlined, inside) > 40, $"the rim round the model: {RimPoints(before, outlined, inside)} points");
        if (Environment.GetEnvironmentVariable("SHELL_SCREENSHOT_DIR") is { Length: > 0 } docs) SaveQuarter(outlined.Image, Path.Combine(docs, "effects.png"));
        Assert.True(Close(before.At(inside.X, inside.Y), outlined.At(inside.X, inside.Y), 12),
            $"the model's inside is untouched: {before.At(inside.X, inside.Y)} then {outlined.At(inside.X, inside.Y)}");
        Click(host, inside);
        Assert.False(Lua.GetGlobal<bool>("PanelEffectsOutlined"));

        // The colour fade tints the model's material instances; the callback comes when it ends.
        var effects = model.GetComponent<RenderEffectController>()!;
        Assert.NotEmpty(effects.ApplyMaterials);
        Click(host, Button(1, 0));
        RunUntil(host, () => Lua.GetGlobal<string>("PanelEffectsLast.line") == "colour fade done");
        Assert.Equal("colour fade done", Lua.GetGlobal<string>("PanelEffectsLast.line"));
        Assert.All(effects.ApplyMaterials, m => Assert.Equal(0.35f, m.GetColor("_Color").r, 3));
        var tinted = Take(host, ShotPath("effects-faded.png")).At(inside.X, inside.Y);
        Assert.True(tinted.B > tinted.R + 30, $"the faded model is blue: {tinted}");
        Click(host, Button(1, 1));
        RunUntil(host, () => Lua.GetGlobal<string>("PanelEffectsLast.line") == "rim fade done");
        Assert.All(effects.ApplyMaterials, m => Assert.Equal(1.5f, m.GetFloat("_RimPower"), 3));
        Click(host, Button(1, 2));
        // The skin tints the four regions in one step ("#FF8080" first).
        Assert.All(effects.ApplyMaterials, m => Assert.Equal((1f, 0.5f), (m.GetColor("_Color0").r, MathF.Round(m.GetColor("_Color0").g, 2))));

        // The skeleton's swap: its blue torso turns grey, and back.
        var rigg = root.Find("Stage/Rigg")!;
        var torso = OnScreen(camera, rigg.position + new Vector3(0, 2 * EffectsScene.RiggScale, 0));
        var blue = Take(host, ShotPath("effects-rigg.png")).At(torso.X, torso.Y);
        Assert.True(blue.B > blue.R + 60, $"the skeleton's torso is blue: {blue}");
        Click(host, Button(3, 0));
        Assert.True(Lua.GetGlobal<bool>("PanelEffectsRiggSwapped"));
        var grey = TakeWhen(host, ShotPath("effects-rigg-grey.png"), s => Math.Abs(s.At(torso.X, torso.Y).B - s.At(torso.X, torso.Y).R) < 20).At(torso.X, torso.Y);
        Assert.True(Math.Abs(grey.B - grey.R) < 20 && Math.Abs(grey.G - grey.R) < 20, $"the swapped torso is grey: {grey}");

        // The focus blur softens the picture away from its centre: the model at the side goes soft.
        double sharp = Sharpness(Take(host, ShotPath("effects-sharp.png")), inside, 150);
        Click(host, Button(2, 1));
        Assert.True(Lua.GetGlobal<bool>("PanelEffectsFocus"));
        var soft = TakeWhen(host, ShotPath("effects-focus.png"), s => Sharpness(s, inside, 150) < sharp * 0.7);
        Assert.True(Sharpness(soft, inside, 150) < sharp * 0.7, $"the focus blur: sharpness {Sharpness(soft, inside, 150):F1} against {sharp:F1}");
        Click(host, Button(2, 1));
        Assert.False(Lua.GetGlobal<bool>("PanelEffectsFocus"));

        // The panel over a blurred backdrop: the screen behind it is a softened copy.
        TakeWhen(host, ShotPath("effects-sharp2.png"), s => Sharpness(s, inside, 150) > sharp * 0.8);
        sharp = Sharpness(Take(host, ShotPath("effects-sharp2.png")), sun, sunRadius * 1.5f);
        Click(host, Button(2, 2));
        var ui = UIManager.instance!;
        RunUntil(host, () => ui.IsUIOpen(EffectsScene.Popup) && Lua.GetGlobal<bool>("PanelEffectsBackdrop"));
        host.RunFrames(4);
        var backdrop = ui.GetDlg(EffectsScene.Popup)!.transform.GetChild(0).gameObject;
        Assert.True(backdrop.activeSelf && backdrop.GetComponent<UIRawImage>()!.texture is not null, "the backdrop shows under the panel");
        var behind = TakeWhen(host, ShotPath("effects-backdrop.png"), s => Sharpness(s, sun, sunRadius * 1.5f) < sharp * 0.7);
        Assert.True(Sharpness(behind, sun, sunRadius * 1.5f) < sharp * 0.7, $"the backdrop is blurred: sharpness {Sharpness(behind, sun, sunRadius * 1.5f):F1} against {sharp:F1}");
        Click(host, Design(0, -140));
        RunUntil(host, () => !ui.IsUIOpen(EffectsScene.Popup));
        Assert.False(ui.IsUIOpen(EffectsScene.Popup));

        // A tap on the ground: the walker walks there and the script hears where it stopped.
        var walker = root.Find("Stage/Walker")!;
        var start = walker.position;
        var tap = Design(200, -290);
        var ray = camera.ScreenPointToRay(new Vector3(tap.X, tap.Y, 0));
        float groundY = root.Find("Stage/Ground")!.position.Y;
        var target = ray.origin + ray.direction * ((groundY - ray.origin.Y) / ray.direction.Y);
        Click(host, tap);
        Assert.NotNull(Lua.GetGlobal<Lua.LuaTable>("PanelEffectsWalkTarget"));
        RunUntil(host, () => Lua.GetGlobal<Lua.LuaTable>("PanelEffectsArrived") is not null, 600);
        var end = walker.position;
        float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
        Assert.True(Flat(end, target) < 0.3f, $"the walker stopped at {end}, the tap was at {target}, it started at {start}");
        Assert.True(Flat(start, target) > 1f, "the tap was away from where the walker stood");
        Take(host, ShotPath("effects-walked.png"));

        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);

        // A fault in the scene's script is a logged script error, which the run's verdict counts; the scene goes on.
        int errors = Debugger.ScriptErrorCount;
        Lua.DoString("package.loaded['ui.PanelEffects'].kept, package.loaded['ui.PanelEffects'].rigg = package.loaded['ui.PanelEffects'].rigg, nil");
        Click(host, Button(3, 0));
        Assert.Equal(errors + 1, Debugger.ScriptErrorCount);
        Assert.Contains("ui/PanelEffects.lua", Debugger.LastScriptError!.Location);
        Lua.DoString("package.loaded['ui.PanelEffects'].rigg = package.loaded['ui.PanelEffects'].kept");
        Click(host, Button(3, 0));
        Assert.False(Lua.GetGlobal<bool>("PanelEffectsRiggSwapped"));
        Assert.Equal(errors + 1, Debugger.ScriptErrorCount);
        int logged = console.Lines.Count(l => l.Type is LogType.Error or LogType.Exception);

        // Closing leaves nothing behind: the stage and its camera's steps go, the tier and the interface camera come back.
        Click(host, Design(-355, 860));
        RunUntil(host, () => ui.GetDlg(EffectsScene.Panel) is null);
        host.RunFrames(2);
        Assert.Null(ui.GetDlg(EffectsScene.Panel));
        Assert.False(EngineObject.IsAlive(camera));
        Assert.False(EngineObject.IsAlive(bloom));
        // No camera of the scene's is left, the outline's hidden helper neither, and no image step on those that stay.
        Assert.Null(SceneObject.Find("BrotherCamera"));
        Assert.All(Camera.allCameras, c => Assert.DoesNotContain(c.gameObject.GetComponents<Component>(), k => k is IImageStep && k is Behaviour { enabled: true }));
        Assert.Equal(tierBefore, AppConst.graphicShader);
        Assert.Equal(clearBefore, uiCamera.clearFlags);
        Assert.False(uiCamera.allowHDR);
        Assert.Null(Engine.Navigation.NavMesh.Active);
        Assert.Empty(Game.OutLineSystem.OutLineBase.highlighters);
        Assert.True(ui.IsUIOpen("PanelMain"));
        Assert.Equal(logged, console.Lines.Count(l => l.Type is LogType.Error or LogType.Exception));
    }
}
