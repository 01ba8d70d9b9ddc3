using BundleTool;

namespace Game.Tests;

public sealed class BundleToolMapTests
{
    static VKRBundleInfo Info(string name, params string[] deps) => new(name, 0, [], [.. deps]);

    static byte[] Bytes(string base64) => Convert.FromBase64String(base64);

    [Fact]
    public void An_empty_record_list_is_four_zero_bytes()
    {
        Assert.Equal(Convert.ToBase64String(new byte[4]), new VKRBundleMap().ToString([]));
    }

    [Fact]
    public void One_record_with_one_dependency_reads_back_in_the_store()
    {
        string text = new VKRBundleMap().ToString([Info("a", "b"), Info("lonely")]);
        Assert.Equal((byte[])[2, 0, 0, 0, 1, 0x61, 1, 0, 0, 0, 1, 0x62, 6, .. "lonely"u8.ToArray(), 0, 0, 0, 0], Bytes(text));
        var parsed = BundleDependencyFile.Parse(text, out _);
        Assert.NotNull(parsed);
        Assert.Equal(["b"], parsed.bundleName2Dependencies["a"]);
        Assert.False(parsed.bundleName2Dependencies.ContainsKey("lonely"));
    }

    [Fact]
    public void A_name_of_200_bytes_gets_a_two_byte_length()
    {
        byte[] data = Bytes(new VKRBundleMap().ToString([Info(new string('n', 200))]));
        Assert.Equal(new byte[] { 0xC8, 0x01 }, data[4..6]);
    }

    [Fact]
    public void The_listing_keeps_the_order_names_were_added()
    {
        var map = new VKRBundleMap();
        map.BundleMap["x"] = new VKRBundleMapItem { Name = "x", Size = 10 };
        map.BundleMap["y"] = new VKRBundleMapItem { Name = "y" };
        Assert.Equal("x:10\ny:0\n", map.ToString());
        Assert.Equal(map.ToString(), map.ToFileListString([]));
        Assert.Equal("x:10", map.BundleMap["x"].ToString());
    }
}
