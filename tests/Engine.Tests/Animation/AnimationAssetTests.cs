/*
 * Exercises the animation assets and the components that play them, going from JSON to bundle to
 * component. JSON text is packed by BundleWriter, loaded through Bundle, and handed to an
 * Animator, a legacy player or a director, which the tests then advance by direct Update calls or
 * by Host.Step. Problems in the data are observed through an EngineConsole capture, which has to
 * be started before the call whose lines it checks. Step lengths are binary fractions such as
 * 0.125, so times add up exactly and a clip's end falls on a known step.
 */
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests.Animation;

/// <summary>Controllers and clips read from bundles, bad ones included, and the legacy clip player.</summary>
public sealed class AnimationAssetTests : EngineTestBase
{
    /// <summary>
    /// Each row gives the asset kind, the JSON text and a fragment of the expected error. The rows
    /// about five states and five keys count as bad only because the test lowers those limits to 4.
    /// The last row needs no lowered limit: it has eleven curves, a to k, against 10 properties.
    /// NaN is written as a string because JSON has no literal for it.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { AssetKinds.Controller, "{\"states\": [", "is damaged" },
        { AssetKinds.Controller, "[1, 2]", "a controller is an object" },
        { AssetKinds.Controller, """{"states": [{"name": "a"}], "transitions": [{"from": "a", "to": "a"}]}""", "neither an exit time nor a condition" },
        { AssetKinds.Controller, """{"parameters": [{"name": "p", "type": "Vector"}], "states": []}""", "not one of Float, Int, Bool, Trigger" },
        { AssetKinds.Controller, """{"states": [{"name": "a"}, {"name": "a"}]}""", "declared twice" },
        { AssetKinds.Controller, """{"states": [{"name": "a"}], "transitions": [{"from": "a", "to": "a", "exitTime": "NaN"}]}""", "exit time NaN" },
        { AssetKinds.Controller, """{"states": [{"name": "a"}, {"name": "b"}, {"name": "c"}, {"name": "d"}, {"name": "e"}]}""", "5 states exceed the limit of 4" },
        { AssetKinds.Clip, "{\"children\": 3}", "'children' is not a list" },
        { AssetKinds.Clip, """{"children": [{"path": "a", "curves": {"position.x": [[0, 0], [1, 1], [2, 2], [3, 3], [4, 4]]}}]}""", "5 keys of one curve exceed the limit of 4" },
        { AssetKinds.Clip, "not json", "is damaged" },
        { AssetKinds.Clip, """{"children": [{"path": "a", "curves": {"a": [], "b": [], "c": [], "d": [], "e": [], "f": [], "g": [], "h": [], "i": [], "j": [], "k": []}}]}""", "more curves than the 10 properties" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_do_not_parse_or_exceed_a_limit_load_as_nothing_with_a_line(string kind, string json, string said)
    {
        // Must be set before the load, because the limits are checked while the asset is read;
        // five entries then go over by one.
        AnimationLimits.States = 4;
        AnimationLimits.CurveKeys = 4;
        using var cap = EngineConsole.StartCapture();
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build("bad", [new("x", kind, System.Text.Encoding.UTF8.GetBytes(json))], withPrefix: false))!;
        // Asking for the base type lets one test serve both kinds, and means the null cannot come
        // from a mismatch of the requested type.
        Assert.Null(bundle.LoadAsset<Asset>("x"));
        Assert.True(cap.Contains(LogType.Error, said), string.Join("\n", cap.Lines));
    }

    [Fact]
    public void Missing_clips_states_and_parameters_in_a_controller_are_warned_and_left_sound()
    {
        // Every fault here is one the loader survives. With no valid default state the animator
        // starts in "a", the first one declared, and the only transition left able to fire is the
        // any-state one to "b".
        const string json = """
            {"parameters": [{"name": "Go", "type": "Trigger"}],
             "defaultState": "nowhere",
             "states": [{"name": "a", "clip": "gone", "speed": "NaN"}, {"name": "b"}],
             "transitions": [{"from": "a", "to": "zzz", "conditions": [{"parameter": "Go"}]},
                             {"from": "a", "to": "b", "conditions": [{"parameter": "Absent"}]},
                             {"from": "any", "to": "b", "exitTime": 0.5}]}
            """;
        using var cap = EngineConsole.StartCapture();
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build("c", [new("c", AssetKinds.Controller, System.Text.Encoding.UTF8.GetBytes(json))], withPrefix: false))!;
        var c = bundle.LoadAsset<AnimatorController>("c")!;
        Assert.NotNull(c);
        Assert.True(cap.Contains(LogType.Warning, "names clip 'gone', which is not found"));
        Assert.True(cap.Contains(LogType.Warning, "default state 'nowhere' is not declared"));
        Assert.True(cap.Contains(LogType.Warning, "speed NaN; 1 is used"));
        Assert.True(cap.Contains(LogType.Warning, "'a' -> 'zzz' names a state that is not declared"));
        Assert.True(cap.Contains(LogType.Warning, "parameter 'Absent', which is not declared; it never fires"));

