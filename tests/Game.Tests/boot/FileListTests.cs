/*
 * Checks how update lists are read, bounded and compared. Lines of name|md5|size become a map or a
 * list, a packed bundle is turned into text by TextOfBundle before parsing, and
 * FileListText.FromBundle gives null for the bundles on which those steps throw. Diff then picks
 * from two parsed maps what has to be fetched. Some tests change the static NetLimits and
 * AppConst, so the class belongs to the "statics" collection.
 */
namespace Game.Tests;

[Collection("statics")]
public sealed class FileListTests
{
    /// <summary>
    /// Only the form counts, 32 hex digits; nothing is hashed here. It must be a constant because
    /// the attributes below build their texts from it.
    /// </summary>
    const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A line with only two fields is skipped, extra fields and blank lines are ignored, and " 7 "
    /// reads as 7. For a repeated name the list keeps both entries, while the map keeps the last,
    /// here size 2.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("a|" + Md5 + "|12\r\nb|" + Md5 + "| 7 \r\n", 2, 2)]
    [InlineData("a|" + Md5 + "\nb|" + Md5 + "|7|extra\n\n", 1, 1)]
    [InlineData("a|" + Md5 + "|1\na|" + Md5 + "|2\n", 1, 2)]
    public void Lists_read_as_a_map_by_name_and_as_a_list_in_file_order(string text, int mapCount, int listCount)
    {
        var map = UpdateFileListEntry.ParseMap(text);
        var list = UpdateFileListEntry.ParseList(text);
        Assert.Equal(mapCount, map.Count);
        Assert.Equal(listCount, list.Count);
        Assert.All(list, e => Assert.DoesNotContain('\r', e.name + e.md5));
        if (text.StartsWith("a|" + Md5 + "|1\n", StringComparison.Ordinal)) Assert.Equal(2, map["a"].size);
        if (text.Contains("12\r\n", StringComparison.Ordinal)) Assert.Equal([12, 7], list.Select(e => e.size));
    }

    /// <summary>
    /// Unlike a line with too few fields, these throw: a size that is no number or is negative, a
    /// name with a path in it, and names the updater keeps for itself, whatever their case.
    /// </summary>
    [Theory]
    [InlineData("a|" + Md5 + "|twelve\n")]
    [InlineData("../a|" + Md5 + "|3\n")]
    [InlineData("sub/a|" + Md5 + "|3\n")]
    [InlineData("a|" + Md5 + "|-3\n")]
    [InlineData("Download|" + Md5 + "|3\n")]
    [InlineData("download|" + Md5 + "|3\n")]
    [InlineData("temp|" + Md5 + "|3\n")]
    [InlineData("temp_down_load_file_list.u3d|" + Md5 + "|3\n")]
    [InlineData("temp_back_down_load_file_list.u3d|" + Md5 + "|3\n")]
    [InlineData("filelist1|" + Md5 + "|3\n")]
    [InlineData("filelist|" + Md5 + "|3\n")]
    [InlineData("FileList2.bak|" + Md5 + "|3\n")]
    public void A_line_that_cannot_be_an_entry_fails_the_whole_list(string text) =>
        Assert.Throws<FormatException>(() => UpdateFileListEntry.ParseMap(text));

    /// <summary>
    /// Download and temp are refused only as whole names and filelist only at the start, so
    /// "Downloads", "temp.bundle" and "my_filelist" pass.
    /// </summary>
    [Theory]
    [InlineData("dependency.txt")]
    [InlineData("Downloads")]
    [InlineData("temp.bundle")]
    [InlineData("my_filelist")]
    [InlineData("tmplua64_logic")]
    public void Content_names_near_the_update_s_own_names_stay_allowed(string name) =>
        Assert.Equal([name], UpdateFileListEntry.ParseMap($"{name}|{Md5}|3\n").Keys);

    /// <summary>The text of a list bundle as the delivery network would send it: packed, so a small
    /// answer may unpack to far more.</summary>
    static byte[] ListBundle(string text) =>
        Engine.Assets.BundleWriter.Build("filelist1", [new Engine.Assets.BundleWriter.Item("filelist1", Engine.Assets.AssetKinds.Text, System.Text.Encoding.UTF8.GetBytes(text))], withPrefix: false);

    /// <summary>
    /// The number selects the text: above zero it is a count of bare line ends, 0 means 1001 entry
    /// lines and -1 means 1000.
    /// </summary>
    public static TheoryData<string, int, string> HostileListTexts => new()
    {
        // 4 MiB of line ends packs into a few kilobytes.
        { "unpacks past the text limit", 4 << 20, "bytes" },
        { "more lines than the line limit", 0, "lines" },
        { "exactly at both limits", -1, "" },
    };

