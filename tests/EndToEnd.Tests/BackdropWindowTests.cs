/*
 * Builds a canvas with a hard black-to-white edge, spawns a backdrop from a hidden template
 * through CameraVague, and reads pixels from a saved screenshot to prove the edge was softened.
 * Frames are run before the spawn, so the edge picture has been drawn by then, and again after it.
 * Engine state is reset before and after each test.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using Game;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>A panel's backdrop in a real window: the screen captured at the end of a frame and shown blurred under the panel.</summary>
public sealed class BackdropWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "e2e-backdrop-" + Guid.NewGuid().ToString("N"));

    public BackdropWindowTests()
    {
        EngineLoop.ResetForTests();
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Anchors at 0 and 1 with a zero sizeDelta make the rectangle match its parent's exactly; a
    /// null parent leaves the object at the root.
    /// </summary>
    internal static RectTransform Stretched(SceneObject go, Transform? parent)
    {
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) go.transform.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    [WindowFact]
    public void The_backdrop_under_a_panel_is_a_softened_copy_of_the_screen()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("backdrop test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var root = new SceneObject("UIRoot");
        Stretched(root, null);
        root.AddComponent<Canvas>().PlaceOnScreen();
        // Black on the left half of the screen, white on the right: a hard edge down the middle.
        var edge = new SceneObject("edge");
        Stretched(edge, root.transform);
        var picture = edge.AddComponent<RawImage>();
        picture.texture = new Texture2D("edge", new GpuTexture(2, 1, [0, 0, 0, 255, 255, 255, 255, 255]));
        // Point filtering keeps the two stretched texels a hard step; interpolation would soften
        // the edge by itself, and the middle checks would pass without any blur.
        picture.texture.Gpu.Filter = FilterMode.Point;
        var panelObject = new SceneObject("Panel");
        Stretched(panelObject, root.transform);
        var panel = panelObject.AddComponent<UISystem>();
        var template = new SceneObject("Backdrop");
        Stretched(template, null);
        template.AddComponent<UIRawImage>();
        template.SetActive(false);
        var vague = new SceneObject("Vague").AddComponent<CameraVague>();
        vague.imgTemplate = template;
        vague.blurMat = new Material("blur", "UI/Blur");
        host.RunFrames(2);
        var backdrop = vague.Spawn(panel)!;
        host.RunFrames(2);
        Assert.True(backdrop.activeSelf);

        var path = Path.Combine(_folder, "backdrop.png");
        Assert.True(host.TakeScreenshot(path));
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        // Three bytes per pixel, row after row: in an image 100 wide, pixel (2, 1) starts at byte
        // (100 + 2) * 3 = 306.
        int Red(int x, int y) => image.Data[(y * image.Width + x) * 3];
        // The backdrop covers the screen: the edge at the middle is soft, far from it flat.
        int mid = image.Width / 2;
        // An unblurred edge would give 0 or 255 here, both outside the range. Row 900 must exist
        // in the screenshot.
        Assert.InRange(Red(mid - 1, 900), 20, 235);
        Assert.InRange(Red(mid, 900), 20, 235);
        Assert.Equal(0, Red(20, 900));
        Assert.Equal(255, Red(image.Width - 20, 900));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
