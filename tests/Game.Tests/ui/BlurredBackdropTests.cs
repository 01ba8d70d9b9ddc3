using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>Backdrops behind panels: the screen captured at the end of the frame and shown blurred.</summary>
[Collection("statics")]
public sealed class BlurredBackdropTests
{
    /// <summary>A full-screen picture on the root canvas, black on the left half and white on the right.</summary>
    static void HardEdgeOnScreen(PanelFixture fx)
    {
        var px = new byte[2 * 1 * 4];
        (px[3], px[4], px[5], px[6], px[7]) = (255, 255, 255, 255, 255);
        var go = new SceneObject("edge");
        go.transform.SetParent(fx.Root.transform, false);
        var img = go.AddComponent<RawImage>();
        img.texture = new Texture2D("edge", new GpuTexture(2, 1, px)) { };
        img.texture.Gpu.Filter = FilterMode.Point;
        img.rectTransform.anchorMin = Vector2.Zero;
        img.rectTransform.anchorMax = Vector2.One;
        img.rectTransform.sizeDelta = Vector2.Zero;
        go.transform.SetAsFirstSibling();
    }

    static CameraVague Vague(string fxScript, PanelFixture fx)
    {
        fx.Lua.DoString(fxScript);
        var template = new SceneObject("Backdrop");
        template.AddComponent<RectTransform>();
        template.AddComponent<UIRawImage>();
        var vague = new SceneObject("Vague").AddComponent<CameraVague>();
        vague.imgTemplate = template;
        vague.blurMat = new Material("blur", "UI/Blur");
        template.SetActive(false);
        return vague;
    }

    const string Recording = "FXManager = { DespawnAll = function(kind) calls[#calls + 1] = 'despawn ' .. kind end }";

    [Fact]
    public void A_backdrop_shows_the_blurred_screen_of_the_frame_it_was_asked_in_and_is_reused_as_the_steps_say()
    {
        using var fx = new PanelFixture(("P1", POP, NORMAL, FREE), ("P2", POP, NORMAL, FREE), ("P3", POP, NORMAL, FREE));
        // A host that draws into a kept list, read back on the CPU as the screen.
        var host = new Engine.Loop.HeadlessHost();
        HardEdgeOnScreen(fx);
        var vague = Vague(Recording, fx);
        var p1 = fx.Ui.Open("P1")!;
        fx.Step();
        fx.TakeCalls();

        var b1 = vague.Spawn(p1)!;
        Assert.Equal(["despawn ClickEffect"], fx.TakeCalls());
        Assert.False(b1.activeSelf); // shown only once the capture is in
        Assert.Same(b1.transform, p1.transform.GetChild(0));
        fx.Step();
        Assert.True(b1.activeSelf);
        var image = b1.GetComponent<UIRawImage>()!;
        var rt = vague.TargetOf(b1)!;
        Assert.Same(rt.texture, image.texture);
        Assert.Equal((Engine.Platform.Screen.width, Engine.Platform.Screen.height), (rt.width, rt.height));
        // The capture has the hard edge in the middle of the screen; it went into the target through the blur
        // (the softened picture itself is read in a window).
        int mid = Engine.Platform.Screen.width / 2, row = 500;
        Assert.Equal((0f, 1f), (vague.ScreenCut!.GetPixel(mid - 1, row).r, vague.ScreenCut.GetPixel(mid, row).r));
        var blits = host.Renderer;
        var blit = blits.Blits.Last();
        Assert.Equal((vague.ScreenCut.Gpu, rt, "UI/Blur"), (blit.Source, blit.Target, blit.Material.Shader));
        int blitCount = blits.BlitCount;

        // Cached: parked and shown again with its old picture, no new capture.
        vague.Cache(p1);
        Assert.False(b1.activeSelf);
        Assert.Same(b1, vague.Spawn(p1));
        Assert.True(b1.activeSelf);
        Assert.Empty(fx.TakeCalls());

        // Back to the pool and out again: the same target, a new capture.
        vague.DeSpawn(p1);
        rt.Clear(new Color32(9, 9, 9, 255));
        Assert.Same(b1, vague.Spawn(p1));
        fx.Step();
        Assert.Same(rt, vague.TargetOf(b1));
        Assert.Equal(blitCount + 1, blits.BlitCount);
        Assert.Same(rt, blits.Blits.Last().Target);
        Assert.Equal(["despawn ClickEffect"], fx.TakeCalls());

        // Two asked in the same frame: one capture serves both, each shown with a target of its own.
        var p2 = fx.Ui.Open("P2")!;
        var p3 = fx.Ui.Open("P3")!;
        int captures = vague.CaptureCount;
        var b2 = vague.Spawn(p2)!;
        var b3 = vague.Spawn(p3)!;
        fx.Step();
        Assert.Equal(captures + 1, vague.CaptureCount);
        Assert.True(b2.activeSelf);
        Assert.True(b3.activeSelf);
        Assert.NotSame(vague.TargetOf(b2), vague.TargetOf(b3));
        Assert.Same(vague.TargetOf(b2)!.texture, b2.GetComponent<UIRawImage>()!.texture);
        Assert.Same(vague.TargetOf(b3)!.texture, b3.GetComponent<UIRawImage>()!.texture);
        Assert.Equal([(vague.ScreenCut.Gpu, vague.TargetOf(b2)), (vague.ScreenCut.Gpu, vague.TargetOf(b3))],
            blits.Blits.TakeLast(2).Select(b => (b.Source, (RenderTexture?)b.Target)));

        // Cleared from the pool: the targets go back for reuse and the images show nothing.
        var image2 = b2.GetComponent<UIRawImage>()!;
        foreach (var p in new[] { p1, p2, p3 }) vague.DeSpawn(p);
        int free = RenderTexture.PooledFreeCount;
        vague.Clear(0);
        Assert.Equal(free + 2, RenderTexture.PooledFreeCount); // b1 and b2 had one each; b3 is kept
        Assert.Null(image.texture);
        Assert.Null(image2.texture);
        Assert.Single(vague.Pool);
        Assert.Same(b3, vague.Pool[0]);
    }

