/*
 * Checks FullScreen's sizing by calling Fit directly, and ClickEffect's touch reports by calling
 * Update on touches set by hand. The first needs just a bare object, while the second needs a
 * whole panel fixture, because the reports go to a Lua function.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>Screen fitting and the touch reports of the small UI components.</summary>
[Collection("statics")]
public sealed class SmallUiComponentTests
{
    /// <summary>
    /// The proportions kept are 1080 to 1920. A height of 2340 needs a width of 2340 × 1080 / 1920
    /// = 1316.25, expected as 1316. The Scale method leaves the size at 10 × 10 and scales by 1440
    /// / 1080 = 1.3333, or stays at 1 without keepAspect. A canvas of 0 × 0 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(FullScreen.AdaptationMethod.SizeDelta, true, 1080f, 2340f, 1316f, 2340f, 1f)]
    [InlineData(FullScreen.AdaptationMethod.SizeDelta, true, 1080f, 1920f, 1080f, 1920f, 1f)]
    [InlineData(FullScreen.AdaptationMethod.SizeDelta, false, 1200f, 1800f, 1200f, 1800f, 1f)]
    [InlineData(FullScreen.AdaptationMethod.Scale, true, 1440f, 1920f, 10f, 10f, 1.3333334f)]
    [InlineData(FullScreen.AdaptationMethod.Scale, false, 1440f, 1920f, 10f, 10f, 1f)]
    [InlineData(FullScreen.AdaptationMethod.SizeDelta, true, 0f, 0f, 10f, 10f, 1f)]
    public void FullScreen_covers_the_canvas_keeping_the_show_proportions(FullScreen.AdaptationMethod method, bool keep, float w, float h, float width, float height, float scale)
    {
        // No fixture looks after the engine loop here, so the test clears its static state before
        // and after.
        Engine.Loop.EngineLoop.ResetForTests();
        var go = new SceneObject("Bg");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(10, 10);
        var fit = go.AddComponent<FullScreen>();
        fit._method = method;
        fit._keepAspect = keep;
        fit.Fit(rt, w, h);
        Assert.Equal((width, height), (rt.sizeDelta.X, rt.sizeDelta.Y));
        Assert.Equal(scale, rt.localScale.X, 5);
        Engine.Loop.EngineLoop.ResetForTests();
    }

    [Fact]
    public void ClickEffect_reports_each_touch_that_begins_in_the_ui_roots_space()
    {
        using var fx = new PanelFixture(("Shop", POP, NORMAL, AUTO));
        // The script function must exist before Update runs; it appends each report to a table, so
        // the table's length is the number of reports.
        fx.Lua.DoString("clicks = {} function OnClickScreen(x, y, z) clicks[#clicks + 1] = x .. ',' .. y .. ',' .. z end");
        fx.Root.GetComponent<Engine.Ui.Canvas>()!.PlaceOnScreen();
        var effect = fx.Res.BootObject.AddComponent<ClickEffect>();
        fx.Step();
        Input.multiTouchEnabled = true;
        // Two touches begin and one only moves, so two reports are expected.
        Input.SetTouches(new Touch(0, new Vector2(10, 20), TouchPhase.Began), new Touch(1, new Vector2(30, 40), TouchPhase.Began), new Touch(2, new Vector2(5, 5), TouchPhase.Moved));
        effect.Update();
        using var clicks = fx.Lua.lua!.GetGlobal<Lua.LuaTable>("clicks");
        Assert.Equal(2, clicks!.Length);
        // The same touches are still set as begun, so the unchanged count shows that isShow alone
        // silences the reports.
        effect.isShow = false;
        effect.Update();
        Assert.Equal(2, clicks.Length);
    }
}
