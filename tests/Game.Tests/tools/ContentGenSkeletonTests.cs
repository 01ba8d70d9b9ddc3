/*
 * Builds the sample skeleton's files into an in-memory bundle, then loads it back and plays it.
 * The asset rules turn each file name into the asset name and kind that go into the bundle, so the
 * later lookups by name depend on them. Console capture starts before the bundle is loaded, so
 * loading problems count against the test.
 */
using Engine;
using Engine.Animation;
using Engine.Assets;

namespace Game.Tests;

/// <summary>The sample skeleton as ContentGen writes it, packed by the content rules and read back from a bundle.</summary>
[Collection("statics")]
public sealed class ContentGenSkeletonTests
{
    [Fact]
    public void The_sample_skeleton_packs_as_a_skeleton_with_its_atlas_and_plays_both_animations()
    {
        var items = new List<BundleWriter.Item>();
        foreach (var (file, data) in ContentGen.Skeletons.Files())
        {
            Assert.True(AssetRules.TryMatch(file, out var rule, out var key), file);
            items.Add(new BundleWriter.Item(AssetRules.AssetNameOf(rule, key), rule.Kind, data));
        }
        using var log = EngineConsole.StartCapture();
        var bundle = Bundle.LoadFromMemory(BundleWriter.Build(ContentGen.Skeletons.Bundle, [.. items]), Bundle.PrefixLength)!;
        try
        {
            var data = bundle.LoadAsset<SkeletonData>(ContentGen.Skeletons.Name);
            Assert.True(data is not null, string.Join("\n", log.Lines.Select(l => l.Text)));
            Assert.Same(bundle.LoadAsset<Texture2D>(ContentGen.Skeletons.Atlas), data.defaultMaterial!.mainTexture);
            Assert.Equal(["idle", "wave"], data.Animations.Keys.Order());
            Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Warning or LogType.Error);

            var sk = new Skeleton(data);
            var state = new SkeletonAnimationState(sk);
            Assert.True(state.SetAnimation("wave", loop: true));
            var forearm = sk.FindSlot("forearm")!;
            float rest = sk.FindBone("arm")!.worldRotationX;
            // Four steps of 0.125 add up to exactly 0.5, since 0.125 has no rounding error in
            // binary.
            for (int i = 0; i < 4; i++) state.Update(0.125f);
            // Half-way the arm is up and the forearm shows its red picture.
            Assert.Equal("forearmRed", forearm.attachment?.Name);
            Assert.NotEqual(rest, sk.FindBone("arm")!.worldRotationX);
            // No Update follows this call, so SetAnimation alone must put the forearm's own
            // picture back in place of the red one.
            Assert.True(state.SetAnimation("idle", loop: true));
            Assert.Equal("forearm", forearm.attachment?.Name);
        }
        finally
        {
            // Runs even when an assertion fails, so the bundle is not left loaded for the next
            // test in the collection.
            bundle.Unload(true);
        }
    }
}