    [Fact]
    public void A_backdrop_put_back_or_parked_before_its_capture_is_not_shown_by_it()
    {
        using var fx = new PanelFixture(("P1", POP, NORMAL, FREE), ("P2", POP, NORMAL, FREE));
        var vague = Vague(Recording, fx);
        var p1 = fx.Ui.Open("P1")!;
        var p2 = fx.Ui.Open("P2")!;
        var b1 = vague.Spawn(p1)!;
        var b2 = vague.Spawn(p2)!;
        vague.DeSpawn(p1);
        vague.Cache(p2);
        fx.Step();
        Assert.False(b1.activeSelf);
        Assert.False(b2.activeSelf);
        Assert.Null(vague.TargetOf(b1));
        // The parked one got its picture and shows it when its panel asks again, with no new capture.
        Assert.NotNull(vague.TargetOf(b2));
        int captures = vague.CaptureCount;
        Assert.Same(b2, vague.Spawn(p2));
        Assert.True(b2.activeSelf);
        fx.Step();
        Assert.Equal(captures, vague.CaptureCount);
    }

    [Fact]
    public void A_capture_stopped_by_hiding_the_component_is_made_by_the_next_spawn_for_every_backdrop_still_waiting()
    {
        using var fx = new PanelFixture(("P1", POP, NORMAL, FREE), ("P2", POP, NORMAL, FREE));
        var vague = Vague(Recording, fx);
        var p1 = fx.Ui.Open("P1")!;
        var p2 = fx.Ui.Open("P2")!;
        var b1 = vague.Spawn(p1)!;
        vague.gameObject.SetActive(false);
        fx.Step();
        Assert.Equal(0, vague.CaptureCount);
        vague.gameObject.SetActive(true);
        var b2 = vague.Spawn(p2)!;
        fx.Step();
        Assert.Equal(1, vague.CaptureCount);
        Assert.True(b1.activeSelf && b2.activeSelf);
        Assert.NotNull(vague.TargetOf(b1));
    }

    [Fact]
    public void After_the_screen_resizes_a_capture_remakes_the_picture_and_the_target_and_releases_the_old()
    {
        using var fx = new PanelFixture(("P1", POP, NORMAL, FREE));
        var vague = Vague(Recording, fx);
        var p1 = fx.Ui.Open("P1")!;
        var b1 = vague.Spawn(p1)!;
        fx.Step();
        var first = vague.TargetOf(b1)!;
        Assert.Equal((1080, 1920), (first.width, first.height));
        vague.DeSpawn(p1);

        Engine.Platform.Screen.SetSize(540, 960);
        int created = RenderTexture.CreatedCount;
        Assert.Same(b1, vague.Spawn(p1));
        fx.Step();
        var second = vague.TargetOf(b1)!;
        Assert.Equal((540, 960), (second.width, second.height));
        Assert.Equal((540, 960), (vague.ScreenCut!.width, vague.ScreenCut.height));
        Assert.Same(second.texture, b1.GetComponent<UIRawImage>()!.texture);
        Assert.True(first.IsPooledFree);
        Assert.Equal(created + 1, RenderTexture.CreatedCount);

        // The same size again: the target is kept, nothing new is made.
        vague.DeSpawn(p1);
        vague.Spawn(p1);
        fx.Step();
        Assert.Same(second, vague.TargetOf(b1));
        Assert.Equal(created + 1, RenderTexture.CreatedCount);
    }

    [Fact]
    public void A_failing_touch_effect_clean_up_is_logged_and_the_capture_goes_on()
    {
        using var fx = new PanelFixture(("P1", POP, NORMAL, FREE));
        var vague = Vague("FXManager = { DespawnAll = function() error('fx broke') end }", fx);
        var p1 = fx.Ui.Open("P1")!;
        var b1 = vague.Spawn(p1)!;
        Assert.True(fx.Res.Logged(LogType.Exception, "fx broke") || fx.Res.Logged(LogType.Error, "fx broke"), fx.Res.Lines);
        fx.Step();
        Assert.True(b1.activeSelf);
        Assert.NotNull(vague.TargetOf(b1));
    }
}
