using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The scratch card drawn for real in a small window: the brush camera paints the strokes into the mask
/// target, and the cover shows the cell beneath through those holes only.
/// </summary>
[Collection("statics")]
public sealed class ScratchWindowTests : IDisposable
{
    const int W = 270, H = 480;
    readonly TestEnv _env = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public void Dispose()
    {
        _console.Dispose();
        Screen.ResetForTests();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    static StbImageSharp.ImageResult Shot(WindowHost window, string file)
    {
        Assert.True(window.TakeScreenshot(file));
        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlue);
    }

    static (int R, int G, int B) At(StbImageSharp.ImageResult image, Vector2 screen)
    {
        // The screenshot's rows run top first; screen points count from the bottom.
        int x = (int)screen.X, y = image.Height - 1 - (int)screen.Y;
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    static int MaskRed((byte[] Rgba, int Width, int Height) mask, int x, int yFromTop) => mask.Rgba[(yFromTop * mask.Width + x) * 4];

    [ScreenFact]
    public void Strokes_paint_holes_into_the_mask_and_the_cover_shows_the_cell_through_them_only()
    {
        using var window = new WindowHost("scratch card test", scale: 1f, designWidth: W, designHeight: H);
        Assert.True(window.Open());
        AppConst.screenWidth = W;
        AppConst.screenHeight = H;
        var uiCamera = new SceneObject("UICamera").AddComponent<Camera>();
        var card = new ScratchCard(uiCamera, new Vector2(240, 160), [new(-60, 0), new(60, 0)], 60,
            brushSprite: ScratchCard.Square("brush", 30, new Color32(255, 255, 255, 255)),
            coverSprite: ScratchCard.Square("cover", 8, new Color32(255, 255, 255, 255)));
        card.Painter.uiCam = uiCamera;
        card.Painter.m_Raycaster = card.Canvas.GetComponent<Engine.Ui.GraphicRaycaster>();
        card.Painter.gameObject.SetActive(false);
        card.Painter.gameObject.SetActive(true);
        card.Painter.BrushRect = new Rect(0, 0, 30, 30);
        window.RunFrames(2);
        var mask = card.Painter.renderTexture;
        Assert.NotNull(mask);
        Assert.Equal((240, 160), (mask!.width, mask.height));

        // One stroke on the left cell, high on it, so that a mask upside down would show.
        var stroke = new Vector2(-60, 20);
        card.Painter.Stroke(card.ScreenPoint(stroke, uiCamera));
        window.RunFrames(3);
        Assert.Single(card.Painter.brushObjList);
        var pixels = window.ReadTargetPixels(mask);
        Assert.Equal((240, 160), (pixels.Width, pixels.Height));
        // Mask pixels: x from the cover's left edge, rows from its top edge (cover y 20 is row 60).
        Assert.True(MaskRed(pixels, 60, 60) > 200, $"no hole at the stroke: {MaskRed(pixels, 60, 60)}");
        Assert.True(MaskRed(pixels, 60, 100) < 20, $"a hole mirrored below the stroke: {MaskRed(pixels, 60, 100)}");
        Assert.True(MaskRed(pixels, 180, 60) < 20, $"a hole at the other cell: {MaskRed(pixels, 180, 60)}");

        var shot = Shot(window, Path.Combine(_env.Root, "scratched.png"));
        var hole = At(shot, card.ScreenPoint(stroke, uiCamera));
        var covered = At(shot, card.ScreenPoint(new Vector2(60, 20), uiCamera));
        var mirrored = At(shot, card.ScreenPoint(new Vector2(-60, -20), uiCamera));
        // The cell is yellow under a white cover: where scratched, the blue goes.
        Assert.True(hole.R > 200 && hole.G > 200 && hole.B < 60, $"the hole shows {hole}");
        Assert.True(covered.B > 200, $"the unscratched cover shows {covered}");
        Assert.True(mirrored.B > 200, $"the cover below the stroke shows {mirrored}");
        Assert.DoesNotContain(_console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
