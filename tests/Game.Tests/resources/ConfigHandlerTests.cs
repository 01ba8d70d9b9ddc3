/*
 * Exercises ConfigHandler from three sides: how text is split into pairs, how pairs reach the
 * disk, and which paths it agrees to open. Each test gets its own TestEnv, because xUnit builds a
 * new instance of the class per test, and works in the Package, Persistent and Root folders of
 * that environment. The usual path is to open a source, read or write values, then compare the
 * returned values, the file on disk and the logged lines. Failures are expected to show up as a
 * false result or a report, not as an exception.
 */
using Engine;
using Game;

namespace Game.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because some tests set
/// static hooks such as ServiceHooks.LoadMappedTextAsset and FileUtil.BeforeReplaceForTests, which
/// a test running alongside would see.
/// </summary>
[Collection("statics")]
public sealed class ConfigHandlerTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The split is at the first equals sign, so "a=b=c" gives "a" and "b=c". A line that starts
    /// with the sign has no key before it, so the whole line becomes the key with an empty value.
    /// White space is cut at the ends of the line only: "key = value" keeps the blank after "key"
    /// and the one before "value".
    /// </summary>
    [Theory]
    [InlineData("a=b=c", "a", "b=c")]
    [InlineData("k=", "k", "")]
    [InlineData("noequals", "noequals", "")]
    [InlineData("=starts", "=starts", "")]
    [InlineData("key = value", "key ", " value")]
    [InlineData("  padded=x  ", "padded", "x")]
    [InlineData("名字=值\r\n", "名字", "值")]
    public void Key_value_lines(string text, string key, string value)
    {
        var cfg = new ConfigHandler();
        Assert.True(cfg.OpenFromMemory(text));
        Assert.Equal(1, cfg.Count);
        Assert.True(cfg.ContainsKey(key));
        Assert.Equal(value, cfg.ReadValue(key, "absent"));
    }

    /// <summary>
    /// The cases are raw bytes written to a file, because one of them is not valid UTF-8 and could
    /// not be passed through a string. Line numbers in the expected warnings start at one.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x61, 0x3d, 0x31, 0x0a, 0x0a, 0x6a, 0x75, 0x6e, 0x6b, 0x0a }, "app.txt line 3: no \"=\"")]
    [InlineData(new byte[] { 0x61, 0x3d, 0x31, 0x0d, 0x0a, 0x3d, 0x78, 0x0d, 0x0a }, "app.txt line 2: no key before \"=\"")]
    [InlineData(new byte[] { 0x61, 0x3d, 0x31, 0x0a, 0x00, 0x01, 0x3d, 0x02, 0x0a }, "app.txt line 2: control characters")]
    [InlineData(new byte[] { 0x23, 0x0a, 0x61, 0x3d, 0x31, 0x0a, 0x62, 0x3d, 0xff, 0xfe, 0x0a }, "app.txt line 3: control characters or bytes that are not UTF-8")]
    public void A_damaged_line_is_named_with_its_number_and_the_rest_still_reads(byte[] bytes, string warning)
    {
        string path = Path.Combine(_env.Package, "app.txt");
        Directory.CreateDirectory(_env.Package);
        File.WriteAllBytes(path, bytes);
        // The capture has to be running before Open, since the warnings come out while the file is
        // parsed.
        using var capture = EngineConsole.StartCapture();
        var cfg = new ConfigHandler();
        Assert.True(cfg.Open(path));
        Assert.Contains(capture.Lines, l => l.Type == LogType.Warning && l.Text.Contains("<ConfigHandler> " + warning));
        // A damaged line costs a warning but neither fails Open nor loses the sound pair beside
        // it.
        Assert.Equal("1", cfg.ReadValue("a", "absent"));
    }

    [Fact]
    public void Sound_lines_give_no_warning()
    {
        using var capture = EngineConsole.StartCapture();
        var cfg = new ConfigHandler();
        // A comment, a blank line, an empty value and a tab inside a value are all sound. The tab
        // matters most, being a control character that must not trigger the warning. Three pairs
        // remain: PlatID, name and empty.
        Assert.True(cfg.OpenFromMemory("# settings\r\n\r\nPlatID=2\r\nname=名字 with\ttab\r\nempty=\r\n"));
        Assert.DoesNotContain(capture.Lines, l => l.Type == LogType.Warning);
        Assert.Equal(3, cfg.Count);
    }

    /// <summary>
    /// Parsing succeeds here with no pairs at all, so a true result does not promise that Count is
    /// above zero. Each text holds at least one character that is not a line break, which separates
    /// these cases from the test that follows.
    /// </summary>
    [Theory]
    [InlineData("   # comment")]
    [InlineData("#k=v")]
    [InlineData("   ")]
    [InlineData("  \t \n \r\n")]
    public void Comment_and_blank_lines_give_no_pairs_but_parse(string text)
    {
        var cfg = new ConfigHandler();
        Assert.True(cfg.OpenFromMemory(text));
        Assert.Equal(0, cfg.Count);
    }

    [Fact]
    public void Line_breaks_only_fail_open_empties_memory_does_not()
    {
        string path = _env.WriteText(Path.Combine(_env.Persistent, "breaks.txt"), "\r\n\n\r\n");
        var cfg = new ConfigHandler();
        cfg.OpenFromMemory("kept=1");
        // Text made of nothing but line breaks is turned down before the stored pairs are touched,
        // so "kept" survives.
        Assert.False(cfg.OpenFromMemory("\n\r\n"));
        Assert.Equal("1", cfg.ReadValue("kept", ""));
        // Open on the same kind of content also returns false, but it has already dropped the old
        // pairs, so Count falls to zero. Callers cannot rely on the earlier values after a failed
        // Open of an allowed path.
        Assert.False(cfg.Open(path));
        Assert.Equal(0, cfg.Count);
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_place_and_the_later_value()
    {
        string path = Path.Combine(_env.Persistent, "Config", "dup.txt");
        // Flush writes the pairs and not the source text. The second x overwrites the value 1 with
        // 2 but stays ahead of y, the comment is lost, and the line ends turn from LF into CRLF.
        _env.WriteText(path, "x=1\ny=0\nx=2\n# gone\n");
        var cfg = new ConfigHandler();
        Assert.True(cfg.Open(path));
        Assert.Equal("2", cfg.ReadValue("x", ""));
        cfg.Flush();
        Assert.Equal("x=2\r\ny=0\r\n", File.ReadAllText(path));
    }

    [Fact]
    public void Writing_to_a_missing_file_creates_it_with_crlf_lines()
    {
        string path = Path.Combine(_env.Persistent, "new", "user.txt");
        var cfg = new ConfigHandler();
        // Open returns false for a missing file yet remembers the path, which is what lets the
        // next WriteValue create both the folder "new" and the file.
        Assert.False(cfg.Open(path));
        Assert.Equal(0, cfg.Count);

        cfg.WriteValue("k", 5, false);
        Assert.Equal("k=5\r\n", File.ReadAllText(path));

        // The file is not looked at between these calls. Only after the last write, which passes
        // false like the first one, must all five pairs be on disk in the order they were added.
        cfg.WriteValue("flag", true, true);
        cfg.WriteValue("ratio", 1.5, true);
        // A double without a fraction is written without a decimal point, so 5.0 becomes "5" while
        // 1.5 stays "1.5".
        cfg.WriteValue("whole", 5.0, true);
        cfg.WriteValue("name", "名", false);
        byte[] bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark. The raw bytes are checked because
        // File.ReadAllText would skip such a mark silently.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("k=5\r\nflag=True\r\nratio=1.5\r\nwhole=5\r\nname=名\r\n", StringUtil.ByteToString(bytes));
    }

    [Fact]
    public void WriteValue_of_nothing_is_logged_on_the_console_and_changes_nothing()
    {
        string path = Path.Combine(_env.Persistent, "user.txt");
        var cfg = new ConfigHandler();
        cfg.Open(path);
        using var capture = EngineConsole.StartCapture();
        cfg.WriteValue("k", null, false);
        // The log line starts with the bare file name and a full-width colon, so the match fails
        // if an ASCII colon is used. The file must stay absent, which shows that the null value
        // caused no write.
        Assert.Contains(capture.Lines, l => l.Text.StartsWith("user.txt："));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void OpenFromData_merges_and_Open_replaces()
    {
        _env.WriteText(Path.Combine(_env.Package, "Data", "a.txt"), "a=1\nshared=a");
        _env.WriteText(Path.Combine(_env.Package, "Data", "b.txt"), "b=2\nshared=b");
        string own = _env.WriteText(Path.Combine(_env.Persistent, "own.txt"), "c=3");

        var cfg = new ConfigHandler();
        Assert.True(cfg.OpenFromData("a.txt"));
        Assert.True(cfg.OpenFromData("b.txt"));
        // The second OpenFromData adds to the first: a and b are both present, and the later file
        // wins for "shared". FileName stays empty, so merged data has no file to be written back
        // to.
        Assert.Equal(("1", "2", "b"), (cfg.ReadValue("a", ""), cfg.ReadValue("b", ""), cfg.ReadValue("shared", "")));
        Assert.Equal("", cfg.FileName);

        Assert.True(cfg.Open(own));
        // Open starts from nothing, so of the four pairs only the one from own.txt is left.
        Assert.Equal(1, cfg.Count);
        Assert.Equal("3", cfg.ReadValue("c", ""));
    }

    [Fact]
    public void OpenFromData_prefers_the_bundle_store()
    {
        // The hook answers for one key in module "data" and gives null otherwise. No version.txt
        // is written to disk, so the 9 can only come from the hook, and "missing.txt" fails
        // because neither source has it.
        ServiceHooks.LoadMappedTextAsset = (key, module) => key == "version.txt" && module == "data" ? "Version=9" : null;
        var cfg = new ConfigHandler();
        Assert.True(cfg.OpenFromData("version.txt"));
        Assert.Equal("9", cfg.ReadValue("Version", ""));
        Assert.False(cfg.OpenFromData("missing.txt"));
    }

    [Fact]
    public void A_handler_without_write_target_logs_its_writes()
    {
        var cfg = new ConfigHandler();
        cfg.OpenFromMemory("a=1");
        // The value is stored in memory first and the save fails afterwards for lack of a path.
        // The caller can still read 2, and the failure is only visible in the error reports.
        cfg.WriteValue("b", 2, false);
        Assert.Equal("2", cfg.ReadValue("b", ""));
        Assert.Contains(_env.ErrorReports, r => r.Contains("empty path"));
    }

    [Fact]
    public void OpenFromStreamingAssets_reads_the_package_and_writes_back_there()
    {
        _env.WriteText(Path.Combine(_env.Package, "app.txt"), "DevModel=0");
        var cfg = new ConfigHandler();
        Assert.True(cfg.OpenFromStreamingAssets("app.txt"));
        // The expected name is joined with a plain slash because FileName is compared as text, not
        // as a resolved path.
        Assert.Equal(_env.Package + "/app.txt", cfg.FileName);
        Assert.Equal("0", cfg.ReadValue("DevModel", ""));
    }

    [Fact]
    public void Copy_writes_the_other_pairs_and_keeps_its_own()
    {
        string path = Path.Combine(_env.Persistent, "Config", "version.txt");
        var local = new ConfigHandler();
        local.Open(path);
        local.WriteValue("Version", "1.0.0", true);
        var remote = new ConfigHandler();
        remote.OpenFromMemory("Version=1.0.5\nCode=7");

        // Copy sends the pairs of the other handler to this handler's file but leaves this
        // handler's memory alone. Disk then says 1.0.5 while local still answers 1.0.0, until it
        // is opened again.
        local.Copy(remote);
        Assert.Equal("Version=1.0.5\r\nCode=7\r\n", File.ReadAllText(path));
        Assert.Equal("1.0.0", local.ReadValue("Version", ""));
    }

    [Fact]
    public void A_rewrite_cut_off_before_the_rename_leaves_the_old_file_whole()
    {
        string path = Path.Combine(_env.Persistent, "Config", "userGraphic.txt");
        var cfg = new ConfigHandler();
        cfg.Open(path);
        cfg.WriteValue("quality", 3, false);
        string before = File.ReadAllText(path);

        // The hook throws just before the old file would be replaced. WriteValue reports the
        // exception instead of passing it on, so the disk keeps quality 3 while memory already
        // holds 1.
        FileUtil.BeforeReplaceForTests = _ => throw new IOException("power cut");
        cfg.WriteValue("quality", 1, false);

        Assert.Equal(before, File.ReadAllText(path));
        Assert.Contains(_env.ErrorReports, r => r.Contains("power cut"));
        Assert.Equal("1", cfg.ReadValue("quality", ""));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_neither_harms_reading_nor_the_next_write()
    {
        string path = Path.Combine(_env.Persistent, "Config", "version.txt");
        _env.WriteText(path, "Version=1.0.0\r\n");
        // The half-written temp file sits beside the real one. Open must ignore it, and the next
        // write must succeed despite it and leave no temp file behind.
        _env.WriteText(path + ".tmp", "Versi");

        var cfg = new ConfigHandler();
        Assert.True(cfg.Open(path));
        Assert.Equal("1.0.0", cfg.ReadValue("Version", ""));
        cfg.WriteValue("Version", "1.0.1", false);

        Assert.Equal("Version=1.0.1\r\n", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("{persistent}/../outside.txt")]
    [InlineData("{persistent}/a\0b.txt")]
    [InlineData("{root}/beside.txt")]
    [InlineData("")]
    public void Paths_outside_the_data_folders_are_refused(string raw)
    {
        // Attribute arguments must be constants, so the folders known only at run time are filled
        // in here.
        string path = raw.Replace("{persistent}", _env.Persistent).Replace("{root}", _env.Root);
        var cfg = new ConfigHandler();
        cfg.OpenFromMemory("kept=1");

        Assert.False(cfg.Open(path));
        // A refused path leaves the stored pairs alone, unlike a missing file in an allowed
        // folder, which empties them.
        Assert.Equal("1", cfg.ReadValue("kept", ""));
        Assert.Single(_env.ErrorReports);
        Assert.False(cfg.OpenFromStreamingAssets("../../" + Path.GetFileName(_env.Root) + "/x.txt"));
        Assert.False(new TableHandler().Open(path));
        Assert.False(new CacheHandler().Open(path));
        // One report per refusal: Open, OpenFromStreamingAssets, TableHandler and CacheHandler
        // make four.
        Assert.Equal(4, _env.ErrorReports.Count());
    }

    [Fact]
    public void Relative_segments_that_stay_inside_are_accepted()
    {
        string path = _env.Persistent + "/Config/../Config/ok.txt";
        var cfg = new ConfigHandler();
        // False only means that the file does not exist yet. The path is judged after its ".." is
        // resolved, so it is accepted, and the empty report list at the end confirms that nothing
        // was refused.
        Assert.False(cfg.Open(path));
        cfg.WriteValue("a", 1, false);
        Assert.Equal("a=1\r\n", File.ReadAllText(Path.Combine(_env.Persistent, "Config", "ok.txt")));
        Assert.Empty(_env.Reports);
    }
}
