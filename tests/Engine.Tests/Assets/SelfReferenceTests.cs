/*
 * Builds small bundles whose entries refer to themselves, to each other or down a very long chain,
 * and checks what loading one of them yields and logs. The theory picks a bundle by its
 * description through Fixture, writes it under TempDir and hands the path to ChildLoad, which
 * reports an exit code, a result and the output. The description is the key that joins the
 * InlineData rows to the switch, so the two must change together. The fact at the end loads from
 * memory in the test's own process; its bundle holds no loop.
 */
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>
/// Assets of a bundle that name themselves, directly or round a loop, load as none with an error line.
/// Each load runs in a child process: were a guard to fail, the child's stack would go, not the test run.
/// </summary>
public sealed class SelfReferenceTests : EngineTestBase
{
    static BundleWriter.Item Json(string name, string kind, string json) => new(name, kind, Encoding.UTF8.GetBytes(json));

    static BundleWriter.Item Refer(string name, string target) => new(name, ChildLoad.ReferKind, Encoding.UTF8.GetBytes(target));

    static readonly byte[] _png = PngFixture.Make(2, 2, (_, _) => (1, 2, 3, 255));

    /// <summary>
    /// A description without an arm of its own gets the last one, a sound sprite and its texture;
    /// the row "a sprite of a texture beside it" relies on that. The deep chain runs from c0 to
    /// c19999, and its last entry names c20000, which the bundle does not hold.
    /// </summary>
    static BundleWriter.Item[] Fixture(string what) => what switch
    {
        "a sprite whose texture is its own name" => [Json("self", AssetKinds.Sprite, """{"texture":"self"}""")],
        "two sprites naming each other" => [Json("a", AssetKinds.Sprite, """{"texture":"b"}"""), Json("b", AssetKinds.Sprite, """{"texture":"a"}""")],
        "a material whose main texture is itself" => [Json("m", AssetKinds.Material, """{"shader":"UI/Grey","parameters":{"_MainTex":{"$asset":"m"}}}""")],
        "an entry of a kind that reads itself again" => [Refer("loop", "loop")],
        "three entries in a ring" => [Refer("r1", "r2"), Refer("r2", "r3"), Refer("r3", "r1")],
        "a chain far deeper than any content needs" => [.. Enumerable.Range(0, 20000).Select(i => Refer("c" + i, "c" + (i + 1)))],
        _ => [new("pic", AssetKinds.Texture, _png), Json("s", AssetKinds.Sprite, """{"texture":"pic"}""")],
    };

    [Theory]
    [InlineData("a sprite whose texture is its own name", "self", "Sprite", "none", "is a sprite, not a texture")]
    [InlineData("two sprites naming each other", "a", "Sprite", "none", "'b' as its texture, which is a sprite")]
    [InlineData("a material whose main texture is itself", "m", "Material", "Material", "names texture 'm'")]
    [InlineData("an entry of a kind that reads itself again", "loop", "Asset", "TextAsset", "refers to itself (loop -> loop)")]
    [InlineData("three entries in a ring", "r1", "Asset", "TextAsset", "refers to itself (r1 -> r2 -> r3 -> r1)")]
    [InlineData("a chain far deeper than any content needs", "c0", "Asset", "TextAsset", "references deep")]
    [InlineData("a sprite of a texture beside it", "s", "Sprite", "Sprite", "")]
    public void Self_references_load_as_far_as_they_can_and_say_where_they_loop(string what, string asset, string asked, string result, string logged)
    {
        string path = Path.Combine(TempDir, "b");
        BundleWriter.WriteFile(path, "b", Fixture(what));

        var outcome = ChildLoad.Load(path, asset, asked);

        // Checked before the result, because a child that lost its stack ends with a non-zero code
        // and its result would mean nothing.
        Assert.True(outcome.ExitCode == 0, what + ": the child ended with " + outcome.ExitCode + "\n" + outcome.Output);
        Assert.True(outcome.Result == result, what + ": " + outcome.Output);
        Assert.Contains(logged, outcome.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sprite_asked_for_as_a_texture_is_not_decoded()
    {
        using var bundle = Bundle.LoadFromMemory(BundleWriter.Build("b",
            [new("pic", AssetKinds.Texture, _png), Json("s", AssetKinds.Sprite, """{"texture":"pic"}""")]), Bundle.PrefixLength)!;

        Assert.Null(bundle.LoadAsset<Texture2D>("s"));
        Assert.Null(bundle.LoadAsset<Material>("pic"));
        // Read before the sprite is loaded below: both refused requests must leave nothing counted
        // as loaded.
        Assert.Equal(0, bundle.LoadedCount);
        Assert.NotNull(bundle.LoadAsset<Sprite>("s"));
    }
}
