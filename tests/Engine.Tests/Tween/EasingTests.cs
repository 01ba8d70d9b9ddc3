/*
 * Pins the numeric results of Easing.Evaluate, which turns elapsed time, duration and a kind into
 * a progress factor, and the mapping from stored integer codes to kinds. The expected numbers come
 * from the closed formulas, so a change in a formula or a default constant shows up as a changed
 * middle value. Flash kinds and the curve kind get their own tests because they read the extra
 * arguments: a count and a weight, or a curve.
 */
using Engine.Tween;

namespace Engine.Tests.Tween;

public sealed class EasingTests
{
    // Known values of the classic curves at the start, the middle and the end of a 2-second run.
    [Theory]
    [InlineData(EaseKind.Unset, 0f, 0.75f, 1f)]
    [InlineData(EaseKind.Linear, 0f, 0.5f, 1f)]
    [InlineData(EaseKind.InSine, 0f, 0.2928932f, 1f)]
    [InlineData(EaseKind.OutSine, 0f, 0.7071068f, 1f)]
    [InlineData(EaseKind.InOutSine, 0f, 0.5f, 1f)]
    [InlineData(EaseKind.InQuad, 0f, 0.25f, 1f)]
    [InlineData(EaseKind.OutQuad, 0f, 0.75f, 1f)]
    [InlineData(EaseKind.InOutQuad, 0f, 0.5f, 1f)]
    [InlineData(EaseKind.InCubic, 0f, 0.125f, 1f)]
    [InlineData(EaseKind.OutCubic, 0f, 0.875f, 1f)]
    [InlineData(EaseKind.InOutCubic, 0f, 0.5f, 1f)]
    [InlineData(EaseKind.InQuart, 0f, 0.0625f, 1f)]
    [InlineData(EaseKind.OutQuart, 0f, 0.9375f, 1f)]
    [InlineData(EaseKind.InOutQuart, 0f, 0.5f, 1f)]
    [InlineData(EaseKind.InQuint, 0f, 0.03125f, 1f)]
    [InlineData(EaseKind.OutQuint, 0f, 0.96875f, 1f)]
    [InlineData(EaseKind.InOutQuint, 0f, 0.5f, 1f)]
    [InlineData(EaseKind.InExpo, 0f, 0.03125f, 1f)]
    [InlineData(EaseKind.OutExpo, 0f, 0.96875f, 1f)]
    [InlineData(EaseKind.InOutExpo, 0f, 0.5f, 1f)]
    [InlineData(EaseKind.InCirc, 0f, 0.1339746f, 1f)]
    [InlineData(EaseKind.OutCirc, 0f, 0.8660254f, 1f)]
    [InlineData(EaseKind.InOutCirc, 0f, 0.5f, 1f)]
    [InlineData(EaseKind.InElastic, 0f, -0.0528837f, 1f)]
    [InlineData(EaseKind.OutElastic, 0f, 0.9783663f, 1f)]
    [InlineData(EaseKind.InOutElastic, 0f, 0.5f, 1f)]
    [InlineData(EaseKind.InBack, 0f, -0.0876975f, 1f)]
    [InlineData(EaseKind.OutBack, 0f, 1.0876975f, 1f)]
    [InlineData(EaseKind.InOutBack, 0f, 0.5f, 1f)]
    [InlineData(EaseKind.InBounce, 0f, 0.234375f, 1f)]
    [InlineData(EaseKind.OutBounce, 0f, 0.765625f, 1f)]
    [InlineData(EaseKind.InOutBounce, 0f, 0.5f, 1f)]
    [InlineData(EaseKind.Zero, 0f, 0f, 0f)]
    [InlineData(EaseKind.Curve, 0f, 0.5f, 1f)]
    public void Each_kind_starts_passes_the_middle_and_ends_where_it_should(EaseKind kind, float start, float middle, float end)
    {
        Assert.Equal(start, Easing.Evaluate(kind, 0f, 2f), 5);
        // Half of the run separates the kinds best. InBack, for example, gives 0.25 * (2.70158 *
        // 0.5 - 1.70158) = -0.0876975 with its default overshoot, and Curve without a curve falls
        // back to the linear 0.5.
        Assert.Equal(middle, Easing.Evaluate(kind, 1f, 2f), 5);
        Assert.Equal(end, Easing.Evaluate(kind, 2f, 2f), 5);
    }

