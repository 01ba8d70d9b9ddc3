using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>The liquid wave: which rows of its picture it keeps, colours and clears, its one working copy and its phase.</summary>
[Collection("statics")]
public sealed class LiquidWaveTests : IDisposable
{
    readonly MeshEffectFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    const int Size = 64;

    static readonly Color32 _band = new(255, 0, 0, 255);

    /// <summary>A picture whose every pixel differs (so a row kept is told from a row moved), alpha 200.</summary>
    static Texture2D Source()
    {
        var px = new byte[Size * Size * 4];
        for (int i = 0; i < Size * Size; i++) (px[4 * i], px[4 * i + 1], px[4 * i + 2], px[4 * i + 3]) = ((byte)(i % 251), (byte)(i / 64 + 10), 200, 200);
        return new Texture2D("liquid", new GpuTexture(Size, Size, px));
    }

    (UIAmplitude Wave, RawImage Image, Texture2D Source) Make(float level, float swing, int band, float animTime = 3f)
    {
        var image = _fx.Add<RawImage>("liquid", new Vector2(Size, Size));
        var wave = image.gameObject.AddComponent<UIAmplitude>();
        var source = Source();
        wave.CurRawImage = image;
        wave.ShowTexture = source;
        wave.HPrecent = level;
        wave.CurSwingPrecent = swing;
        wave.outlineWidth = band;
        wave.outlineColor = _band;
        wave.AnimTime = animTime;
        return (wave, image, source);
    }