        var a = new SceneObject("u").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        // Meets the sole condition of the transition to the undeclared "zzz", so staying in "a"
        // after the next update shows that this transition does nothing.
        a.SetTrigger("Go");
        a.Update(0.25f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("a"));
        a.Update(0.25f); // the any-state exit time at 0.5 of a clipless (1 s) state
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("b"));
    }

    [Fact]
    public void The_legacy_player_plays_by_name_until_the_end_or_for_ever_when_looping()
    {
        var bundle = AnimationFixture.Bundle();
        var root = new SceneObject("card");
        var arm = new SceneObject("arm");
        arm.transform.SetParent(root.transform, false);
        var body = new SceneObject("body");
        body.transform.SetParent(root.transform, false);
        // The full name is needed: inside this namespace, plain Animation means the namespace
        // Engine.Tests.Animation, not the component.
        var player = root.AddComponent<Engine.Animation.Animation>();
        player.playAutomatically = false;
        player.clips = [bundle.LoadAsset<AnimationClip>("attack")!, bundle.LoadAsset<AnimationClip>("idle")!];

        using var cap = EngineConsole.StartCapture();
        Assert.False(player.Play("flip"));
        // The repeated call fails like the first but adds no second line, since a warning with the
        // same text is shown once.
        Assert.False(player.Play("flip"));
        Assert.Single(cap.Lines, l => l.Text.Contains("no clip 'flip'", StringComparison.Ordinal));
        Assert.False(player.isPlaying);

        Assert.True(player.Play("attack"));
        Assert.True(player.IsPlaying("attack"));
        Assert.False(player.IsPlaying("idle"));
        // "attack" lasts 0.5 s, so it still plays at 0.125, 0.25 and 0.375 s, and the fourth step
        // reaches the end and stops it.
        for (int i = 0; i < 3; i++)
        {
            Host.Step(0.125f);
            Assert.True(player.isPlaying);
        }
        Host.Step(0.125f);
        Assert.False(player.isPlaying);
        Assert.Equal(2f, arm.transform.localScale.Y, 5); // holds its last pose

        Assert.True(player.Play("idle"));
        for (int i = 0; i < 20; i++)
        {
            Host.Step(0.125f);
        }
        Assert.True(player.IsPlaying("idle"));
        Assert.Equal(2f, body.transform.localPosition.X, 4); // 2.5 s: half-way through its loop

        // A disabled player must not advance: one more step would otherwise carry x from 2 to 2.5,
        // at 4 units a second.
        player.enabled = false;
        Host.Step(0.125f);
        Assert.Equal(2f, body.transform.localPosition.X, 4);
        player.Stop();
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void Distinct_warnings_are_remembered_up_to_a_bound()
    {
        var a = new SceneObject("u").AddComponent<Animator>();
        var c = new AnimatorController("c");
        c.AddState("s");
        a.runtimeAnimatorController = c;
        // Started after the set-up, because the count below takes in every captured line and not
        // only the warnings about triggers.
        using var cap = EngineConsole.StartCapture();
        for (int i = 0; i < AnimationLog.MaxRemembered + 100; i++)
        {
            // No parameter is declared, so each new name gives a distinct warning. The first
            // MaxRemembered are shown, the next is replaced by one closing notice, and the other
            // 99 add nothing, which makes MaxRemembered + 1 lines.
            a.SetTrigger("t" + i);
        }
        Assert.Equal(AnimationLog.MaxRemembered + 1, cap.Lines.Count);
        Assert.Contains("further ones are not shown", cap.Lines[^1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_hash_is_stable_and_names_and_paths_both_find_a_state()
    {
        // The constant is larger than int.MaxValue, so the cast compiles only inside unchecked,
        // where it wraps to -2128831035.
        Assert.Equal(unchecked((int)2166136261), AnimationHash.Of(""));
        Assert.Equal(AnimationHash.Of("idle"), Animator.StringToHash("idle"));
        // The bare name and the layer-qualified path hash differently, so the two HasState checks
        // below can both pass only if a state is found under either hash.
        Assert.NotEqual(AnimationHash.Of("idle"), AnimationHash.Of("Base Layer.idle"));
        var c = new AnimatorController("h");
        c.AddState("idle");
        var a = new SceneObject("h").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        Assert.True(a.HasState(0, AnimationHash.Of("idle")));
        Assert.True(a.HasState(0, AnimationHash.Of("Base Layer.idle")));
    }
}

/// <summary>Animators, legacy players and directors set up in object templates, and copies of them.</summary>
public sealed class AnimationTemplateTests : EngineTestBase
{
    /// <summary>
    /// "clip" and "clips" name different assets, which is why the player is expected to count two
    /// clips. "fx" begins inactive so that the director's effect on it can be seen.
    /// </summary>
    const string Template = """
        {"name": "unit", "components": [
           {"type": "Animator", "fields": {"runtimeAnimatorController": {"$asset": "hero"}, "speed": 2}},
           {"type": "Animation", "fields": {"clip": {"$asset": "attack"}, "clips": [{"$asset": "idle"}], "playAutomatically": false}},
           {"type": "PlayableDirector", "fields": {"playableAsset": {"$asset": "show"}, "extrapolationMode": "Loop", "initialTime": 0.5}}],
         "children": [{"name": "body"}, {"name": "arm"}, {"name": "fx", "active": false}]}
        """;

    /// <summary>
    /// The track keeps "fx" active from 0.25 to 0.75 s of a one-second timeline, and its binding
    /// has to match the name of a child in the template.
    /// </summary>
    const string Show = """{"duration": 1, "tracks": [{"name": "fx", "kind": "activation", "binding": "fx", "clips": [{"start": 0.25, "duration": 0.5}]}]}""";

    [Fact]
    public void Template_fields_name_controllers_clips_and_timelines_and_copies_keep_them()
    {
        // The template refers to its components by type name, so the types are registered before
        // it is loaded and instantiated.
        ComponentTypes.Register<Animator>();
        ComponentTypes.Register<Engine.Animation.Animation>();
        ComponentTypes.Register<PlayableDirector>();
        var bundle = AnimationFixture.Bundle(("show", AssetKinds.Timeline, Show), ("unit.prefab", AssetKinds.Template, Template));
        using var cap = EngineConsole.StartCapture();
        var unit = bundle.LoadAsset<ObjectTemplate>("unit.prefab")!.Instantiate()!;
        // Copied before any step, so both objects start from the same state and can be held to the
        // same expectations.
        var copy = SceneObject.Instantiate(unit);
        Assert.DoesNotContain(cap.Lines, l => l.Type != LogType.Log);
        foreach (var u in new[] { unit, copy })
        {
            var a = u.GetComponent<Animator>()!;
            Assert.Equal(2f, a.speed);
            Assert.Equal("hero", a.runtimeAnimatorController!.Name);
            var player = u.GetComponent<Engine.Animation.Animation>()!;
            Assert.Equal(2, player.GetClipCount());
            var d = u.GetComponent<PlayableDirector>()!;
            Assert.Equal(DirectorWrapMode.Loop, d.extrapolationMode);
            Assert.Equal(0.5, d.initialTime);
            Assert.Equal(PlayState.Playing, d.state); // plays on awake
        }
        Host.Step(0.125f);
        Host.Step(0.125f);
        // The idle clip moves only "body", so an active "fx" is the director's work, and in the
        // copy it shows that the director drives the copy's own child.
        Assert.True(unit.transform.Find("fx")!.gameObject.activeSelf);
        Assert.True(copy.transform.Find("fx")!.gameObject.activeSelf);
        // Two steps make 0.25 s, doubled by the speed of 2 to 0.5 s of the one-second idle clip.
        Assert.Equal(0.5f, unit.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // Only the copy gets the trigger; the original staying in "idle" shows that the two share
        // the controller asset but not parameter values.
        copy.GetComponent<Animator>()!.SetTrigger("Attack");
        Host.Step(0.125f);
        Assert.True(copy.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        Assert.True(unit.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }
}
