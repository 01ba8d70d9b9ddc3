/*
 * Checks the scale factor a root canvas gets from the screen size, with expected factors worked
 * out against 1080 x 1920. The theory sets the screen, builds the canvas through ScaledRoot, may
 * apply the wide-screen rule, and steps the host once before reading factor, size and corners. The
 * second test takes a laid-out tree from a normal screen to one of zero size and back, looking for
 * values that are not finite.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Scene;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Ui;

public sealed class CanvasScalerTests : EngineTestBase
{
    /// <summary>
    /// Sets no design size, so the expected factors rest on the one the scaler starts with.
    /// </summary>
    static (Canvas Canvas, CanvasScaler Scaler) ScaledRoot(CanvasScaler.ScreenMatchMode mode, float match)
    {
        var canvas = MakeCanvas("root");
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        return (canvas, scaler);
    }

    /// <summary>
    /// Match 0 uses the width ratio, 1 the height ratio, and 0.5 their geometric mean: 720 x 1600
    /// gives 0.667 and 0.833, so about 0.745. For 1080 x 1800 the ratios are 1 and 0.9375; Shrink
    /// takes the larger, Expand the smaller.
    /// </summary>
    public static TheoryData<int, int, CanvasScaler.ScreenMatchMode, float, bool, float> Screens => new()
    {
        // screen, the scene's mode and match, whether the wide-screen rule is applied, the factor
        { 1080, 1920, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, false, 1f },
        { 540, 960, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, false, 0.5f },
        { 1080, 1800, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, false, 1f },
        { 1440, 1920, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, false, 1f },
        { 720, 1600, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, false, MathF.Sqrt(720f / 1080 * (1600f / 1920)) },
        { 1080, 1800, CanvasScaler.ScreenMatchMode.Shrink, 0f, false, 1f },
        { 1080, 1800, CanvasScaler.ScreenMatchMode.Expand, 0f, false, 1800f / 1920 },
        // 0.5625 is not above 0.564: the scene's width match stays.
        { 1080, 1920, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, true, 1f },
        { 1125, 2436, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, true, 1125f / 1080 },
        // 0.6 and 0.75 are: the whole design area shows, so the height decides.
        { 1080, 1800, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, true, 1800f / 1920 },
        { 1536, 2048, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, true, 2048f / 1920 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_root_canvas_is_scaled_from_the_design_size(int width, int height, CanvasScaler.ScreenMatchMode mode, float match, bool wideRule, float factor)
    {
        // The screen is set before the canvas exists, so the wide-screen rule judges this row's
        // shape.
        Screen.SetSize(width, height);
        var (canvas, scaler) = ScaledRoot(mode, match);
        // The scaler is left untouched when the row does not ask for the rule, because && stops
        // early.
        bool switched = wideRule && scaler.SwitchToExpandAbove();
        Assert.Equal(wideRule && (float)width / height > 0.564f, switched);
        Host.Step(0.016f);

        Assert.Equal(factor, canvas.scaleFactor, 4);
        // The rect is in canvas units: 540 x 960 at factor 0.5 gives 1080 x 1920.
        var size = canvas.rectTransform.rect.size;
        Assert.Equal(width / factor, size.X, 2);
        Assert.Equal(height / factor, size.Y, 2);
        // Corner 2 is the top right one; in world units it has to meet the screen's own corner,
        // whatever the factor.
        var corners = canvas.rectTransform.GetWorldCorners();
        Assert.True(Vector3.Distance(new Vector3(width, height, 0), corners[2]) < 0.05f, $"the canvas ends at {corners[2]}");
    }

    [Fact]
    public void A_zero_size_screen_keeps_the_last_factor_and_nothing_turns_into_not_a_number()
    {
        MakeEventSystem();
        var (canvas, _) = ScaledRoot(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f);
        var panel = MakeBox("panel", canvas.transform, Vector2.Zero, Vector2.Zero);
        (panel.rectTransform.anchorMin, panel.rectTransform.anchorMax) = (Vector2.Zero, Vector2.One);
        var grid = panel.gameObject.AddComponent<GridLayoutGroup>();
        var vertical = MakeBox("list", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        (vertical.rectTransform.anchorMin, vertical.rectTransform.anchorMax) = (Vector2.Zero, Vector2.One);
        vertical.gameObject.AddComponent<VerticalLayoutGroup>();
        var cells = Enumerable.Range(0, 4).Select(i => MakeBox("cell" + i, panel.transform, Vector2.Zero, new Vector2(10, 10))).ToArray();
        MakeBox("row", vertical.transform, Vector2.Zero, new Vector2(10, 10));
        // A factor of 0.5 differs from the 1 checked at the end, so keeping the last one can be
        // told from falling back to 1.
        Screen.SetSize(540, 960);
        Host.Step(0.016f);
        Assert.Equal(0.5f, canvas.scaleFactor);

        Screen.SetSize(0, 0);
        Host.Step(0.016f);
        Host.Step(0.016f);
        // A factor of 0 would turn the canvas size into 0 / 0, which is not a number, and spread
        // it to each rect below.
        Assert.Equal(0.5f, canvas.scaleFactor);
        Assert.Equal(Vector2.Zero, canvas.rectTransform.rect.size);
        foreach (var t in canvas.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            foreach (var c in t.GetWorldCorners()) Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y), $"{t.name} has a corner at {c}");
        }
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(Vector2.Zero, hits);
        // Passes on an empty list too: no hit is required, only that a hit has a finite position.
        Assert.All(hits, h => Assert.True(float.IsFinite(h.worldPosition.X) && float.IsFinite(h.worldPosition.Y)));

        Screen.SetSize(1080, 1920);
        Host.Step(0.016f);
        Assert.Equal(1f, canvas.scaleFactor);
        // The layouts have to recover once the screen has a size again, with the cells back at the
        // grid's cell size.
        Assert.Equal(new Vector2(100, 100), cells[0].rectTransform.rect.size);
        Assert.Equal(grid.cellSize, cells[3].rectTransform.rect.size);
    }

    /// <summary>
    /// The zero-size test raycasts through EventSystem.current, so it calls this before anything
    /// else.
    /// </summary>
    static EventSystem MakeEventSystem() => new SceneObject("events").AddComponent<EventSystem>();
}
