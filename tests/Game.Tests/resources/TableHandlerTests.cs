using Game;

namespace Game.Tests;

[Collection("statics")]
public sealed class TableHandlerTests : IDisposable
{
    private readonly TestEnv env = new();

    public void Dispose() => env.Dispose();

    private static TableHandler Parse(string text)
    {
        var table = new TableHandler();
        Assert.True(table.OpenFromMemory(text));
        return table;
    }

    [Fact]
    public void A_comment_between_rows_is_skipped()
    {
        TableHandler t = Parse("id\tname\r\n1\tone\r\n#c\r\n2\ttwo\r\n");
        Assert.Equal(2, t.GetRecordsNum());
        Assert.Equal(2, t.GetFieldsNum());
        Assert.Equal("two", t.GetValue(1, 1));
        Assert.Equal("name", t.GetColumn(1));
    }

    [Fact]
    public void A_trailing_one_cell_comment_does_not_change_the_width()
    {
        TableHandler t = Parse("id\tname\n1\tone\n2\ttwo\n#end\n");
        Assert.Equal(2, t.GetRecordsNum());
        Assert.Equal(2, t.GetFieldsNum());
        Assert.Equal("2", t.GetValue(1, 0));
        Assert.Equal("one", t.GetValue(0, 1));
    }

    [Theory]
    [InlineData("a\tb\tc\n1\t2\n4\t5\t6", 3, "1,2,|4,5,6")]
    [InlineData("a\tb\n1\t2\t3\t4\n5\t6", 2, "1,2|5,6")]
    [InlineData("a\tb\n1\t2\n\tstop\n3\t4", 2, "1,2")]
    [InlineData("a\tb\n1\t2\n\0x\t9\n3\t4", 2, "1,2")]
    [InlineData("a\tb\n1\t\n\n\n2\t", 2, "1,|2,")]
    [InlineData("a\tb\n1\t2\nshort", 2, "1,2|short,")]
    [InlineData("a\tb", 2, "")]
    public void Rows_are_stored_at_the_header_width_until_a_stop_line(string text, int width, string expected)
    {
        TableHandler t = Parse(text);
        string[][] rows = expected.Length == 0 ? [] : expected.Split('|').Select(r => r.Split(',')).ToArray();
        Assert.Equal(rows.Length, t.GetRecordsNum());
        Assert.Equal(width, t.GetFieldsNum());
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < width; c++)
                Assert.Equal(rows[r][c], t.GetValue(r, c));
        Assert.Empty(env.Reports);
    }

    [Fact]
    public void Opening_a_second_table_replaces_the_first()
    {
        var t = new TableHandler();
        t.OpenFromMemory("a\tb\tc\n1\t2\t3\n4\t5\t6");
        t.OpenFromMemory(StringUtil.StringToByte("x\n9"));
        Assert.Equal(1, t.GetRecordsNum());
        Assert.Equal(1, t.GetFieldsNum());
        Assert.Equal("9", t.GetValue(0, 0));
        Assert.Equal("", t.GetColumn(1));
        Assert.False(t.OpenFromMemory("\r\n\n"));
        Assert.Equal("9", t.GetValue(0, 0));
    }

    [Fact]
    public void Lookups_outside_the_table_give_empty_text_and_only_bad_positions_log()
    {
        TableHandler t = Parse("a\tb\n1\t2\n3\t4");
        Assert.Equal("", t.GetValue(5, 0));
        Assert.Equal("", t.GetValue(0, 2));
        Assert.Empty(env.Reports);

        Assert.Equal("", t.GetValue(-1, 0));
        Assert.Equal("Invalid search request : recordLine:-1 columNum:0", Assert.Single(env.ErrorReports));
        // A negative column that still lands in the store is answered, as the lookup has always done.
        Assert.Equal("2", t.GetValue(1, -1));
        Assert.Equal("", t.GetColumn(-1));
    }

    [Fact]
    public void Open_reads_a_file_and_keeps_the_leading_byte_order_mark()
    {
        string path = Path.Combine(env.Persistent, "t.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'k', (byte)'\t', (byte)'v', (byte)'\n', (byte)'1', (byte)'\t', (byte)'2']);
        var t = new TableHandler();
        Assert.True(t.Open(path));
        Assert.Equal("\uFEFFk", t.GetColumn(0));
        Assert.Equal("2", t.GetValue(0, 1));
        Assert.False(t.Open(Path.Combine(env.Persistent, "missing.txt")));
    }

    [Fact]
    public void Bundle_mode_descrambles_the_stored_text()
    {
        AppConst.resourceMode = 1;
        string? asked = null;
        ServiceHooks.LoadTextAsset = (bundle, asset, module) =>
        {
            asked = $"{bundle}/{asset}/{module}";
            return asset == "resmap_obj" ? FileUtil.EncryptTxt("key\tpath\tbundle\nhero\tUnits/hero\tunits_hero") : null;
        };

        var t = new TableHandler();
        Assert.True(t.OpenFromData("resmap_obj"));
        Assert.Equal("Data_Data/resmap_obj/data", asked);
        Assert.Equal("units_hero", t.GetValue(0, 2));
        Assert.False(t.OpenFromData("nothing"));
        Assert.False(t.OpenInAB("resmap_obj", null));
    }

    [Fact]
    public void Bundle_mode_reads_a_table_packed_without_scrambling_as_plain_and_says_so()
    {
        AppConst.resourceMode = 1;
        using var capture = Engine.EngineConsole.StartCapture();
        ServiceHooks.LoadTextAsset = (_, asset, _) => asset == "plain" ? "key\tpath\tbundle\nhero\tUnits/hero\tunits_hero\n" : null;
        var t = new TableHandler();
        Assert.True(t.OpenFromData("plain"));
        Assert.Equal("units_hero", t.GetValue(0, 2));
        Assert.Contains(capture.Lines, l => l.Text.Contains("plain 未加密"));
    }

    [Fact]
    public void Bundle_mode_without_a_store_opens_nothing()
    {
        AppConst.resourceMode = 1;
        Assert.False(new TableHandler().OpenFromData("resmap_obj"));
    }

    [Fact]
    public void Package_mode_reads_the_data_folder_layout()
    {
        AppConst.resourceMode = 0;
        env.WriteText(Path.Combine(env.Data, "Data", "Data", "video.txt"), "id\tfile\n1\tintro.mp4\n");
        var t = new TableHandler();
        Assert.True(t.OpenFromData("video"));
        Assert.Equal("intro.mp4", t.GetValue(0, 1));
        Assert.False(t.OpenInAB("../../../../etc/passwd", "Data_Data"));
    }

    [Fact]
    public void Editor_layout_refuses_names_that_climb_out_of_the_assets_folder()
    {
        AppConst.resourceMode = 2;
        Assert.False(new TableHandler().OpenInAB("../../../../etc/hostname", "Data_Data"));
        Assert.Contains(env.ErrorReports, r => r.Contains("refused"));
    }

    [Fact]
    public void OpenFormResmap_opens_the_table_of_the_key_in_its_bundle()
    {
        AppConst.resourceMode = 1;
        ServiceHooks.GetResABNameInObj = key => key == "lang_cn" ? "data_lang" : null;
        ServiceHooks.LoadTextAsset = (bundle, asset, _) => bundle == "data_lang" ? FileUtil.EncryptTxt("k\tv\nhello\t你好") : null;
        var t = new TableHandler();
        Assert.True(t.OpenFormResmap("lang_cn"));
        Assert.Equal("你好", t.GetValue(0, 1));
        Assert.False(t.OpenFormResmap("unknown"));
    }
}
