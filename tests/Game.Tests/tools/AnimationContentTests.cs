using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The sample's animation bundle as ContentGen writes it, packed by the asset rules and read back by the
/// engine: every clip, controller and timeline loads without a line, and the hero's controller and the
/// card show play as their tables say.
/// </summary>
[Collection("statics")]
public sealed class AnimationContentTests : IDisposable
{
    readonly Bundle _bundle;
    readonly ConsoleCapture _capture;

    public AnimationContentTests()
    {
        Engine.Loop.EngineLoop.ResetForTests();
        _capture = EngineConsole.StartCapture();
        _bundle = Build();
    }

    /// <summary>The bundle as the asset rules pack ContentGen's files.</summary>
    internal static Bundle Build()
    {
        var items = new List<BundleWriter.Item>();
        foreach (var (file, data) in ContentGen.AnimationContent.Files())
        {
            Assert.True(AssetRules.TryMatch(file, out var rule, out var key), file);
            items.Add(new(AssetRules.AssetNameOf(rule, key), rule.Kind, data));
        }
        return Bundle.LoadFromMemory(BundleWriter.Build(ContentGen.AnimationContent.Bundle, items, withPrefix: false))!;
    }

    public void Dispose()
    {
        _capture.Dispose();
        Engine.Loop.EngineLoop.ResetForTests();
    }

    [Fact]
    public void Every_asset_reads_back_without_a_line()
    {
        var names = ContentGen.AnimationContent.Files().Select(f => f.File).ToArray();
        Assert.Contains("hero.controller.json", names);
        Assert.Contains("KaPaiFanZhuan.clip.json", names);
        Assert.Contains("hero_show.timeline.json", names);
        foreach (var file in names)
        {
            AssetRules.TryMatch(file, out var rule, out var key);
            Assert.NotNull(_bundle.LoadAsset(key, AssetKinds.TypeOf(rule.Kind)!));
        }
        Assert.Empty(_capture.Lines);
    }

    [Fact]
    public void The_hero_attacks_on_its_trigger_and_returns_to_idle_at_the_clips_end()
    {
        var hero = new SceneObject("hero");
        var body = new SceneObject("body");
        body.transform.SetParent(hero.transform, false);
        var arm = new SceneObject("arm");
        arm.transform.SetParent(body.transform, false);
        var muzzle = new SceneObject("Muzzle");
        muzzle.transform.SetParent(arm.transform, false);
        var a = hero.AddComponent<Animator>();
        a.runtimeAnimatorController = _bundle.LoadAsset<AnimatorController>("hero");
        a.SetTrigger("Attack");
        a.Update(0f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        a.Update(0.25f);
        Assert.False(muzzle.activeSelf);
        Assert.Equal(-30f, Engine.Scene.VectorMath.ToEuler(arm.transform.localRotation).X is var x && x > 180 ? x - 360 : x, 2);
        a.Update(0.125f);
        Assert.True(muzzle.activeSelf); // keyed on for the third sixth of the swing
        a.Update(0.125f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        a.SetBool("IsMove", true);
        a.Update(0f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("move"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).loop);
    }

    [Fact]
    public void The_card_show_flips_the_card_then_shows_the_glow()
    {
        var root = new SceneObject("show");
        foreach (var n in new[] { "card", "reveal", "glow" })
        {
            new SceneObject(n).transform.SetParent(root.transform, false);
        }
        var front = new SceneObject("front");
        front.transform.SetParent(root.transform.Find("card"), false);
        var d = root.AddComponent<PlayableDirector>();
        d.timeUpdateMode = DirectorUpdateMode.Manual;
        d.playableAsset = _bundle.LoadAsset<TimelineAsset>("card_show");
        Assert.Equal(1.5, d.duration);
        d.time = 0.25;
        d.Evaluate();
        Assert.False(front.activeSelf);
        Assert.False(root.transform.Find("glow")!.gameObject.activeSelf);
        d.time = 0.75;
        d.Evaluate();
        Assert.True(root.transform.Find("glow")!.gameObject.activeSelf);
    }
}