    // Flash kinds: the count (overshoot slot) cuts the run into legs that swing up and down; a
    // weight (period slot) pulls the swing onto the plain ramp toward the end or the start.
    [Theory]
    [InlineData(EaseKind.Flash, 3f, 0f, 0.5f, 0.5f)]
    [InlineData(EaseKind.Flash, 3f, 0f, 1f / 3f, 1f)]
    [InlineData(EaseKind.Flash, 3f, 0f, 1f, 1f)]
    [InlineData(EaseKind.InFlash, 3f, 0f, 0.5f, 0.75f)]
    [InlineData(EaseKind.OutFlash, 3f, 0f, 0.5f, 0.25f)]
    [InlineData(EaseKind.InOutFlash, 3f, 0f, 0.5f, 0.5f)]
    [InlineData(EaseKind.Flash, 2f, 0f, 1f, 0f)]
    [InlineData(EaseKind.Flash, 2f, 1f, 1f, 1f)]
    [InlineData(EaseKind.Flash, 2f, 1f, 0.5f, 0.75f)]
    [InlineData(EaseKind.Flash, 2f, -1f, 0f, 0f)]
    [InlineData(EaseKind.Flash, 2f, -1f, 0.25f, 0.3125f)]
    [InlineData(EaseKind.InOutFlash, 3f, 0f, 0f, 0f)]
    public void Flash_kinds_follow_their_count_and_weight(EaseKind kind, float count, float weight, float p, float expected)
    {
        // With count 3, p = 0.5 lies halfway down the second leg, so plain Flash gives 0.5 and
        // InFlash 1 - 0.5² = 0.75. With count 2 and weight -1, p = 0.25 has swing 0.5 and ramp
        // 0.25; the pull is 1 - p = 0.75, so the result is 0.5 - 0.25 * 0.75 = 0.3125. A positive
        // weight pulls by p instead.
        Assert.Equal(expected, Easing.Evaluate(kind, p, 1f, null, count, weight), 5);
    }

    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void The_curve_kind_reads_the_curve_over_its_key_span(float p, float expected)
    {
        // Keys run to t = 2, so half of any run reads the curve at t = 1.
        var curve = AnimationCurve.EaseInOut(0f, 0f, 2f, 1f);
        // The run lasts 3 seconds while the keys span 2, so elapsed time has to be rescaled: p =
        // 0.25 is 0.75 s of the run and reads the curve at t = 0.5.
        Assert.Equal(expected, Easing.Evaluate(EaseKind.Curve, p * 3f, 3f, curve), 5);
    }

    /// <summary>
    /// A NaN elapsed time counts as the start, while a NaN, zero or negative duration counts as
    /// already finished. Elapsed times outside the run are held at its two ends.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(0.5f, float.NaN, 1f)]
    [InlineData(0.5f, 0f, 1f)]
    [InlineData(0.5f, -1f, 1f)]
    [InlineData(5f, 1f, 1f)]
    [InlineData(-5f, 1f, 0f)]
    public void Broken_times_give_a_number_in_range(float elapsed, float duration, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(EaseKind.InOutBack, elapsed, duration), 5);
    }

    [Fact]
    public void Time_left_runs_an_out_kind_like_the_matching_in_kind()
    {
        // Callers moving by 1 - E(time left) rely on out and in being mirror images.
        for (var t = 0f; t <= 1f; t += 0.125f)
        {
            // At t = 0.5 this compares 0.125 with 1 - 0.875. The step of 0.125 is exact in binary,
            // so the loop really reaches t = 1.
            Assert.Equal(Easing.Evaluate(EaseKind.InCubic, t, 1f), 1f - Easing.Evaluate(EaseKind.OutCubic, 1f - t, 1f), 5);
        }
    }

    /// <summary>
    /// Codes are the positions of the kinds in the enum, so reordering it would change what stored
    /// data means. Codes outside the table, on either side, become Unset.
    /// </summary>
    [Theory]
    [InlineData(6, EaseKind.OutQuad)]
    [InlineData(37, EaseKind.Curve)]
    [InlineData(38, EaseKind.Unset)]
    [InlineData(-1, EaseKind.Unset)]
    public void Stored_codes_map_onto_the_table(int code, EaseKind kind)
    {
        Assert.Equal(kind, Easing.FromCode(code));
    }
}
