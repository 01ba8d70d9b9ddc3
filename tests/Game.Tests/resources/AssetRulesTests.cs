/*
 * Checks which bundle names AssetRules.BundleReferences collects from raw UTF-8 JSON, how much
 * memory the scan may take and how it fails on broken input.
 */
using System.Text;

namespace Game.Tests;

/// <summary>The bundles a JSON asset names through its "$asset" references.</summary>
public sealed class AssetRulesTests
{
    /// <summary>
    /// A bundle counts only beside a "$asset" in the same object, in either order, and only as a
    /// non-empty string. An object used as the "$asset" value is searched too, which yields b4
    /// inside b5.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "x"}""", "")]
    [InlineData("""{"icon": {"$asset": "a", "bundle": "ui_common"}}""", "ui_common")]
    [InlineData("""{"icon": {"$asset": "a"}, "other": {"bundle": "nope"}}""", "")]
    [InlineData("""{"icon": {"$asset": "a", "bundle": ""}}""", "")]
    [InlineData("""{"icon": {"$asset": "a", "bundle": 3}}""", "")]
    [InlineData("""{"icon": {"bundle": "b1", "$asset": "a"}, "list": [{"$asset": "c", "bundle": "b2"}, [{"$asset": "d", "bundle": "b3"}]]}""", "b1,b2,b3")]
    [InlineData("""{"outer": {"$asset": {"inner": {"$asset": "y", "bundle": "b4"}}, "bundle": "b5"}}""", "b4,b5")]
    [InlineData("""{"c": [ /* a note */ {"$asset": "a", "bundle": "b6"}, ]}""", "b6")]
    public void References_name_their_bundles(string json, string expected)
    {
        var found = AssetRules.BundleReferences(Encoding.UTF8.GetBytes(json));
        // Sorting makes the comparison independent of the order in which references are found.
        Assert.Equal(expected, string.Join(",", found.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void A_template_of_ten_million_empty_nodes_is_scanned_within_what_its_text_holds()
    {
        byte[] json = Encoding.UTF8.GetBytes("{\"name\": \"r\", \"children\": [" + string.Join(",", Enumerable.Repeat("{}", 10_000_000)) + "]}");
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Empty(AssetRules.BundleReferences(json));
        // The text is about 30 MB and the limit 1 MiB, so building an object per node would fail
        // here.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1L << 20);
    }

    [Fact]
    public void Bytes_that_are_not_json_throw()
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => AssetRules.BundleReferences(Encoding.UTF8.GetBytes("{\"a\": ")));
    }
}
