using System.Numerics;
using ContentGen;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's page of masks in a real window: a list cut exactly at its viewport's edge, a list fading
/// out over its soft band, and a group faded to half by its button, all read back from screenshots.
/// </summary>
public sealed class MaskWindowTests : SampleGameFixture
{

    public MaskWindowTests()
        : base("masks")
    {
    }

    static (int R, int G, int B) Rgb(string hex) =>
        (Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));

    static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int by = 24) =>
        Math.Abs(a.R - b.R) <= by && Math.Abs(a.G - b.G) <= by && Math.Abs(a.B - b.B) <= by;

    /// <summary>A point of a list's view, <paramref name="below"/> design pixels under its top edge (negative: above it), left of its labels.</summary>
    static Vector2 InList(string section, float below) =>
        InSection(section, 100, GalleryMasks.ListY + GalleryMasks.ListHeight / 2 - below);

    /// <summary>How far a colour lies from the list's background towards the item's, 0 to 1 (by the channel that differs most).</summary>
    static float Share((int R, int G, int B) c, (int R, int G, int B) item)
    {
        var back = Rgb(GalleryMasks.ListBack);
        return (float)(c.R - back.R) / (item.R - back.R);
    }

    [WindowFact]
    public void The_masks_page_cuts_one_list_at_its_edge_fades_the_other_over_its_band_and_halves_the_group()
    {
        var (host, gallery) = OpenGalleryAt("Game Shell masks test", "Masks", backwards: true);
        using var _ = host;

        // The clipped list: row 2 runs from 230 to 330 under the top of a view 320 high, so the view's bottom
        // edge cuts it; its colour shows just inside the edge, the section's own background just outside.
        var clipped = Rgb(GalleryMasks.ClippedItem);
        float edge = GalleryMasks.ListHeight;
        var inside = InList("ClippedList", edge - 3);
        var outside = InList("ClippedList", edge + 3);
        var farOutside = InList("ClippedList", edge + 12);
        var shot = TakeWhen(host, Path.Combine(Persistent, "masks.png"), s => Near(s.At(inside.X, inside.Y), clipped));
        if (Environment.GetEnvironmentVariable("SHELL_SCREENSHOT_DIR") is { Length: > 0 } docs) File.Copy(Path.Combine(Persistent, "masks.png"), Path.Combine(docs, "gallery-masks.png"), true);
        Assert.True(Near(shot.At(inside.X, inside.Y), clipped), $"the cut row shows inside the edge, got {shot.At(inside.X, inside.Y)}");
        var back = shot.At(farOutside.X, farOutside.Y);
        Assert.False(Near(back, clipped, 60), $"below the view is the section, got {back}");
        Assert.True(Near(shot.At(outside.X, outside.Y), back, 12), $"just outside the edge the section shows, got {shot.At(outside.X, outside.Y)} against {back}");
        // Inside the view the cut row is whole up to the edge (no fade), and the gap above it is the list's background.
        Assert.True(Near(shot.At(InList("ClippedList", edge - 40).X, InList("ClippedList", edge - 40).Y), clipped));
        Assert.True(Near(shot.At(InList("ClippedList", 225).X, InList("ClippedList", 225).Y), Rgb(GalleryMasks.ListBack)));

        // The soft list: row 0 runs from 10 to 110 under the view's top, over the 60-pixel band that starts at
        // the top; it is faint near the top, stronger down the band and whole past it.
        var soft = Rgb(GalleryMasks.SoftItem);
        float[] depths = [14, 26, 38, 50, 80];
        shot = TakeWhen(host, Path.Combine(Persistent, "masks-soft.png"), s => Near(s.At(InList("SoftList", 80).X, InList("SoftList", 80).Y), soft));
        var shares = depths.Select(d => Share(shot.At(InList("SoftList", d).X, InList("SoftList", d).Y), soft)).ToArray();
        string ramp = string.Join(", ", depths.Zip(shares, (d, v) => $"{d}: {v:F2}"));
        for (int i = 0; i < 4; i++)
        {
            float expected = depths[i] / GalleryMasks.SoftBand;
            Assert.True(Math.Abs(shares[i] - expected) < 0.15f, $"at {depths[i]} under the top the row shows {expected:F2} of its colour ({ramp})");
        }
        Assert.True(shares[4] > 0.95f, $"past the band the row is whole ({ramp})");
        for (int i = 1; i < shares.Length; i++) Assert.True(shares[i] > shares[i - 1], $"the row grows stronger down the band ({ramp})");
        // The bottom band fades the rows there likewise: row 2 at 320 - 14 under the top is faint.
        Assert.True(Share(shot.At(InList("SoftList", edge - 14).X, InList("SoftList", edge - 14).Y), soft) < 0.4f);

        // Scrolled by a row, the next rows stand where these stood: cut and faded alike, as the masks follow every frame.
        foreach (var section in new[] { "SoftList", "ClippedList" })
        {
            var content = gallery.transform.Find($"Pages/Masks/{section}/List/Viewport/Content")!.GetComponent<RectTransform>()!;
            content.anchoredPosition = new Vector2(0, GalleryMasks.RowHeight + GalleryMasks.RowGap);
        }
        var topOfRow = InList("SoftList", 14);
        shot = TakeWhen(host, Path.Combine(Persistent, "masks-scrolled.png"), s => Near(s.At(outside.X, outside.Y), back, 12) && Share(s.At(topOfRow.X, topOfRow.Y), soft) < 0.4f
            && Near(s.At(inside.X, inside.Y), clipped));
        Assert.True(Near(shot.At(inside.X, inside.Y), clipped) && Near(shot.At(outside.X, outside.Y), back, 12), "the next row is cut at the edge");
        float scrolled = Share(shot.At(InList("SoftList", 38).X, InList("SoftList", 38).Y), soft);
        Assert.True(Math.Abs(scrolled - shares[2]) < 0.1f, $"the next row fades as the first did: {scrolled:F2} against {shares[2]:F2}");
        Assert.True(Share(shot.At(topOfRow.X, topOfRow.Y), soft) < 0.4f, "and is faint at the top");

        // The group: its swatch whole, then halved over the section's background by the button.
        var swatch = InSection("Fade", -160, -30);
        var beside = InSection("Fade", -160 - 260, -30);
        var colour = Rgb(GalleryMasks.Faded);
        Assert.True(Near(shot.At(swatch.X, swatch.Y), colour), $"the swatch shows whole, got {shot.At(swatch.X, swatch.Y)}");
        var sectionBack = shot.At(beside.X, beside.Y);
        var half = ((colour.R + sectionBack.R) / 2, (colour.G + sectionBack.G) / 2, (colour.B + sectionBack.B) / 2);
        Thread.Sleep(250);
        WindowClicks.Click(host, InSection("Fade", 270, -30));
        host.RunFrames(4);
        var lua = LuaManager.instance!.lua!;
        Assert.Equal(GalleryMasks.HalveControl, lua.GetGlobal<int>("PanelWidgetsLast.control"));
        var group = gallery.transform.Find("Pages/Masks/Fade/Group")!.GetComponent<Engine.Ui.CanvasGroup>()!;
        Assert.Equal(0.5f, group.alpha);
        shot = TakeWhen(host, Path.Combine(Persistent, "masks-faded.png"), s => Near(s.At(swatch.X, swatch.Y), half, 12));
        Assert.True(Near(shot.At(swatch.X, swatch.Y), half, 12), $"the halved swatch is {half}, got {shot.At(swatch.X, swatch.Y)}");
    }
}
