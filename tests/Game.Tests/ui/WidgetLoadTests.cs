/*
 * Runs image, raw image and text widgets against a resource manager fed from a small bundle, and
 * reads back what a widget shows and how many references the manager counts for a name. A load is
 * counted at the call but its picture arrives over later frames, so counts are asserted straight
 * after Load and pictures after _fx.Step. xUnit builds a new instance for each test, so the
 * fixture and its counts start afresh and go with Dispose.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>Images and texts that load by name: the pictures they end with and the module references they hold.</summary>
[Collection("statics")]
public sealed class WidgetLoadTests : IDisposable
{
    readonly ResourceFixture _fx = new();

    public WidgetLoadTests()
    {
        _fx.WriteData(sprites: [["A", "p", "pics"], ["B", "p", "pics"]], objects: [["UI_Mat_SpriteGray", "p", "pics"]]);
        _fx.WriteBundle(true, "pics", Picture("A"), Picture("B"),
            new BundleWriter.Item("UI_Mat_SpriteGray", AssetKinds.Material, System.Text.Encoding.UTF8.GetBytes("""{"shader": "UI/Grey"}""")));
        // The tables and the bundle are written before this call, so the manager starts with names
        // it can resolve.
        _fx.Rm.OnInit();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A name the manager has no count for reads as 0, so a released module and one never loaded
    /// look alike.
    /// </summary>
    int Refs(string module) => _fx.Rm.GetModuleCount(module) ?? 0;

    static T Widget<T>() where T : Engine.Scene.Component
    {
        var go = new SceneObject("w");
        go.AddComponent<RectTransform>();
        return go.AddComponent<T>();
    }

    [Fact]
    public void The_last_of_two_quick_loads_wins_and_the_first_module_is_released_before_the_second_is_asked()
    {
        var image = Widget<UIImage>();
        image.Load("A");
        Assert.Equal(1, Refs("A"));
        image.Load("B");
        // No frame has run yet: B's Load itself gives A back. The frames that follow must not let
        // A's picture land over B's.
        Assert.Equal((0, 1), (Refs("A"), Refs("B")));
        _fx.Step(3);
        Assert.Equal("B", image.sprite?.Name);

        image.Load("B"); // shown already: nothing
        Assert.Equal(1, Refs("B"));
        image.Unload();
        Assert.Equal(0, Refs("B"));
        Assert.Null(image.sprite);
    }

    [Fact]
    public void Each_held_name_holds_exactly_one_reference_whatever_loaded_it()
    {
        var image = Widget<UIImage>();
        image.LoadSync("A");
        Assert.Equal("A", image.sprite?.Name);
        Assert.Equal(1, Refs("A"));
        image.LoadSync("B");
        Assert.Equal((0, 1), (Refs("A"), Refs("B")));

        // A sprite set without a name: reloading takes its name and one reference, releasing none it never took.
        var fromTemplate = Widget<UIImage>();
        fromTemplate.sprite = image.sprite;
        fromTemplate.ReLoad();
        _fx.Step(3);
        // The first image holds one reference and the reload adds one, 1 + 1 = 2; the two
        // destructions then give back one each.
        Assert.Equal(2, Refs("B"));
        SceneObject.DestroyImmediate(fromTemplate.gameObject);
        SceneObject.DestroyImmediate(image.gameObject);
        Assert.Equal(0, Refs("B"));
    }

    [Fact]
    public void Grey_switches_to_the_shared_material_and_back_and_releases_it_once()
    {
        var image = Widget<UIImage>();
        var original = image.material;
        image.isGray = true;
        Assert.Equal("UI_Mat_SpriteGray", image.material.Name);
        image.isGray = false;
        Assert.Same(original, image.material);
        image.isGray = true;
        // Grey has been switched on twice by now, yet the count is 1, so one destruction is enough
        // to bring it to 0.
        Assert.Equal(1, Refs("UI_Mat_SpriteGray"));
        SceneObject.DestroyImmediate(image.gameObject);
        Assert.Equal(0, Refs("UI_Mat_SpriteGray"));
    }

    [Fact]
    public void A_raw_image_hides_while_loading_and_ignores_its_current_name()
    {
        var raw = Widget<UIRawImage>();
        raw.Load("A");
        Assert.Equal(0f, raw.color.a);
        raw.Load("A");
        Assert.Equal(1, Refs("A"));
        _fx.Step(3);
        Assert.Equal((1f, "A"), (raw.color.a, raw.texture?.Name));
        // Hiding a raw image moves it far away in depth and leaves its object active, unlike
        // UIText below, whose object is switched off as well.
        raw.SetActive(false);
        Assert.Equal(-99999f, raw.transform.localPosition.Z);
        Assert.True(raw.gameObject.activeSelf);
    }

    [Fact]
    public void Texts_format_safely_keep_their_colour_and_hide_out_of_depth()
    {
        Debugger.useLog = true;
        var text = Widget<UIText>();
        text.SetText("gold {0} of {1}", 5);
        // Two placeholders but one value: the pattern stays unformatted and the error carries the
        // count of values given, 1.
        Assert.Equal("gold {0} of {1}", text.text);
        Assert.True(_fx.Logged(Engine.LogType.Error, "，替换个数 = 1"));
        text.SetText("gold {0}", 5);
        Assert.Equal("gold 5", text.text);

        text.color = new Engine.Color(0.9f, 0.5f, 0.1f, 1f);
        text.SetAlpha(0.25f);
        Assert.Equal(new Engine.Color(0.9f, 0.5f, 0.1f, 0.25f), text.color);

        text.SetActive(false);
        Assert.Equal((-99999f, false), (text.transform.localPosition.Z, text.gameObject.activeSelf));
        text.SetActive(true);
        Assert.Equal(0f, text.transform.localPosition.Z);
    }

    /// <summary>
    /// Both rows fit 25 units a character: 10 × 25 = 250, scaled by 200 / 250 = 0.8, and 8 × 25 =
    /// 200 at scale 1. Width times scale stays at the 200 set in sizeDelta.
    /// </summary>
    [Theory]
    [InlineData(10, 250f, 0.8f)]
    [InlineData(8, 200f, 1f)]
    public void A_power_text_keeps_its_on_screen_width(int chars, float width, float scale)
    {
        var text = Widget<UIText>();
        text.fontIndex = "zhanli";
        text.resizeTextForBestFit = true;
        text.rectTransform.sizeDelta = new Vector2(200, 50);
        text.text = new string('8', chars);
        Assert.Equal(width, text.rectTransform.rect.width, 3);
        Assert.Equal(scale, text.transform.localScale.X, 4);
    }

    [Fact]
    public void A_grey_group_restores_each_text_colour_as_first_collected()
    {
        var root = new SceneObject("g");
        root.AddComponent<RectTransform>();
        var helper = root.AddComponent<GroupGrayHelper>();
        var text = Widget<UIText>();
        text.transform.SetParent(root.transform, false);
        text.color = new Engine.Color(1f, 0f, 0f, 1f);
        helper.SetGray(true);
        Assert.Equal(new Engine.Color(0.2075f, 0.2075f, 0.2075f, 1f), text.color);
        // White is set while the group is grey and is lost: ungreying brings back the red that
        // SetGray(true) found.
        text.color = Engine.Color.white;
        helper.SetGray(false);
        Assert.Equal(new Engine.Color(1f, 0f, 0f, 1f), text.color);
    }
}
