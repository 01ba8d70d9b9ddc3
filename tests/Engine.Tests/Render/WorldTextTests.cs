/*
 * Runs text components through whole engine frames and checks what reaches the renderer's draw
 * list. Make builds the object, Frame steps the host once and returns the newest list, Batch finds
 * the text's entry in it and Extent measures that entry's vertices. A changed property shows in a
 * draw list only after another Frame, while size and the other properties are read straight from
 * the component. The constructor also collects console messages in _log, which the refusal test
 * counts.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Render;

/// <summary>
/// A text in the world: laid out by the UI toolkit's generator into a quad per character, sized by the
/// character size, placed by its anchor on the object's origin, drawn with the font's atlas through the
/// camera passes that see its layer, and rebuilt only when what it shows changes.
/// </summary>
public sealed class WorldTextTests : EngineTestBase
{
    /// <summary>
    /// Starts empty for each test case, because xUnit constructs a new instance of the class per
    /// case.
    /// </summary>
    readonly List<string> _log = new();

    public WorldTextTests()
    {
        Screen.width = 1080;
        Screen.height = 1920;
        EngineConsole.MessageReceived += (text, _, type) =>
        {
            // Plain log lines are dropped so that the count covers only warnings and more serious
            // messages.
            if (type != LogType.Log) _log.Add(text);
        };
    }

    /// <summary>
    /// The sizes set here are relied on later: 0.5 is the value a refused character size must fall
    /// back to.
    /// </summary>
    static TextMesh Make(string text, Vector3 at, int layer = 0)
    {
        var go = new SceneObject("hp") { layer = layer };
        go.transform.position = at;
        var t = go.AddComponent<TextMesh>()!;
        t.text = text;
        t.fontSize = 40;
        t.characterSize = 0.5f;
        return t;
    }

    DrawList Frame()
    {
        Host.Step(1f / 60f);
        return Host.Renderer.Last!;
    }

    /// <summary>
    /// Looks only in the first pass that has a camera, so a test using it should set up one camera
    /// that sees the text.
    /// </summary>
    static DrawBatch Batch(DrawList list, TextMesh text)
    {
        int pass = list.Passes.ToList().FindIndex(p => p.Camera is not null);
        Assert.True(pass >= 0, "a camera pass");
        var order = list.DrawOrder;
        var batches = list.BatchesOf(pass).ToList();
        // DrawOrder runs through all passes in one sequence, so the batches of earlier passes must
        // be skipped. If two earlier passes hold 2 and 3 batches, first is 5 and batch i of this
        // pass belongs to order[5 + i].
        int first = list.Passes.Take(pass).Sum(p => p.BatchCount);
        // Single also acts as a check: it throws if the text is missing from the pass or drawn
        // there more than once.
        int at = Enumerable.Range(0, batches.Count).Single(i => ReferenceEquals(order[first + i], text));
        return batches[at];
    }

    /// <summary>
    /// Measures the positions as stored in the vertices, before the batch's Model matrix is
    /// applied, so the anchor point is at zero. An empty batch would throw in Min.
    /// </summary>
    static (Vector2 Min, Vector2 Max) Extent(DrawList list, DrawBatch b)
    {
        var verts = list.Vertices.Slice(b.VertexStart, b.VertexCount).ToArray();
        // Collapsed quads of characters that draw nothing stand at the pen; the inked ones span the text.
        var min = new Vector2(verts.Min(v => v.position.X), verts.Min(v => v.position.Y));
        var max = new Vector2(verts.Max(v => v.position.X), verts.Max(v => v.position.Y));
        return (min, max);
    }

    [Theory]
    // anchor, which side of the origin the text lies on in x and y (-1 left/below, 0 across, 1 right/above)
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.UpperLeft, 1, -1)]
    [InlineData(TextAnchor.LowerRight, -1, 1)]
    [InlineData(TextAnchor.MiddleLeft, 1, 0)]
    [InlineData(TextAnchor.UpperCenter, 0, -1)]
    public void A_text_is_a_quad_a_character_in_the_fonts_atlas_placed_by_its_anchor(TextAnchor anchor, int sideX, int sideY)
    {
        WorldRenderTests.Cam("main", 0, Vector3.Zero);
        var text = Make("120", new Vector3(0, 0, 10));
        text.anchor = anchor;
        var list = Frame();
        var b = Batch(list, text);
        // Three characters give 3 * 4 corners and 3 * 2 triangles of 3 indices.
        Assert.Equal(12, b.VertexCount);
        Assert.Equal(18, b.IndexCount);
        Assert.NotSame(UiDefaults.WhiteTexture, b.Texture);
        Assert.Equal(text.transform.worldMatrix, b.Model);
        Assert.Equal(BlendMode.Alpha, b.State.Blend);
        var (min, max) = Extent(list, b);
        var size = text.size;
        Assert.True(size.X > 0 && size.Y > 0, $"size {size}");
        // The ink spans the block less the side bearings of the first and last glyph.
        Assert.InRange(max.X - min.X, size.X * 0.8f, size.X * 1.05f);
        Check(sideX, min.X, max.X, size.X);
        Check(sideY, min.Y, max.Y, size.Y);

        static void Check(int side, float min, float max, float extent)
        {
            // With an extent of 5 the slack is 1: side 1 needs min >= -1 and max > 2.5, and side 0
            // needs |min + max| <= 1, which puts the middle within 0.5 of the origin.
            float slack = extent * 0.2f;
            if (side > 0) Assert.True(min >= -slack && max > extent * 0.5f, $"{min}..{max}");
            else if (side < 0) Assert.True(max <= slack && min < -extent * 0.5f, $"{min}..{max}");
            else Assert.True(MathF.Abs(min + max) <= slack, $"{min}..{max} about 0");
        }
    }

    /// <summary>
    /// The factor is the character size divided by the 0.5 at which the base size is measured, so 2
    /// gives 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(2f, 4f)]
    public void The_character_size_scales_the_text_in_the_world(float characterSize, float factor)
    {
        WorldRenderTests.Cam("main", 0, Vector3.Zero);
        var text = Make("88", new Vector3(0, 0, 10));
        text.characterSize = 0.5f;
        var baseSize = text.size;
        text.characterSize = characterSize;
        Assert.Equal(baseSize.X * factor, text.size.X, 3);
        Assert.Equal(baseSize.Y * factor, text.size.Y, 3);
        // A 40-pixel em at character size 1 is 4 units.
        text.characterSize = 1f;
        Assert.InRange(text.size.Y, 3f, 6f);
    }

    [Fact]
    public void A_text_changes_its_mesh_only_when_what_it_shows_changes_and_stays_off_cameras_that_do_not_see_its_layer()
    {
        var main = WorldRenderTests.Cam("main", 0, Vector3.Zero);
        var text = Make("5", new Vector3(0, 0, 10));
        var list = Frame();
        var first = Batch(list, text);
        Assert.Equal(4, first.VertexCount);
        // Nothing changes before this second frame, so the revision must stay equal; a rebuild on
        // every frame would fail here.
        Frame();
        Assert.Equal(first.Revision, Batch(Host.Renderer.Last!, text).Revision);
        text.text = "15";
        var changed = Batch(Frame(), text);
        Assert.Equal(8, changed.VertexCount);
        Assert.NotEqual(first.Revision, changed.Revision);

        // Clears only the bit of the text's layer; for layer 0 the mask becomes ~1, and every
        // other layer stays visible.
        main.cullingMask = ~(1 << text.gameObject.layer);
        list = Frame();
        Assert.DoesNotContain(text, list.DrawOrder);
        // All bits set makes the layer visible again, so the text's absence below can come only
        // from the inactive object.
        main.cullingMask = -1;
        text.gameObject.SetActive(false);
        Assert.DoesNotContain(text, Frame().DrawOrder);
    }

    [Fact]
    public void Sizes_that_are_not_numbers_or_past_the_atlas_are_refused_or_cut_with_a_log_line()
    {
        var text = Make("7", Vector3.Zero);
        // A non-finite value leaves the previous size in place, whereas the out-of-range font
        // sizes below are clamped to 1 or MaxFontSize.
        text.characterSize = float.NaN;
        Assert.Equal(0.5f, text.characterSize);
        text.characterSize = float.PositiveInfinity;
        Assert.Equal(0.5f, text.characterSize);
        text.fontSize = 100_000;
        Assert.Equal(TextMesh.MaxFontSize, text.fontSize);
        text.fontSize = -3;
        Assert.Equal(1, text.fontSize);
        // One message for each of the four bad assignments above, so an extra or missing warning
        // fails the test.
        Assert.Equal(4, _log.Count);
        Assert.True(float.IsFinite(text.size.X) && float.IsFinite(text.size.Y));
        // Null is stored as an empty string, and a text without characters measures exactly zero.
        text.text = null!;
        Assert.Equal("", text.text);
        Assert.Equal(Vector2.Zero, text.size);
    }
}
