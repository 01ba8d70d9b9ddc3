/*
 * Checks how TableHandler turns tab-separated text into a table and where it takes that text from.
 * The first line gives the column names and the width; later lines are records counted from 0.
 * OpenFromMemory parses text in hand and Open reads a file, while OpenFromData and OpenInAB find
 * the text by AppConst.resourceMode: a data folder in mode 0, ServiceHooks.LoadTextAsset in mode
 * 1, the editor layout in mode 2. When a new text is refused, the table already held stays.
 */
using Game;

namespace Game.Tests;

[Collection("statics")]
public sealed class TableHandlerTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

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
        // The comment line takes no record number, so "two" is in record 1 and not 2, and the
        // carriage return is not part of the last cell.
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

    /// <summary>
    /// Expected text has | between records and a comma between cells. Under three headers the row
    /// 1, 2 gets an empty third cell; under two, surplus cells are dropped. A line that starts with
    /// an empty cell or a NUL ends the table, so the row 3, 4 after it is not read, whereas blank
    /// lines are skipped and the single cell "short" is a normal record.
    /// </summary>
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
        // Splitting an empty string gives one empty element, so the case without records needs its
        // own empty array.
        string[][] rows = expected.Length == 0 ? [] : expected.Split('|').Select(r => r.Split(',')).ToArray();
        Assert.Equal(rows.Length, t.GetRecordsNum());
        Assert.Equal(width, t.GetFieldsNum());
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < width; c++)
                Assert.Equal(rows[r][c], t.GetValue(r, c));
        }

        Assert.Empty(_env.Reports);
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
        // Line breaks alone hold no header, so the open fails and must do so before the table in
        // hand is replaced.
        Assert.False(t.OpenFromMemory("\r\n\n"));
        Assert.Equal("9", t.GetValue(0, 0));
    }

    [Fact]
    public void Lookups_outside_the_table_give_empty_text_without_a_log()
    {
        TableHandler t = Parse("a\tb\n1\t2\n3\t4");
        Assert.Equal("", t.GetValue(5, 0));
        Assert.Equal("", t.GetValue(0, 2));
        Assert.Equal("", t.GetColumn(-1));
        Assert.Empty(_env.Reports);
    }

    // A negative position never reaches a neighbouring row's cell, even where it would land inside the store.
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, -1)]
    [InlineData(1, -2)]
    [InlineData(-1, 1)]
    [InlineData(int.MinValue, int.MinValue)]
    public void A_negative_row_or_column_gives_empty_text_and_logs_the_request(int row, int column)
    {
        // With an index of row * width + column, (1, -1) would be 1 * 2 - 1 = 1, the cell "2" of
        // record 0, so the signs must be checked before the sum.
        TableHandler t = Parse("a\tb\n1\t2\n3\t4");
        Assert.Equal("", t.GetValue(row, column));
        Assert.Equal($"Invalid search request : recordLine:{row} columNum:{column}", Assert.Single(_env.ErrorReports));
    }

    [Fact]
    public void A_wide_header_over_short_rows_costs_what_the_file_holds_and_short_rows_keep_their_own_cells()
    {
        const int width = 20000, rows = 2000;
        string text = string.Join('\t', Enumerable.Range(0, width).Select(i => "c" + i)) + "\n"
            + string.Concat(Enumerable.Range(0, rows).Select(r => r + "\n")) + "last\tx\n";
        var t = new TableHandler();
        // This counter grows with allocations on the thread, freed or not, so short-lived parser
        // buffers count too. The text is built beforehand and stays out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(t.OpenFromMemory(text));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Padding every row to the header would be 40 million cells, 320 MB of references alone.
        Assert.True(allocated < 16L << 20, $"{allocated} bytes for a {text.Length}-unit table");
        Assert.Equal(rows + 1, t.GetRecordsNum());
        Assert.Equal(width, t.GetFieldsNum());
        Assert.Equal("7", t.GetValue(7, 0));
        Assert.Equal("", t.GetValue(7, 1));
        Assert.Equal("", t.GetValue(7, width - 1));
        Assert.Equal("x", t.GetValue(rows, 1));
        Assert.Equal("c19999", t.GetColumn(width - 1));
        Assert.Empty(_env.Reports);
    }

    [Theory]
    [InlineData("a\tb\tc\td\te\tf\tg", false)]
    [InlineData("a\tb\n1\t2\n3\t4\n5", false)]
    [InlineData("a\tb\n1\t2\n3\t4", true)]
    [InlineData("a\tb\n1\t2\n#\t#\t#\t#\n3\t4", true)]
    public void A_table_of_more_cells_than_the_setting_is_refused_and_the_one_in_hand_stays(string text, bool opens)
    {
        // The header counts towards the limit and comment lines do not. Seven names alone are too
        // many, 2 + 2 + 2 + 1 = 7 is refused, 2 + 2 + 2 = 6 is allowed, and a comment of four
        // cells in between changes nothing.
        DataLimits.TableCells = 6;
        var t = new TableHandler();
        Assert.True(t.OpenFromMemory("k\tv\nkeep\tme"));
        Assert.Equal(opens, t.OpenFromMemory(text));
        if (opens)
        {
            Assert.Equal("4", t.GetValue(1, 1));
            Assert.Empty(_env.ErrorReports);
            return;
        }
        Assert.Equal("me", t.GetValue(0, 1));
        Assert.Equal("v", t.GetColumn(1));
        Assert.Contains("more than 6 cells", Assert.Single(_env.ErrorReports));
    }

    [Fact]
    public void Open_reads_a_file_and_keeps_the_leading_byte_order_mark()
    {
        string path = Path.Combine(_env.Persistent, "t.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'k', (byte)'\t', (byte)'v', (byte)'\n', (byte)'1', (byte)'\t', (byte)'2']);
        var t = new TableHandler();
        Assert.True(t.Open(path));
        // The mark stays in the first column name, so comparing that name with a plain "k" fails.
        Assert.Equal("\uFEFFk", t.GetColumn(0));
        Assert.Equal("2", t.GetValue(0, 1));
        Assert.False(t.Open(Path.Combine(_env.Persistent, "missing.txt")));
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
        // OpenFromData asks the hook for bundle Data_Data, the table name as asset and module
        // data. A null text or a null bundle name gives false.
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
        // The capture starts before the open so that the console line is caught. Text that is not
        // scrambled is noticed and parsed as it stands.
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
        // This test sets no hook, which has to end in false and not in a null call.
        Assert.False(new TableHandler().OpenFromData("resmap_obj"));
    }

    [Fact]
    public void Package_mode_reads_the_data_folder_layout()
    {
        AppConst.resourceMode = 0;
        // The handler itself adds the two Data folders and the .txt ending to the table name.
        _env.WriteText(Path.Combine(_env.Data, "Data", "Data", "video.txt"), "id\tfile\n1\tintro.mp4\n");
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
        Assert.Contains(_env.ErrorReports, r => r.Contains("refused"));
    }

    [Fact]
    public void OpenFormResmap_opens_the_table_of_the_key_in_its_bundle()
    {
        AppConst.resourceMode = 1;
        ServiceHooks.GetResABNameInObj = key => key == "lang_cn" ? "data_lang" : null;
        ServiceHooks.LoadTextAsset = (bundle, asset, _) => bundle == "data_lang" ? FileUtil.EncryptTxt("k\tv\nhello\t你好") : null;
        var t = new TableHandler();
        // The key first goes to GetResABNameInObj for its bundle, which is then passed to
        // LoadTextAsset. The null bundle of an unknown key ends in false.
        Assert.True(t.OpenFormResmap("lang_cn"));
        Assert.Equal("你好", t.GetValue(0, 1));
        Assert.False(t.OpenFormResmap("unknown"));
    }
}
