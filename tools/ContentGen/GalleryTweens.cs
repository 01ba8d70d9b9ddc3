using System.Text.Json.Nodes;

namespace ContentGen;

/// <summary>
/// The gallery's page of tween components and movers: a fill and a slider that tween their values, a box
/// that runs a path of points a script adds, a box that flies a cubic curve and one that jiggles when tapped.
/// Their script is Lua/ui/PanelWidgetsTweens.lua; its control ids are 1050 to 1099.
/// </summary>
public static class GalleryTweens
{
    public const string Page = "Tweens";

    public const int PlayFill = 1051, PlaySlider = 1052, PlayPath = 1053, PlayCurve = 1054, Jiggle = 1055;

    /// <summary>Where the movers stand against their section's centre, and where they go.</summary>
    public const float BarWidth = 560, BoxSize = 70, PathLeft = -380, PathRight = 120, CurveLeft = -380, CurveRight = 120, JellyX = -130;

    public const string FillColour = "#2FD27A", SliderColour = "#FFB020", PathColour = "#4DABF7", CurveColour = "#DA77F2", JellyColour = "#FF6B6B";

    public static Gallery.Section[] Sections() => [Fill(), Slider(), Path(), Curve(), Jelly()];

    static Obj Box(string name, float x, float y, float size, string tint, bool raycast = false) =>
        new Obj(name).Rect(x, y, size, size)
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button", Gallery.Bundle)).Set("type", "Sliced").Set("color", Json.Color(tint)).Set("raycastTarget", raycast));

    static Obj Track(float x, float y) =>
        new Obj("Track").Rect(x, y, BarWidth, 60)
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_track")).Set("type", "Sliced").Set("raycastTarget", false));

    static Gallery.Section Fill() => new("FillTween", TweenTexts.FillTween, 200,
    [
        Track(-130, -25),
        // A horizontal fill from empty to full over a second and a half, started by the script.
        new Obj("Fill").Rect(-130, -25, BarWidth, 60)
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color(FillColour)).Set("type", "Filled").Set("fillMethod", "Horizontal").Set("fillAmount", 0).Set("raycastTarget", false))
            .With("Game.TweenFill", f => f.Set("ease", 1).Set("duration", 1.5f).Set("from", 0).Set("to", 1)),
        Widgets.Button("Play", PlayFill, TweenTexts.Play, 330, -25, 200, 90, "#B8F5C0"),
    ]);

    static Gallery.Section Slider() => new("SliderTween", TweenTexts.SliderTween, 200,
    [
        Track(-130, -25),
        new Obj("Slider").Rect(-130, -25, BarWidth, 60)
            .With("Engine.Ui.Slider", f => f.Set("fillRect", Json.Ref("Pages/" + Page + "/SliderTween/Slider/Fill", "RectTransform")).Set("interactable", false))
            .With("Game.TweenSlider", f => f.Set("ease", 4).Set("duration", 1.5f).Set("from", 0).Set("to", 1))
            .Child(new Obj("Fill").Rect(0, 0, 0, 0, anchorMin: (0, 0), anchorMax: (0, 1), pivot: (0, 0.5f))
                .With("Engine.Ui.Image", f => f.Set("color", Json.Color(SliderColour)).Set("raycastTarget", false))),
        Widgets.Button("Play", PlaySlider, TweenTexts.Play, 330, -25, 200, 90, "#B8F5C0"),
    ]);

    static Gallery.Section Path() => new("PathTween", TweenTexts.PathTween, 240,
    [
        Box("Box", PathLeft, -40, BoxSize, PathColour)
            .With("Game.TweenLocalPath", f => f.Set("ease", 1).Set("duration", 2)),
        Widgets.Button("Play", PlayPath, TweenTexts.Play, 330, -30, 200, 90, "#B8F5C0"),
    ]);

    static Gallery.Section Curve() => new("CurveMove", TweenTexts.CurveMove, 240,
    [
        // From the left end up over a bow to the right end in a second and a half (handles relative to the ends).
        Box("Box", CurveLeft, -60, BoxSize, CurveColour)
            .With("Game.BezierMove", f => f.Set("duration", 1.5f).Set("playOnEnable", true).Set("point", new JsonArray(
                Json.Vec(CurveLeft, -60, 0), Json.Vec(120, 150, 0), Json.Vec(-120, 150, 0), Json.Vec(CurveRight, -60, 0)))),
        Widgets.Button("Play", PlayCurve, TweenTexts.Play, 330, -30, 200, 90, "#B8F5C0"),
    ]);

    static Gallery.Section Jelly() => new("Jiggle", TweenTexts.Jiggle, 230,
    [
        // Tapping the box jiggles it up and down for a second, always about where it rests.
        Box("Box", JellyX, -30, 110, JellyColour, raycast: true)
            .With("Game.UIButton", f => f.Set("controlID", Jiggle).Set("isScale", false).Set("transition", "None"))
            .With("Game.Elastic", f => f.Set("playOnEnable", true).Set("direction", Json.Vec(0, 1, 0)).Set("duration", 1).Set("times", 4)
                .Set("range", 40).Set("decayStartTime", 0.3f)),
        Widgets.Label("Hint", TweenTexts.TapToJiggle, 34, 250, -30, 360, 90, "#CFE3FF"),
    ]);
}

/// <summary>The text ids of the tween page (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class TweenTexts
{
    public const int Page = 180, FillTween = 181, SliderTween = 182, PathTween = 183, CurveMove = 184, Jiggle = 185, Play = 186, TapToJiggle = 187;
}