    /// <summary>Pixel of a picture by column and row counted from the bottom.</summary>
    static (byte R, byte G, byte B, byte A) At(byte[] px, int x, int rowFromBottom)
    {
        int i = ((Size - 1 - rowFromBottom) * Size + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Rows below <paramref name="first"/> show the source, rows first to last the band (with the source's alpha), rows above are clear.</summary>
    static void AssertRows(byte[] drawn, byte[] source, int first, int last)
    {
        for (int r = 0; r < Size; r++)
        {
            for (int x = 0; x < Size; x++)
            {
                var got = At(drawn, x, r);
                var expected = r < first ? At(source, x, r) : r <= last ? (_band.r, _band.g, _band.b, At(source, x, r).A) : ((byte)0, (byte)0, (byte)0, (byte)0);
                if (got != expected) Assert.Fail($"row {r} column {x}: {got}, expected {expected} (kept below {first}, band to {last})");
            }
        }
    }

    [Theory]
    // level, wave height, band rows: the first and last band rows (counted from the bottom).
    [InlineData(0.5f, 0f, 2, 30, 32)]
    [InlineData(0f, 0f, 2, 0, 2)]
    [InlineData(1f, 0f, 0, 63, 63)]
    [InlineData(0.25f, 0f, 5, 11, 16)]
    [InlineData(2f, 0f, 3, 61, 63)] // a level past the top is held at the top
    public void A_still_level_keeps_the_rows_below_its_band_and_clears_those_above(float level, float swing, int band, int first, int last)
    {
        var (wave, image, source) = Make(level, swing, band);
        wave.DrawBoDongAnim();
        Assert.NotSame(source, wave.ShowTexture);
        Assert.Same(wave.ShowTexture, image.texture);
        Assert.Equal(new Vector2(Size, Size), image.rectTransform.sizeDelta);
        AssertRows(wave.ShowTexture!.Pixels, source.Pixels, first, last);
    }

    [Fact]
    public void Every_call_draws_into_one_working_copy_cut_from_the_original_and_the_end_releases_it()
    {
        var (wave, image, source) = Make(0.25f, 0f, 2);
        byte[] original = (byte[])source.Pixels.Clone();
        wave.DrawBoDongAnim();
        var copy = wave.ShowTexture!;
        AssertRows(copy.Pixels, original, 14, 16);

        // A higher level shows the rows the last call cleared: they come from the original, not from the copy.
        wave.HPrecent = 0.75f;
        wave.DrawBoDongAnim();
        Assert.Same(copy, wave.ShowTexture);
        AssertRows(copy.Pixels, original, 46, 48);
        var seen = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 50; i++)
        {
            wave.HPrecent = i % 2 == 0 ? 0.5f : 0.25f;
            wave.DrawBoDongAnim();
            seen.Add(wave.ShowTexture!);
            _fx.Step();
        }
        Assert.Single(seen);
        Assert.Equal(original, source.Pixels);

        // A picture the scripts set is the new original.
        var other = Source();
        Array.Fill(other.Pixels, (byte)77);
        wave.ShowTexture = other;
        wave.HPrecent = 0.5f;
        wave.DrawBoDongAnim();
        Assert.Same(copy, wave.ShowTexture);
        AssertRows(copy.Pixels, other.Pixels, 30, 32);

        EngineObject.Destroy(wave);
        _fx.Step();
        Assert.True(copy.Gpu.IsReleased, "the working copy is released with the component");
        Assert.Same(other, image.texture);
        Assert.Null(wave.workingCopy);
        Assert.False(_fx.Failed);
    }

    [Fact]
    public void The_phase_stays_within_one_turn_however_long_the_wave_runs_and_draws_the_picture_of_the_unbounded_phase()
    {
        // 64 radians of travel a loop, a loop every half second: 200 loops in 100 s, 12800 radians in all.
        var (wave, _, _) = Make(0.5f, 0.2f, 2, animTime: 0.5f);
        wave.CurSwingCycle = 0.3f;
        wave.CurXiangWei = 1f;
        wave.DrawBoDongAnim();
        var drawn = wave.ShowTexture!;
        double last = wave.phase;
        int moved = 0;
        for (int frame = 0; frame < 6000; frame++)
        {
            _fx.Step();
            Assert.InRange(wave.phase, 0, 2 * Math.PI);
            // Each frame's step of 64 / 0.5 / 60 radians, within a turn.
            double step = ((wave.phase - last) % (2 * Math.PI) + 2 * Math.PI) % (2 * Math.PI);
            if (Math.Abs(step - 64.0 / 0.5 / 60 % (2 * Math.PI)) < 1e-3) moved++;
            last = wave.phase;
        }
        Assert.True(moved >= 5900, $"{moved} of 6000 frames moved the wave by one frame's travel");

        // The picture is the one the phase without the wrap would give.
        byte[] now = (byte[])drawn.Pixels.Clone();
        wave.Draw(wave.phase + 2 * Math.PI * 2037);
        Assert.Equal(now, drawn.Pixels);
        wave.Draw(wave.phase + 1);
        Assert.NotEqual(now, drawn.Pixels);

        // Without a picture a call only stops the wave.
        wave.ShowTexture = null;
        wave.DrawBoDongAnim();
        double stopped = wave.phase;
        _fx.Step(10);
        Assert.Equal(stopped, wave.phase);
    }

    [Fact]
    public void A_template_sets_the_wave_with_its_band_colour_and_out_of_range_shares_are_held_to_0_and_1()
    {
        const string json = """
            { "name": "Liquid", "rect": { "sizeDelta": [64, 64] }, "components": [
              { "type": "Engine.Ui.RawImage" },
              { "type": "Game.UIAmplitude", "fields": { "CurRawImage": { "$ref": "" }, "HPrecent": 1.5, "CurSwingPrecent": -2,
                "CurXiangWei": 0.25, "outlineWidth": 3, "outlineColor": "#FF000080" } } ] }
            """;
        var go = ObjectTemplate.FromJson("t", System.Text.Encoding.UTF8.GetBytes(json))!.Instantiate()!;
        var wave = go.GetComponent<UIAmplitude>()!;
        Assert.Same(go.GetComponent<RawImage>(), wave.CurRawImage);
        Assert.Equal(new Color32(255, 0, 0, 128), wave.outlineColor);
        Assert.Equal((1f, 0f, 0.25f, 3), (wave.HPrecent, wave.CurSwingPrecent, wave.CurXiangWei, wave.outlineWidth));
        Assert.DoesNotContain(_fx.Console.Lines, l => l.Type == LogType.Warning);
    }
}
