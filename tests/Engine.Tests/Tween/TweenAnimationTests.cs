/*
 * Tests the TweenAnimation component, which turns its fields into a tween on its own object. Play
 * and Recreate control that tween by hand, while autoPlay starts it on the first stepped frame.
 * Every case starts from a local position of (1, 0, 0) and moves 4 units up relative to it, so a
 * quarter-second step adds 1 to Y.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tween;

namespace Engine.Tests.Tween;

public sealed class TweenAnimationTests : EngineTestBase
{
    /// <summary>
    /// The fields are set after AddComponent and still take effect, because the tween is built
    /// later, on the first step or on Play.
    /// </summary>
    private static TweenAnimation NewAnimation(bool autoPlay)
    {
        var anim = new SceneObject("panel").AddComponent<TweenAnimation>();
        anim.kind = TweenAnimationKind.LocalMove;
        anim.endValue = new Vector3(0, 4, 0);
        anim.isRelative = true;
        anim.ease = EaseKind.Linear;
        anim.autoPlay = autoPlay;
        anim.transform.localPosition = new Vector3(1, 0, 0);
        return anim;
    }

    [Fact]
    public void An_auto_playing_animation_runs_from_its_start_and_reports_completion_once()
    {
        var anim = NewAnimation(autoPlay: true);
        var completions = 0;
        anim.onComplete = () => completions++;
        Host.Step(0.25f);
        Assert.True(anim.isPlaying);
        Assert.Equal(new Vector3(1, 1, 0), anim.transform.localPosition);
        for (var i = 0; i < 6; i++)
        {
            Host.Step(0.25f);
        }
        // The relative end is start plus endValue, (1, 0, 0) + (0, 4, 0), so X keeps its offset.
        Assert.Equal(new Vector3(1, 4, 0), anim.transform.localPosition);
        Assert.Equal(1, completions);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Recreate_puts_the_object_back_and_the_next_play_runs_again()
    {
        var anim = NewAnimation(autoPlay: false);
        Host.Step(0.25f);
        Assert.Equal(new Vector3(1, 0, 0), anim.transform.localPosition);
        anim.Play();
        Host.Step(0.25f);
        Host.Step(0.25f);
        anim.Recreate();
        // Two steps had moved the object to Y = 2. Recreate restores the start at once, without
        // waiting for a frame, and leaves the animation idle until Play.
        Assert.Equal(new Vector3(1, 0, 0), anim.transform.localPosition);
        Assert.False(anim.isPlaying);
        Host.Step(0.25f);
        Assert.Equal(new Vector3(1, 0, 0), anim.transform.localPosition);
        anim.Play();
        Host.Step(0.25f);
        Assert.Equal(new Vector3(1, 1, 0), anim.transform.localPosition);
    }

    [Fact]
    public void A_copy_of_the_object_animates_on_its_own_and_destroying_it_ends_its_tween()
    {
        var anim = NewAnimation(autoPlay: true);
        var copy = EngineObject.Instantiate(anim.gameObject).GetComponent<TweenAnimation>()!;
        Assert.Equal(new Vector3(0, 4, 0), copy.endValue);
        // Moved before the first step, so the copy's relative move starts at Y = 10 and gives 11.
        // A start shared with the source would put it elsewhere.
        copy.transform.localPosition = new Vector3(0, 10, 0);
        Host.Step(0.25f);
        Assert.Equal(new Vector3(1, 1, 0), anim.transform.localPosition);
        Assert.Equal(new Vector3(0, 11, 0), copy.transform.localPosition);
        // The handle is taken before the object goes, so that it can still be asked afterwards.
        var tween = copy.tween;
        EngineObject.DestroyImmediate(copy.gameObject);
        // Immediate destruction ends the tween without a further step, and the source object's
        // tween carries on.
        Assert.False(tween.IsActive);
        Host.Step(0.25f);
        Assert.Equal(new Vector3(1, 2, 0), anim.transform.localPosition);
    }
}
