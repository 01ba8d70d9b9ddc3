/*
 * Checks how AnimationCurve orders its keys, interpolates by tangents, holds its end values and
 * copes with non-finite keys and times.
 */
using Engine.Tween;

namespace Engine.Tests.Tween;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// The keys are passed with times 2, 0, 1, so correct results depend on the curve sorting them.
    /// Between t = 1 and t = 2 the slope is 2, hence 1.5 reads 1 + 0.5 * 2 = 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2f, 3f)]
    [InlineData(9f, 3f)]
    public void A_curve_interpolates_by_its_tangents_and_holds_at_both_ends(float time, float expected)
    {
        // Slopes that match the straight lines between keys give those straight lines back.
        var curve = new AnimationCurve(new Keyframe(2f, 3f, 2f, 0f), new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 2f));
        Assert.Equal(expected, curve.Evaluate(time), 5);
        Assert.Equal(2f, curve.LastKeyTime);
    }

    [Fact]
    public void Flat_tangents_give_a_smooth_step_and_an_infinite_one_a_jump()
    {
        var smooth = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // A smooth step gives 3t² - 2t³, so 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, smooth.Evaluate(0.25f), 5);
        var step = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Broken_keys_are_left_out_and_an_empty_curve_reads_zero()
    {
        var curve = new AnimationCurve(new Keyframe(float.NaN, 1f), new Keyframe(1f, float.PositiveInfinity));
        Assert.Equal(0, curve.length);
        Assert.Equal(0f, curve.Evaluate(0.5f));
        // AddKey returns the index of the new key, 0 here because both broken keys were dropped.
        Assert.Equal(1, curve.AddKey(new Keyframe(1f, 4f)) + 1);
        Assert.Equal(4f, curve.Evaluate(float.NaN));
    }
}