    [Theory]
    [MemberData(nameof(HostileListTexts))]
    public void A_list_is_bounded_by_its_unpacked_bytes_and_by_its_lines(string what, int newlines, string refused)
    {
        NetLimits.ListTextLimit = 1 << 20;
        NetLimits.ListLineLimit = 1000;
        try
        {
            // 37 bytes per line, so 1001 lines are 37,037 bytes, far below the 1 MiB text limit:
            // the line count alone refuses them.
            string line = $"a|{Md5}|1\n";
            string text = newlines > 0 ? new string('\n', newlines)
                : newlines == 0 ? string.Concat(Enumerable.Repeat(line, 1001))
                : string.Concat(Enumerable.Repeat(line, 1000));
            byte[] bundle = ListBundle(text);
            Assert.True(bundle.Length < 64 * 1024, what + ": the packed list is small");
            if (refused == "bytes")
            {
                // Refused while unpacking, before any line is parsed.
                var e = Assert.Throws<InvalidDataException>(() => UpdateFileListEntry.TextOfBundle(bundle, "filelist1"));
                Assert.Contains((1 << 20).ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
                Assert.Null(FileListText.FromBundle(bundle, "filelist1", "<Test>"));
                return;
            }
            // Too many lines still unpack without complaint; the refusal comes from ParseList.
            string? read = UpdateFileListEntry.TextOfBundle(bundle, "filelist1");
            Assert.Equal(text, read);
            if (refused == "lines")
            {
                var e = Assert.Throws<FormatException>(() => UpdateFileListEntry.ParseList(read));
                Assert.Contains("1001 lines", e.Message);
                Assert.Null(FileListText.FromBundle(bundle, "filelist1", "<Test>"));
                return;
            }
            Assert.Equal(1000, UpdateFileListEntry.ParseList(read).Count);
            // All 1000 lines name "a", so the map holds one entry where the list holds 1000.
            Assert.Single(FileListText.FromBundle(bundle, "filelist1", "<Test>")!);
        }
        finally
        {
            // The limits are static and would otherwise stay lowered for the tests that follow.
            NetLimits.ResetForTests();
        }
    }

    [Fact]
    public void The_script_facing_parsers_fill_what_they_are_given_and_leave_it_on_a_bad_line()
    {
        var map = new Dictionary<string, DownloadFile>();
        var list = new List<DownloadFile>();
        var good = new Engine.Assets.TextAsset("filelist2", System.Text.Encoding.UTF8.GetBytes($"a|{Md5}|1\na|{Md5}|2\n"));
        Assert.True(UpdateManager.UnpackFileList(good, map));
        Assert.True(UpdateManager.UnpackFileList2(good, list));
        // A null asset counts as success and leaves the map as it was.
        Assert.True(UpdateManager.UnpackFileList(null, map));
        Assert.Equal(2, map["a"].size);
        Assert.Equal(2, list.Count);
        // The good line for b comes before the bad one, yet b is not added: the map is filled only
        // when the whole text parses.
        Assert.False(UpdateManager.UnpackFileList(new Engine.Assets.TextAsset("x", System.Text.Encoding.UTF8.GetBytes($"b|{Md5}|1\nc|{Md5}|?\n")), map));
        Assert.Equal(["a"], map.Keys);
    }

    [Fact]
    public void The_version_folder_is_host_platform_and_resource_version()
    {
        AppConst.updateHost = "http://cdn.example/";
        AppConst.platformPath = "android_zr";
        Assert.Equal("http://cdn.example/android_zr/57/", UpdateFileListEntry.UpdateBaseUrl(57));
        // Empty pieces between and after the semicolons are dropped.
        Assert.Equal(["a", "b"], UpdateFileListEntry.ReadResumeNames("a;;b;"));
    }

    /// <summary>
    /// An empty area id falls back to clientarea_0. Its value names the server area, so 9 leads to
    /// s9 and on to serverarea_s9. The client area line must come before the server area line, and
    /// a line starting with # does not count; either way the result is empty.
    /// </summary>
    [Theory]
    [InlineData("", "clientarea_0=s1\nserverarea_s1=http://gw/\n", "http://gw/")]
    [InlineData("9", "clientarea_0=s1\nclientarea_9=s9\r\nserverarea_s1=http://one/\nserverarea_s9=http://nine/\r\n", "http://nine/")]
    [InlineData("", "serverarea_s1=http://gw/\nclientarea_0=s1\n", "")]
    [InlineData("", "#clientarea_0=s1\nserverarea_s1=http://gw/\n", "")]
    public void The_gateway_is_the_server_area_named_by_the_client_area(string area, string text, string gateway)
    {
        AppConst.ClientArea_Id = area;
        Assert.Equal(gateway, UpdateManager.FindGateway(text));
        AppConst.ClientArea_Id = "";
    }

    [Fact]
    public void The_diff_takes_new_and_changed_entries_in_remote_order_and_skips_the_other_width()
    {
        var local = UpdateFileListEntry.ParseMap($"same|{Md5}|1\nsize|{Md5}|1\ndigest|{Md5}|1\ntmplua32_x|{Md5}|1\nonly_local|{Md5}|1\n");
        string other = "fedcba9876543210fedcba9876543210";
        var remote = UpdateFileListEntry.ParseMap($"new|{Md5}|1\ndigest|{other}|1\nsame|{Md5}|1\nsize|{Md5}|2\ntmplua32_x|{other}|9\ntmplua32_y|{Md5}|1\n");
        // The prefix skips only entries that exist locally: tmplua32_x differs but is left out,
        // while tmplua32_y is new and is taken. An entry found only in the local list has no
        // effect.
        var take = UpdateManager.Diff(remote, local, "tmplua32_");
        Assert.Equal(["new", "digest", "size", "tmplua32_y"], take.Select(e => e.name));
    }
}
