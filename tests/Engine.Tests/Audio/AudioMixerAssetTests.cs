/*
 * Reads mixers from JSON built in the tests and checks their group paths, the lookup by name or
 * path ending, and the limit on how many entries are kept. Chain generates the large inputs, while
 * the lookup theory uses one small tree written out in full. Two of the tests change
 * AssetLimits.MixerGroups, which is static state, so Dispose puts it back after each test.
 */
using System.Text;
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>The mixer asset as read: its group tree, the lookup by name or path, and the bound on its groups.</summary>
public sealed class AudioMixerAssetTests : EngineTestBase
{
    /// <summary>
    /// The limits go back before the base clean-up, so a lowered or raised value does not reach the
    /// next test.
    /// </summary>
    public override void Dispose()
    {
        AssetLimits.ResetForTests();
        base.Dispose();
    }

    /// <summary>A mixer whose groups form one chain, each the parent of the next.</summary>
    static byte[] Chain(int groups, string prefix = "g")
    {
        // The first group has no parent and each later one names the group before it: Chain(2)
        // gives g0, then g1 with parent g0.
        var sb = new StringBuilder("{\"groups\": [");
        for (int i = 0; i < groups; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"name\": \"").Append(prefix).Append(i).Append('"');
            if (i > 0) sb.Append(", \"parent\": \"").Append(prefix).Append(i - 1).Append('"');
            sb.Append('}');
        }
        return Encoding.UTF8.GetBytes(sb.Append("]}").ToString());
    }

    [Fact]
    public void A_long_chain_of_groups_costs_what_its_file_holds()
    {
        // Set to the chain's own length so that no group is dropped.
        AssetLimits.MixerGroups = 6000;
        byte[] json = Chain(6000);
        // The JSON is built before this reading, so only the parse is counted. The counter is per
        // thread, which keeps tests running in parallel out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var mixer = AudioMixer.FromJson("chain", json);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each group repeating its parents' path would be 250 MB of names for this 200 KB file.
        Assert.True(allocated < 16L << 20, $"{allocated} bytes for a {json.Length}-byte mixer");
        Assert.Equal(6000, mixer.Groups.Count);
        Assert.Equal("g0/g1/g2/g3", mixer.Groups[3].path);
        // The search text spans two names at the very end of the longest path, and must find that
        // one group without matching any other.
        Assert.Same(mixer.Groups[5999], Assert.Single(mixer.FindMatchingGroups("g5998/g5999")));
    }

    /// <summary>
    /// A match must reach the end of the path and start at its beginning or just after a "/". So
    /// "ster/Music" finds nothing, as it starts inside "Master", while "a/b" also finds the group
    /// named "x/a/b", because a slash within a name counts as well. Matches come in the order the
    /// file declares the groups.
    /// </summary>
    [Theory]
    [InlineData("Music", "Master/Music|Master/Sfx/Music")]
    [InlineData("Master/Music", "Master/Music")]
    [InlineData("Sfx/Music", "Master/Sfx/Music")]
    [InlineData("Master/Sfx/Music", "Master/Sfx/Music")]
    [InlineData("ster/Music", "")]
    [InlineData("usic", "")]
    [InlineData("/Music", "")]
    [InlineData("a/b", "Master/x/a/b|Master/a/b")]
    [InlineData("x/a/b", "Master/x/a/b")]
    [InlineData("Master/Sfx", "Master/Sfx")]
    [InlineData("Master/Sfx/", "")]
    [InlineData("", "Master|Master/Music|Master/Sfx|Master/Sfx/Music|Master/x/a/b|Master/a/b")]
    public void Groups_are_found_by_their_name_or_the_end_of_their_path(string subPath, string expected)
    {
        // A name may hold a "/" of its own; the path reads as the names joined, as it always has.
        var mixer = AudioMixer.FromJson("m", Encoding.UTF8.GetBytes("""
            {"groups": [{"name": "Master"}, {"name": "Music", "parent": "Master"}, {"name": "Sfx", "parent": "Master"},
                        {"name": "Music", "parent": "Sfx"}, {"name": "x/a/b", "parent": "Master"}, {"name": "a/b", "parent": "Master"}]}
            """));
        // Splitting a text of no length would give one empty entry, not an empty array, so that
        // case is handled apart.
        string[] want = expected.Length == 0 ? [] : expected.Split('|');
        Assert.Equal(want, mixer.FindMatchingGroups(subPath).Select(g => g.path));
    }

    [Fact]
    public void A_mixer_of_more_groups_or_parameters_than_the_setting_keeps_the_first_and_says_so()
    {
        AssetLimits.MixerGroups = 4;
        var parameters = string.Join(", ", Enumerable.Range(0, 10).Select(i => $"\"p{i}\": {i}"));
        var json = Encoding.UTF8.GetString(Chain(10));
        // Cuts the chain's closing brace and puts the parameters in before closing it again,
        // giving ten groups and p0 to p9 in one object.
        json = json[..^1] + ", \"parameters\": {" + parameters + "}}";
        using var capture = EngineConsole.StartCapture();
        var mixer = AudioMixer.FromJson("big", Encoding.UTF8.GetBytes(json));
        Assert.Equal(["g0", "g1", "g2", "g3"], mixer.Groups.Select(g => g.name));
        // The group limit of 4 bounds the parameters too: p3 is the fourth and is kept, p4 is the
        // first one dropped.
        Assert.True(mixer.GetFloat("p3", out float p3) && p3 == 3f);
        Assert.False(mixer.GetFloat("p4", out _));
        Assert.True(capture.Contains(LogType.Error, "Mixer 'big' declares 10 groups"));
        Assert.True(capture.Contains(LogType.Error, "more than 4 parameters"));
    }
}
