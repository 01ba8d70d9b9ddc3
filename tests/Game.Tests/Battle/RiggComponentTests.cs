/*
 * Runs the components that sit beside a SkeletonAnimation against a tiny rig parsed from JSON,
 * stepping a headless host by a fixed time. Data builds the skeleton data, and Skeleton wraps it
 * in an object ready to animate. The binder tests assign a bone name and an effect transform while
 * the object is off, switch it on, step, and read where the effect ended up. The agent tests need
 * no steps, because they only read the animation name that was set.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The small components beside a 2D skeleton: the bone-carried effect, the reset on enable and the animation agents.</summary>
[Collection("statics")]
public sealed class RiggComponentTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point and divides the one-second
    /// animations evenly, so positions after a few steps can be worked out by hand.
    /// </summary>
    const float Dt = 0.125f;
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    // A root and an arm one unit to its right turned a quarter; "wave" turns the arm a further quarter in a second.
    const string Rig = """
    {
      "bones": [
        {"name": "root"},
        {"name": "arm", "parent": "root", "x": 1, "rotation": 90, "length": 1}
      ],
      "atlases": [{"texture": "px", "regions": [{"name": "dot", "x": 0, "y": 0, "width": 1, "height": 1}]}],
      "attachments": [{"name": "hand", "region": "dot", "width": 1, "height": 1}],
      "slots": [{"name": "arm", "bone": "arm", "attachment": "hand"}],
      "animations": {
        "wave": {"duration": 1, "bones": {"arm": {"rotate": [{"time": 0, "value": 0}, {"time": 1, "value": 90}]}}},
        "walk": {"duration": 1, "bones": {"root": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 1, "x": 2, "y": 0}]}}}
      }
    }
    """;

    public void Dispose()
    {
        _console.Dispose();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    /// <summary>
    /// Each call parses the rig again with a texture of its own, so no two skeletons in a test
    /// share data. The resolver knows only "px", and a failed parse reports its reason as the
    /// assertion message.
    /// </summary>
    static SkeletonData Data()
    {
        var px = new Texture2D("px", new GpuTexture(1, 1, [255, 255, 255, 255]));
        Assert.True(SkeletonData.TryParse("rig", System.Text.Encoding.UTF8.GetBytes(Rig), n => n == "px" ? px : null, out var data, out var reason), reason);
        return data!;
    }

    static SkeletonAnimation Skeleton(string name, SceneObject? on = null)
    {
        var go = on ?? new SceneObject(name);
        // The object is off while the component is added, so it is first enabled with its skeleton
        // data already in place. The binder tests follow the same order for the bone name and the
        // effect.
        go.SetActive(false);
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonData = Data();
        go.SetActive(true);
        return anim;
    }

    [Fact]
    public void An_effect_follows_its_bone_from_the_object_and_turns_with_it()
    {
        var go = new SceneObject("hero");
        // The object stands away from the origin so that its own position counts: 10 plus the
        // arm's offset of 1 gives 11. An effect placed in skeleton space alone would sit at 1.
        go.transform.position = new Vector3(10, 0, 0);
        go.SetActive(false);
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonData = Data();
        var fx = new SceneObject("spark").transform;
        var binder = go.AddComponent<RiggFXBinder>();
        (binder.boneName, binder.fxTrans) = ("arm", fx);
        go.SetActive(true);
        _host.Step(Dt);
        Assert.Equal(new Vector3(11, 0, 0), fx.position);
        Assert.Equal(90f, fx.eulerAngles.Z, 3);

        // "walk" moves the root 2 units in one second, so two steps of 0.125 make 0.25 s and 0.5
        // units. The arm has no keys in it and is carried along by its parent.
        anim.animationName = "walk";
        _host.Step(Dt);
        _host.Step(Dt);
        // The root walked a quarter of two units: the arm sits half a unit further.
        Assert.Equal(11.5f, fx.position.X, 3);
    }

    [Fact]
    public void A_missing_bone_is_logged_and_the_effect_stays()
    {
        var go = new SceneObject("hero");
        go.SetActive(false);
        go.AddComponent<SkeletonAnimation>().skeletonData = Data();
        var fx = new SceneObject("spark").transform;
        // A position that no bone of the rig has, so any move of the effect would be seen.
        fx.position = new Vector3(3, 3, 3);
        var binder = go.AddComponent<RiggFXBinder>();
        (binder.boneName, binder.fxTrans) = ("tail", fx);
        go.SetActive(true);
        _host.Step(Dt);
        Assert.True(_console.Contains(LogType.Error, "<RiggFXBinder> 找不到骨骼：tail"));
        Assert.Equal(new Vector3(3, 3, 3), fx.position);
    }

    /// <summary>
    /// RiggReseter sits on the object beside the binder here. The binder has to find its bone again
    /// after the rebuild, since a bone kept from the old skeleton would no longer be animated.
    /// </summary>
    [Fact]
    public void Enabling_again_builds_the_skeleton_anew_and_a_carried_effect_follows_the_new_one()
    {
        var go = new SceneObject("hero");
        go.SetActive(false);
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonData = Data();
        go.AddComponent<RiggReseter>();
        var fx = new SceneObject("spark").transform;
        var binder = go.AddComponent<RiggFXBinder>();
        (binder.boneName, binder.fxTrans) = ("arm", fx);
        go.SetActive(true);
        anim.animationName = "walk";
        _host.Step(Dt);
        _host.Step(Dt);
        // Two steps have moved the root by 0.5 here. The animation name is not set again after the
        // object is switched back on, so the rebuilt skeleton must start "walk" from the name it
        // already had.
        var before = anim.skeleton;
        go.SetActive(false);
        go.SetActive(true);
        Assert.NotSame(before, anim.skeleton);
        // The walk starts over on the new skeleton: one step in, the root moved a quarter unit, not three.
        _host.Step(Dt);
        Assert.Equal(1.25f, fx.position.X, 3);
    }

    [Fact]
    public void An_agent_starts_the_named_animation()
    {
        var agentObject = new SceneObject("agent");
        var agent = agentObject.AddComponent<RiggAnimeAgent>();
        // The agent has no skeleton yet, and the call must pass without throwing. The same call is
        // made again below once one is assigned.
        agent.SetAnimeName("wave");
        agent._anime = Skeleton("hero");
        agent.SetAnimeName("wave");
        Assert.Equal("wave", agent._anime.animationName);
    }

    /// <summary>
    /// The text is an index, a comma and an animation name, with spaces around either part ignored:
    /// " 1 , walk" starts "walk" on the second skeleton. The failing rows have no comma, no text at
    /// all, an index that is not a number, one that is negative, an empty slot, one too large for
    /// an int, and one past the end.
    /// </summary>
    [Theory]
    [InlineData("1,wave", null, "wave")]
    [InlineData("0,walk", "walk", null)]
    [InlineData(" 1 , walk", null, "walk")]
    [InlineData("wave", null, null)]
    [InlineData("", null, null)]
    [InlineData("x,wave", null, null)]
    [InlineData("-1,wave", null, null)]
    [InlineData("2,wave", null, null)]
    [InlineData("99999999999,wave", null, null)]
    [InlineData("3,wave", null, null)]
    public void A_list_agent_starts_the_named_animation_on_the_indexed_skeleton_and_logs_a_text_it_cannot_follow(string param, string? first, string? second)
    {
        var list = new SceneObject("agent").AddComponent<RiggAnimeListAgent>();
        // Index 2 is an empty slot of the list, 3 is past its end.
        list._animeList = [Skeleton("a"), Skeleton("b"), null];
        list.SetAnimeName(param);
        Assert.Equal(first, list._animeList[0]!.animationName);
        Assert.Equal(second, list._animeList[1]!.animationName);
        bool followed = first is not null || second is not null;
        // The warning must appear exactly when neither skeleton was started, so a row that works
        // must also stay quiet.
        Assert.Equal(!followed, _console.Contains(LogType.Warning, "<RiggAnimeListAgent>"));
    }
}
