/*
 * Feeds the animator hand-picked time steps and reads back its state, normalised time, triggers
 * and the child transforms it moves. xUnit builds the class anew for each test, so the constructor
 * fetches a bundle each time; the tests then make a unit from it, set parameters or call Play, and
 * call Update themselves. The exceptions are a controller built in code, a frame-order test that
 * steps the host, and an allocation test that steps the animation system. The finite steps are
 * zero or binary fractions, so normalised times compare without a tolerance.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;
using Engine.Tween;

namespace Engine.Tests.Animation;

/// <summary>The state machine stepped by hand with exact binary steps, on the fixture's controller read from a bundle.</summary>
public sealed class AnimatorTests : EngineTestBase
{
    readonly Bundle _bundle;

    public AnimatorTests() => _bundle = AnimationFixture.Bundle();

    /// <summary>
    /// Asks layer 0 about the fixture's three state names in turn. A state with another name gives
    /// "?", so a failed comparison shows a value instead of throwing.
    /// </summary>
    static string State(Animator a)
    {
        var info = a.GetCurrentAnimatorStateInfo(0);
        foreach (var s in new[] { "idle", "attack", "hit" })
        {
            if (info.IsName(s))
            {
                return s;
            }
        }
        return "?";
    }

    [Fact]
    public void A_trigger_no_transition_wants_stays_pending_and_is_consumed_once()
    {
        var a = AnimationFixture.Unit(_bundle);
        a.SetTrigger("Hit");
        // A zero step still looks at transitions, so Hit is spent here while the new state stays
        // at time 0. The four steps below then end it exactly: 4 x 0.125 / 0.5 = 1.
        a.Update(0f);
        Assert.Equal("hit", State(a));
        Assert.False(a.IsTriggerSet("Hit"));

        // In "hit" nothing tests Attack: it waits through the whole state.
        a.SetTrigger("Attack");
        for (int i = 0; i < 3; i++)
        {
            a.Update(0.125f);
            Assert.Equal("hit", State(a));
            Assert.True(a.IsTriggerSet("Attack"));
        }
        a.Update(0.125f); // normalised 1: back to idle by exit time
        Assert.Equal("idle", State(a));
        // Reaching idle and leaving it again take two steps: the step that ends hit stops in idle
        // with Attack still set, and the next one spends it.
        Assert.True(a.IsTriggerSet("Attack"));
        a.Update(0.125f); // idle takes it
        Assert.Equal("attack", State(a));
        Assert.False(a.IsTriggerSet("Attack"));

        for (int i = 0; i < 4; i++)
        {
            a.Update(0.125f);
        }
        Assert.Equal("idle", State(a));
        // Eight steps are a full 1 s turn of idle, long enough for a trigger that had stayed set
        // to show itself.
        for (int i = 0; i < 8; i++)
        {
            a.Update(0.125f);
            Assert.Equal("idle", State(a)); // taken once: it does not fire again
        }
        a.ResetTrigger("Attack");
        a.SetTrigger("Attack");
        a.ResetTrigger("Attack");
        a.Update(0.125f);
        Assert.Equal("idle", State(a));
    }

    [Fact]
    public void Any_state_transitions_leave_every_state_but_do_not_restart_their_own()
    {
        var a = AnimationFixture.Unit(_bundle);
        a.SetTrigger("Attack");
        a.Update(0f);
        Assert.Equal("attack", State(a));
        a.Update(0.125f);
        a.SetTrigger("Hit");
        a.Update(0.125f);
        Assert.Equal("hit", State(a));
        // The step that changes state enters the new one at 0 and does not carry its 0.125 s over;
        // otherwise hit would read 0.25 here.
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);

        a.Update(0.125f);
        a.SetTrigger("Hit");
        a.Update(0.125f);
        Assert.Equal("hit", State(a));
        // Hit stood at 0.25 when the second trigger was set and runs on to 0.5, where a restart
        // would read 0. Nothing took the trigger, so it stays pending.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(a.IsTriggerSet("Hit"));
    }

    [Fact]
    public void Exit_time_fires_in_the_step_that_reaches_it_and_conditions_still_hold_it_back()
    {
        var a = AnimationFixture.Unit(_bundle);
        a.Play("attack");
        for (int i = 1; i <= 3; i++)
        {
            a.Update(0.125f);
            Assert.Equal("attack", State(a));
            // Each step adds 0.125 / 0.5 = 0.25, so three of them stop at 0.75 and the fourth
            // reaches the exit time and leaves within the same step.
            Assert.Equal(i * 0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        }
        a.Update(0.125f);
        Assert.Equal("idle", State(a));

        // hit -> idle needs both its exit time and Moving false.
        a.SetBool("Moving", true);
        // Moving alone takes idle to hit, and the same flag then blocks the way back.
        a.Update(0f);
        Assert.Equal("hit", State(a));
        for (int i = 0; i < 6; i++)
        {
            a.Update(0.125f);
        }
        Assert.Equal("hit", State(a));
        // Time goes on counting past the end of a state that does not loop: 6 x 0.125 / 0.5 = 1.5.
        Assert.Equal(1.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.SetBool("Moving", false);
        a.Update(0f); // a state that does not loop is past its exit time for as long as it stays
        Assert.Equal("idle", State(a));
    }

    [Fact]
    public void Update_zero_takes_transitions_without_moving_time()
    {
        var a = AnimationFixture.Unit(_bundle);
        a.Update(0.125f);
        var body = a.transform.Find("body")!;
        // The idle clip has body at X 0.5 after 0.125 s. Reading it again after the zero step
        // shows that the pose stood still along with the clock.
        Assert.Equal(0.5f, body.localPosition.X, 5);
        a.Update(0f);
        Assert.Equal(0.125f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(0.5f, body.localPosition.X, 5);

        a.SetInteger("Do", 10);
        a.Update(0f);
        Assert.Equal("hit", State(a));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    /// <summary>
    /// The expected value is 0.125 x animator speed x state speed / 0.5, the last being attack's
    /// length. Row one gives 0.125 x 1 x 2 / 0.5 = 0.5, row three 0.125 x 0.5 x 1 / 0.5 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 0.5f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(0.5f, 1f, 0.125f)]
    [InlineData(0f, 1f, 0f)]
    public void Speed_multiplies_the_state_time(float animatorSpeed, float stateSpeed, float expected)
    {
        var controller = _bundle.LoadAsset<AnimatorController>("hero")!;
        var a = AnimationFixture.Unit(_bundle);
        // Index 1 is attack. The edit reaches the unit's animator although the unit already
        // exists, because both use this controller; finally puts the old speed back even when an
        // assertion throws.
        var saved = controller.states[1].speed;
        controller.states[1].speed = stateSpeed;
        try
        {
            a.speed = animatorSpeed;
            a.Play("attack");
            a.Update(0.125f);
            var info = a.GetCurrentAnimatorStateInfo(0);
            Assert.Equal(expected, info.normalizedTime);
            // The multiplier reported is the animator's speed alone, without the state's: row one
            // expects 1, not 2.
            Assert.Equal(animatorSpeed, info.speedMultiplier);
        }
        finally
        {
            controller.states[1].speed = saved;
        }
    }

    [Fact]
    public void Speed_that_is_not_a_number_is_refused()
    {
        var a = AnimationFixture.Unit(_bundle);
        using var cap = EngineConsole.StartCapture();
        a.speed = float.NaN;
        a.Update(float.NaN);
        a.Update(0.125f);
        Assert.Equal(1f, a.speed);
        // Only the last step counted: 0.125 s of idle's 1 s. Had the NaN step been added, the sum
        // would have stayed NaN from then on.
        Assert.Equal(0.125f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(cap.Contains(LogType.Warning, "speed NaN refused"));
    }

    [Fact]
    public void Play_by_name_short_hash_and_full_path_hash()
    {
        var a = AnimationFixture.Unit(_bundle);
        // Play changes the state at once: State reads the new one with no Update in between.
        a.Play("hit");
        Assert.Equal("hit", State(a));
        a.Play(Animator.StringToHash("attack"));
        Assert.Equal("attack", State(a));
        // The full path hash is taken over layer name, dot and state name, the short one over the
        // state name alone. The last argument is a normalised start time.
        a.Play(Animator.StringToHash("Base Layer.idle"), 0, 0.5f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Base Layer.idle"), info.fullPathHash);
        Assert.Equal(Animator.StringToHash("idle"), info.shortNameHash);
        Assert.Equal(0.5f, info.normalizedTime);

        // The same state without a time goes on; with one it starts there.
        a.Update(0.125f);
        a.Play("idle");
        Assert.Equal(0.625f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.Play("idle", 0, 0f);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(a.HasState(0, Animator.StringToHash("hit")));
        Assert.False(a.HasState(0, Animator.StringToHash("run")));
    }

    [Fact]
    public void Missing_states_parameters_and_layers_log_once_and_change_nothing()
    {
        var a = AnimationFixture.Unit(_bundle);
        a.Play("attack");
        using var cap = EngineConsole.StartCapture();
        // The same bad calls run three times, and Assert.Single fails on no line as well as on a
        // second one, so it checks both that a problem is logged and that it is not repeated.
        for (int i = 0; i < 3; i++)
        {
            a.Play("run");
            a.Play(12345);
            a.SetTrigger("Jump");
            a.SetFloat("Attack", 1f); // a trigger, not a float
            a.SetInteger(Animator.StringToHash("Nope"), 2);
            a.Play("idle", 2);
            _ = a.GetBool("Nope");
        }
        Assert.Equal("attack", State(a));
        Assert.Single(cap.Lines, l => l.Text.Contains("no state 'run'", StringComparison.Ordinal));
        Assert.Single(cap.Lines, l => l.Text.Contains("no parameter 'Jump'", StringComparison.Ordinal));
        Assert.Single(cap.Lines, l => l.Text.Contains("'Attack' is a Trigger, not a Float", StringComparison.Ordinal));
        Assert.Single(cap.Lines, l => l.Text.Contains("layer 2", StringComparison.Ordinal));

        // Without a controller the animator takes the same kinds of call without throwing and
        // answers with a state info whose path hash is 0.
        var bare = new SceneObject("bare").AddComponent<Animator>();
        bare.SetTrigger("Hit");
        bare.Update(0.125f);
        bare.Play("idle");
        Assert.Equal(0, bare.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.False(bare.isInitialized);
    }

    [Fact]
    public void Normalised_time_counts_loops_and_the_loop_flag_is_the_states()
    {
        var a = AnimationFixture.Unit(_bundle);
        for (int i = 0; i < 10; i++)
        {
            a.Update(0.125f);
        }
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.loop);
        // Normalised time is not wrapped: 10 x 0.125 s over a 1 s clip is 1.25, one finished loop
        // plus a quarter of the next.
        Assert.Equal(1.25f, info.normalizedTime);
        Assert.Equal(1f, info.length);
        Assert.Equal(1f, a.transform.Find("body")!.localPosition.X, 4); // sampled at 0.25 s of the loop

        a.Play("attack");
        a.Update(0.125f);
        info = a.GetCurrentAnimatorStateInfo(0);
        Assert.False(info.loop);
        Assert.Equal(0.25f, info.normalizedTime);
        Assert.Equal(0.5f, info.length);
    }

    [Fact]
    public void Override_controller_replaces_a_clip_and_keeps_the_machine()
    {
        var a = AnimationFixture.Unit(_bundle);
        var baseController = (AnimatorController)a.runtimeAnimatorController!;
        var over = new AnimatorOverrideController(baseController);
        var list = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        // The list holds the base's clips as keys, with null where nothing has been replaced yet.
        over.GetOverrides(list);
        Assert.Equal(["idle", "attack", "hit"], list.Select(p => p.Key.Name));
        Assert.All(list, p => Assert.Null(p.Value));

        var idle = _bundle.LoadAsset<AnimationClip>("idle")!;
        var alt = _bundle.LoadAsset<AnimationClip>("idle_alt")!;
        var stranger = new AnimationClip("stranger");
        over.ApplyOverrides([new(idle, alt), new(stranger, idle)]); // a clip the machine does not use is skipped
        a.runtimeAnimatorController = over;
        a.Update(0.125f);
        // The alternative clip puts body at X 10, where idle itself would have it at 0.5 by now.
        Assert.Equal(10f, a.transform.Find("body")!.localPosition.X);
        Assert.Equal(["idle_alt", "attack", "hit"], over.animationClips.Select(c => c.Name));

        // A change of replacement takes effect in the next step; the trigger machinery is the base's.
        over["idle"] = null;
        a.Update(0.125f);
        // X 1 is where idle stands at 0.25 s, so the two steps add up: taking the replacement away
        // did not restart the state.
        Assert.Equal(1f, a.transform.Find("body")!.localPosition.X, 4);
        a.SetTrigger("Attack");
        a.Update(0f);
        Assert.Equal("attack", State(a));
    }

    [Fact]
    public void Clips_drive_positions_rotations_scales_and_activation_of_named_children()
    {
        var a = AnimationFixture.Unit(_bundle);
        using var cap = EngineConsole.StartCapture();
        a.Play("attack");
        a.Update(0.25f);
        var arm = a.transform.Find("arm")!;
        // A quarter second is halfway through attack's 0.5 s, and the X scale stays at 1 while Y
        // is driven.
        Assert.Equal(45f, VectorMath.ToEuler(arm.localRotation).Z, 3);
        Assert.Equal(1.5f, arm.localScale.Y, 5);
        Assert.Equal(1f, arm.localScale.X);

        var fx = a.transform.Find("fx")!.gameObject;
        a.Play("hit");
        a.Update(0.125f);
        // Hit has fx off at 0.125 s and on again at 0.25 s; the two steps after that finish its
        // 0.5 s.
        Assert.False(fx.activeSelf);
        a.Update(0.125f);
        Assert.True(fx.activeSelf);
        a.Update(0.125f);
        a.Update(0.125f); // idle again
        Assert.True(fx.activeSelf); // idle does not key fx, so it stays as left
        // A path that matches no child is reported once, however many steps run over it.
        Assert.Single(cap.Lines, l => l.Text.Contains("'missing/child'", StringComparison.Ordinal));

        // The clip's own sampler on another object.
        var other = new SceneObject("other");
        var body = new SceneObject("body");
        body.transform.SetParent(other.transform, false);
        // Sampling needs no Animator on the target: the clip finds body by name below the object
        // it is given.
        _bundle.LoadAsset<AnimationClip>("idle")!.SampleAnimation(other, 0.5f);
        Assert.Equal(2f, body.transform.localPosition.X, 5);
        // X is copied from the actual value, so this compares Y and Z only and shows that the clip
        // left them at zero.
        Assert.Equal(Vector3.Zero with { X = body.transform.localPosition.X }, body.transform.localPosition);
    }

    [Fact]
    public void Animators_step_between_update_and_late_update()
    {
        var a = AnimationFixture.Unit(_bundle);
        var body = a.transform.Find("body")!;
        var seen = new List<string>();
        var probe = a.gameObject.AddComponent<FrameOrderProbe>();
        probe.Seen = seen;
        probe.Body = body;
        Host.Step(0.125f);
        Host.Step(0.125f);
        // In frame one Update still sees 0, then the animator moves body to 0.5 and LateUpdate
        // sees that; frame two goes from 0.5 to 1 the same way.
        Assert.Equal(["U 0", "L 0.5", "U 0.5", "L 1"], seen);

        a.enabled = false;
        Host.Step(0.125f);
        Assert.Equal("L 1", seen[^1]);
    }

    /// <summary>
    /// Writes down body's X from both callbacks. Seen and Body start as null and are used
    /// unchecked, so they must be set before the host steps.
    /// </summary>
    sealed class FrameOrderProbe : Behaviour
    {
        public List<string> Seen = null!;
        public Transform Body = null!;

        /// <summary>
        /// The invariant culture keeps "0.5" from becoming "0,5" on a machine with a decimal comma.
        /// </summary>
        public override void Update() => Seen.Add("U " + Body.localPosition.X.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public override void LateUpdate() => Seen.Add("L " + Body.localPosition.X.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Disabling_forgets_state_and_parameters_but_they_read_back_until_enabled()
    {
        var a = AnimationFixture.Unit(_bundle);
        a.SetInteger("Do", 7);
        a.Play("attack");
        a.gameObject.SetActive(false);
        Assert.Equal(7, a.GetInteger("Do"));
        Assert.Equal("attack", State(a));
        a.gameObject.SetActive(true);
        // The default of 3 comes back when the object is switched on, not when it is switched off.
        Assert.Equal(3, a.GetInteger("Do"));
        Assert.Equal("idle", State(a));

        a.keepAnimatorStateOnDisable = true;
        a.SetInteger("Do", 7);
        a.enabled = false;
        a.enabled = true;
        Assert.Equal(7, a.GetInteger("Do"));
    }

    [Fact]
    public void A_controller_can_be_made_in_code()
    {
        var clip = new AnimationClip("spin") { length = 1f };
        // The empty path means the animator's own object, which is why the angle is read from
        // a.transform below.
        clip.SetCurve("", ClipProperty.RotationY, AnimationCurve.Linear(0, 0, 1, 90));
        var c = new AnimatorController("code");
        c.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        // The state added first is the one the machine starts in.
        var rest = c.AddState("rest");
        var spin = c.AddState("spin", clip);
        c.AddCondition(c.AddTransition(rest, spin), AnimatorConditionMode.If, 0, "Go");
        var a = new SceneObject("spinner").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        a.Update(0.5f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime); // a state without a clip lasts 1 s
        a.SetTrigger("Go");
        a.Update(0f);
        a.Update(0.5f);
        Assert.Equal(45f, a.transform.localEulerAngles.Y, 3);

        // Edits of the machine after it started still count, and an exit time is looked at every step
        // although no parameter changes.
        c.AddParameter("Back", AnimatorControllerParameterType.Bool);
        a.SetBool("Back", true);
        var back = c.AddTransition(spin, rest);
        back.hasExitTime = true;
        back.exitTime = 0.75f;
        c.AddCondition(back, AnimatorConditionMode.If, 0, "Back");
        // Spin stands at 0.5. This step brings 0.625, short of the exit time, and the next reaches
        // 0.75. Back is already true, so the exit time alone holds the transition.
        a.Update(0.125f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("spin"));
        a.Update(0.125f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("rest"));
    }

    // Switching a child on or off walks the scene graph, which has its own costs: the frames here
    // go between idle and attack, which only move children.
    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var animators = Enumerable.Range(0, 50).Select(i => AnimationFixture.Unit(_bundle, "u" + i)).ToArray();
        // The full name is needed: a bare Animation here would mean the enclosing namespace
        // Engine.Tests.Animation.
        var legacy = new SceneObject("legacy").AddComponent<Engine.Animation.Animation>();
        legacy.AddClip(_bundle.LoadAsset<AnimationClip>("idle")!);
        var body = new SceneObject("body");
        body.transform.SetParent(legacy.transform, false);
        legacy.Play("idle");
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                animators[f % animators.Length].SetTrigger("Attack");
                // Seven shares no factor with fifty, so this too reaches all the animators, in
                // another order than the triggers.
                animators[(f * 7) % animators.Length].SetFloat("Pace", f);
                AnimationSystem.Step(0.125f, 0.125f);
            }
        }
        // Sixty-four frames trigger each of the fifty animators at least once, so first-use
        // allocations fall before the first reading.
        Frames(64); // every state entered once, every binding made
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(2000);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // After 2064 steps, 258 s of a 1 s clip, the legacy component still plays, so its work was
        // part of the measurement.
        Assert.True(legacy.isPlaying);
    }
}
