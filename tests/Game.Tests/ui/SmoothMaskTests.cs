/*
 * Checks a soft mask from its settings to the drawn frame: the edges it works out for the graphics
 * below it are read back from their materials or from the record the headless renderer kept of the
 * batch. The constructor builds the canvas and a panel carrying ResModuleUtility, Mask hangs a
 * mask with its graphics under that panel, and Drawn steps one frame and finds the graphic's
 * batch. xUnit makes a new instance for each case, so the scene is fresh, and Dispose resets the
 * engine's static state afterwards. The "statics" collection keeps these tests from running beside
 * others of that collection.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>The soft mask tells each graphic below it where the mask lies in the graphic's own space, through its material, each frame.</summary>
[Collection("statics")]
public sealed class SmoothMaskTests : IDisposable
{
    readonly MeshEffectFixture _fx = new();
    readonly SceneObject _panel;

    public SmoothMaskTests()
    {
        // The UI root is found by name when there is no panel manager.
        _fx.Canvas.gameObject.name = "UIRoot";
        _panel = new SceneObject("PanelList");
        _panel.transform.SetParent(_fx.Canvas.transform, false);
        // The mask needs this module somewhere above it before it hands out materials; the test
        // with a loose parent shows the error it logs otherwise.
        _panel.AddComponent<ResModuleUtility>();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>A 400 × 200 mask at the screen's centre with the graphics below it placed against its centre; enabled at once.</summary>
    SmoothMask Mask(Transform? parent = null, Vector4 offset = default, Vector4 smooth = default, params (string Name, Vector2 At, Vector2 Size, bool Text)[] graphics)
    {
        var go = new SceneObject("Viewport");
        // Held inactive while it is built, so that enabling the mask at the end finds its graphics
        // and both edge settings in place. Adding the mask to an active object would enable it
        // before m_OffsetRect and m_SmoothRect were set.
        go.SetActive(false);
        go.transform.SetParent(parent ?? _panel.transform, false);
        go.AddComponent<Image>().rectTransform.sizeDelta = new Vector2(400, 200);
        foreach (var (name, at, size, text) in graphics)
        {
            var child = new SceneObject(name);
            child.transform.SetParent(go.transform, false);
            Graphic g = text ? child.AddComponent<Text>() : child.AddComponent<Image>();
            g.rectTransform.sizeDelta = size;
            g.rectTransform.localPosition = new Vector3(at, 0);
        }
        var mask = go.AddComponent<SmoothMask>();
        (mask.m_OffsetRect, mask.m_SmoothRect) = (offset, smooth);
        go.SetActive(true);
        return mask;
    }

    Graphic Find(SmoothMask mask, string name) => mask.transform.Find(name)!.GetComponent<Graphic>()!;

    /// <summary>The parameters the frame's batch of this graphic was drawn with.</summary>
    MaterialRecord Drawn(Graphic g)
    {
        // The frame must run first, because the parameters are written in LateUpdate and the batch
        // list is that of the last frame drawn. The batch is matched by material reference, so a
        // graphic that shares its material gets the first batch using it.
        _fx.Step();
        var list = _fx.Host.Renderer.Last!;
        for (int i = 0; i < list.Batches.Count; i++)
            if (ReferenceEquals(list.Batches[i].Material, g.material)) return _fx.Host.Renderer.MaterialOf(i);
        throw new InvalidOperationException($"{g.name} was not drawn with its material");
    }

    /// <summary>
    /// The rectangles are (top, bottom, left, right) as fractions of the graphic's size, 0 at its
    /// bottom or left and 1 at its top or right. Centred 100 up and 100 high, a graphic spans 50 to
    /// 150 and the mask -100 to 100: top (100 - 50) / 100 = 0.5, bottom (-100 - 50) / 100 = -1.5.
    /// An inset of 10 at the top gives (90 - 50) / 100 = 0.4. Values outside 0 to 1 are kept, not
    /// clamped.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector4, Vector4, Vector4> Edges => new()
    {
        // graphic centre and size against the mask's centre, m_OffsetRect, the maskRect and offsetRect it gets
        { "filling the mask", Vector2.Zero, new Vector2(400, 200), Vector4.Zero, new Vector4(1, 0, 0, 1), new Vector4(1, 0, 0, 1) },
        { "half out of the top", new Vector2(0, 100), new Vector2(400, 100), Vector4.Zero, new Vector4(0.5f, -1.5f, 0, 1), new Vector4(0.5f, -1.5f, 0, 1) },
        { "inset 10 from the top on 100 high", new Vector2(0, 100), new Vector2(400, 100), new Vector4(10, 0, 0, 0), new Vector4(0.5f, -1.5f, 0, 1), new Vector4(0.4f, -1.5f, 0, 1) },
        { "half out of the left, inset 20 from the right", new Vector2(-200, 0), new Vector2(200, 200), new Vector4(0, 0, 0, 20), new Vector4(1, 0, 0.5f, 2.5f), new Vector4(1, 0, 0.5f, 2.4f) },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Each_graphic_gets_the_mask_and_its_inner_edges_in_its_own_normalised_space(string placing, Vector2 at, Vector2 size, Vector4 offset, Vector4 maskRect, Vector4 offsetRect)
    {
        _ = placing;
        var mask = Mask(offset: offset, graphics: ("item", at, size, false));
        var item = Find(mask, "item");
        Assert.Equal(SmoothMask.ImageShader, item.material.shader);
        var drawn = Drawn(item);
        Assert.Equal(SmoothMask.ImageShader, drawn.Shader);
        AssertNear(maskRect, drawn.Vectors["_MaskRect"]);
        AssertNear(offsetRect, drawn.Vectors["_OffsetRect"]);
        // No soft band: its edges are the inner rectangle's.
        AssertNear(offsetRect, drawn.Vectors["_SmoothRect"]);
        Assert.Equal(1f, drawn.Floats["_Type"]);
        // Corners against the UI root's position, in canvas units.
        var root = _fx.Canvas.transform.position;
        // The mask's centre is at (540, 960) and y grows upwards, so the left top corner takes
        // half the width off and adds half the height. The graphic filling the mask gives (340,
        // 1060) before the root's position is taken off.
        var centre = new Vector2(540, 960) + at;
        AssertNear(new Vector4(centre.X - size.X / 2 - root.X, centre.Y + size.Y / 2 - root.Y, 0, 0), drawn.Vectors["_LeftTop"]);
        AssertNear(new Vector4(centre.X + size.X / 2 - root.X, centre.Y - size.Y / 2 - root.Y, 0, 0), drawn.Vectors["_RightBottom"]);
        // The mask's own graphic keeps what it had.
        Assert.Same(mask.GetComponent<Image>()!.defaultMaterial, mask.GetComponent<Image>()!.material);
    }

    [Fact]
    public void The_soft_band_lies_inside_the_inner_rectangle_and_follows_a_scrolling_item_every_frame()
    {
        // A band of 20 on a height of 200 is a tenth, so the top edge comes to 1 - 0.1 = 0.9 and
        // the bottom to 0.1, while the sides stay at 0 and 1.
        var mask = Mask(offset: new Vector4(0, 0, 0, 0), smooth: new Vector4(20, 20, 0, 0), graphics: ("item", Vector2.Zero, new Vector2(400, 200), false));
        var item = Find(mask, "item");
        AssertNear(new Vector4(0.9f, 0.1f, 0, 1), Drawn(item).Vectors["_SmoothRect"]);
        // Moved up by 100, the item spans 0 to 200 against the mask's -100 to 100. The mask's
        // edges then fall at 0.5 and -0.5, and the band's, 20 further in, at 0.4 and -0.4.
        item.rectTransform.localPosition = new Vector3(0, 100, 0);
        var drawn = Drawn(item);
        AssertNear(new Vector4(0.5f, -0.5f, 0, 1), drawn.Vectors["_MaskRect"]);
        AssertNear(new Vector4(0.4f, -0.4f, 0, 1), drawn.Vectors["_SmoothRect"]);
        // The shader finds each fragment's place from the graphic's rectangle in pixels.
        AssertNear(new Vector4(340, 960, 740, 1160), drawn.Vectors["_ScreenRect"]);
    }

    [Fact]
    public void Each_frame_s_update_over_scrolling_items_creates_nothing()
    {
        var mask = Mask(smooth: new Vector4(20, 20, 0, 0), graphics: [("a", Vector2.Zero, new Vector2(400, 100), false), ("b", new Vector2(0, -100), new Vector2(400, 100), true)]);
        var a = Find(mask, "a");
        // Three frames run first so that one-time allocations fall outside the measured span.
        // LateUpdate is then called directly, which keeps the rest of a frame's work out of the
        // count.
        _fx.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            a.rectTransform.localPosition = new Vector3(0, i, 0);
            mask.LateUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last position is 49, so the item spans -1 to 99: top (100 + 1) / 100 = 1.01, bottom
        // (-100 + 1) / 100 = -0.99. This shows that the updates did their work and were not
        // skipped.
        AssertNear(new Vector4(1 - 49 / 100f + 0.5f, -0.5f - 0.49f, 0, 1), a.material.GetVector("_MaskRect"));
    }

    [Fact]
    public void Enabling_again_keeps_the_materials_it_gave_and_replaces_only_other_shaders()
    {
        var mask = Mask(graphics: [("label", Vector2.Zero, new Vector2(300, 60), true), ("icon", new Vector2(0, 60), new Vector2(60, 60), false), ("tinted", new Vector2(0, -60), new Vector2(60, 60), false)]);
        var label = Find(mask, "label");
        var icon = Find(mask, "icon");
        var tinted = Find(mask, "tinted");
        Assert.Equal((SmoothMask.TextShader, SmoothMask.ImageShader), (label.material.shader, icon.material.shader));
        var (labelMaterial, iconMaterial) = (label.material, icon.material);
        // Another shader arrives after the mask was enabled; switching the mask off and on makes
        // it look over its graphics again.
        tinted.material = new Material("tint", "UI/Tint");
        mask.enabled = false;
        mask.enabled = true;
        Assert.Same(labelMaterial, label.material);
        Assert.Same(iconMaterial, icon.material);
        Assert.Equal(SmoothMask.ImageShader, tinted.material.shader);
        Assert.Contains(SmoothMask.ImageShader, ShaderSource.Names);
        Assert.Contains(SmoothMask.TextShader, ShaderSource.Names);
    }

    [Fact]
    public void Outside_a_panel_with_a_resource_module_it_logs_and_leaves_the_materials_but_still_writes_the_parameters()
    {
        // This branch hangs from the canvas beside the panel, so no ResModuleUtility is above the
        // mask.
        var loose = new SceneObject("Loose");
        loose.transform.SetParent(_fx.Canvas.transform, false);
        var go = new SceneObject("Own");
        go.transform.SetParent(loose.transform, false);
        var own = go.AddComponent<Image>();
        own.rectTransform.sizeDelta = new Vector2(400, 200);
        own.material = new Material("own", "UI/Tint");
        var mask = Mask(loose.transform, graphics: ("plain", Vector2.Zero, new Vector2(400, 200), false));
        Assert.True(_fx.Logged(LogType.Error, "<SmoothMask> 缺少资源管理器ResModuleUtility, 名称：Viewport"));
        var plain = Find(mask, "plain");
        Assert.Same(plain.defaultMaterial, plain.material);
        // The graphic joins the mask only now, and the mask is switched off and on to take it in.
        // Its own material keeps its shader but does receive the edges, as it is not the shared
        // default.
        go.transform.SetParent(mask.transform, false);
        mask.enabled = false;
        mask.enabled = true;
        Assert.Equal("UI/Tint", own.material.shader);
        AssertNear(new Vector4(1, 0, 0, 1), Drawn(own).Vectors["_MaskRect"]);
        // The shared default material is never written into.
        Assert.False(plain.defaultMaterial.HasProperty("_MaskRect"));
    }

    [Theory]
    [InlineData("a mask of no size")]
    [InlineData("a graphic of no size")]
    [InlineData("a mask with no graphics")]
    [InlineData("a UI root of scale 0")]
    [InlineData("a UI root of scale not a number")]
    [InlineData("masks nested in reverse")]
    public void Bad_shapes_leave_a_sound_state_and_no_exception_in_the_frame(string bad)
    {
        var mask = bad == "a mask with no graphics" ? Mask() : Mask(graphics: ("item", Vector2.Zero, new Vector2(400, 200), false));
        // Null in the case without graphics; the cases below that use item have one.
        var item = mask.transform.Find("item")?.GetComponent<Graphic>();
        switch (bad)
        {
            case "a mask of no size": mask.GetComponent<RectTransform>()!.sizeDelta = Vector2.Zero; break;
            case "a graphic of no size": item!.rectTransform.sizeDelta = Vector2.Zero; break;
            case "a UI root of scale 0": _fx.Canvas.transform.localScale = Vector3.Zero; break;
            case "a UI root of scale not a number": _fx.Canvas.transform.localScale = new Vector3(float.NaN, 1, 1); break;
            case "masks nested in reverse":
                // A mask inside the first one and larger than it, over a graphic both hold: each writes what it sees.
                var inner = Mask(mask.transform, graphics: ("deep", Vector2.Zero, new Vector2(100, 100), false));
                inner.GetComponent<RectTransform>()!.sizeDelta = new Vector2(800, 400);
                // Switching the outer mask off and on enables it after the inner one, the reverse
                // of the order they were built in.
                mask.enabled = false;
                mask.enabled = true;
                break;
        }
        _fx.Step(3);
        Assert.False(_fx.Failed, string.Join("\n", _fx.Console.Lines.Select(l => l.Text)));
        if (item is not null && item.material.HasProperty("_MaskRect"))
        {
            foreach (var name in new[] { "_MaskRect", "_OffsetRect", "_SmoothRect", "_LeftTop", "_RightBottom" })
                Assert.True(FiniteValue.Is(item.material.GetVector(name)), name);
        }
        // A mask shrunk to a point at the graphic's centre puts its four edges there: (0 + 100) /
        // 200 = 0.5 in height and (0 + 200) / 400 = 0.5 in width.
        if (bad == "a mask of no size") AssertNear(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), item!.material.GetVector("_MaskRect"));
    }

    static void AssertNear(Vector4 expected, Vector4 actual)
    {
        // The distance covers the four components together. A NaN makes the comparison false, so
        // it fails the assertion and cannot pass as near.
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
