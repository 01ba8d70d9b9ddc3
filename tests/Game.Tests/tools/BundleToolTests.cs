/*
 * Builds a small content folder in a test environment, runs the bundle tool's entry point on it in
 * process and checks the package that comes out. The constructor writes one valid set of content;
 * a test then either calls Build and reads the result through Open and TextOf, or first damages
 * the content and calls RunTool to look at the exit code and error text. Expected values in the
 * tests follow from the literal files the constructor writes, so a change there usually needs a
 * change in several tests. Some tests set process-wide hooks and settings, which is why the class
 * belongs to the "statics" collection.
 */
using System.Security.Cryptography;
using System.Text;
using BundleTool;
using Engine.Assets;

namespace Game.Tests;

/// <summary>Runs the tool on a small content folder and reads what it wrote the way the game does.</summary>
[Collection("statics")]
public sealed class BundleToolTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly string _content;
    readonly string _output;
    readonly string _abFolder;
    readonly string _prefix = AppConst.LuaPrefix;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this content is written afresh each time
    /// and a fault planted by one case does not reach the next. The mixed letter case, comment
    /// lines and differing line ends are inputs the tests rely on.
    /// </summary>
    public BundleToolTests()
    {
        _content = Path.Combine(_env.Root, "content");
        _output = Path.Combine(_env.Root, "out");
        _abFolder = Path.Combine(_output, PackageBuilder.BundleFolder);
        Write("app.txt", "# sample\r\nPlatID=2\r\nResourceMode=0\r\nLanguage=1\r\n");
        Write("version.txt", "# the package's version\nVersion=1.2.3\n");
        Write("Device.txt", "gpu=none\n");
        // Upper case on purpose of the check: the folder is Assets/fx and the tests expect bundle
        // "fx" in the later list, so names here must match without regard to case.
        Write("backdownload.txt", "# fetched while playing\nFX\n");
        Write("Lua/logic/Main.lua", "function LuaStart() end");
        Write("Lua/logic/battle/Fight.lua", "return 1");
        Write("Lua/UI/Panel.lua", "return 2");
        Write("Lua/Top.lua", "return 3");
        Write("Lua/misc/Helper.lua", "return 4");
        Write("Data/item.txt", "id\tname\n1\t宝剑\n2\t盾牌\n");
        // A hand-written resource map. Its row has to survive next to the rows the tool makes
        // itself from the pictures under Assets.
        Write("Data/resmap_sprite.txt", "key\tpath\tbundle\nicon_en\tAssets/common_en/icon.png\tcommon_en\n");
        Write("Data/localizationResConfig.txt", "key\tzh\ten\nicon\ticon\ticon_en\n");
        Write("Assets/common/icon.png", "not really a png");
        Write("Assets/common_en/icon.png", "english icon");
        Write("Assets/common/click.wav", "RIFF");
        // The reference to bundle "Common" inside the child's fields is the sole source of the
        // dependency ui_main → common; no bundle.deps file states it.
        Write("Assets/UI_Main/PanelMain.prefab.json",
            """{"name": "PanelMain", "components": [{"type": "Game.ResModuleUtility", "fields": {"moduleName": "ui_main"}}], "children": [{"name": "Icon", "fields": {"s": {"$asset": "icon", "bundle": "Common"}}}]}""");
        // Names only the direct dependency. The further step to common has to be worked out by the
        // tool, through the panel's reference.
        Write("Assets/fx/bundle.deps", "# shares the panel\nui_main\n");
        Write("Assets/fx/boom.mat.json", """{"shader": "FX/Add"}""");
        Write("Assets/video_intro/intro.mp4", "mp4 bytes");
    }

    public void Dispose() => _env.Dispose();

    void Write(string relative, string text) => _env.WriteText(Path.Combine(_content, relative), text);

    (int Code, string Out, string Err) RunTool(params string[] extra)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = BundleToolMain.Run([_content, _output, .. extra], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Runs the tool and demands success, with the tool's own error text as the failure message.
    /// Tests call it before Open or TextOf, which need the files on disk.
    /// </summary>
    void Build()
    {
        var (code, stdout, stderr) = RunTool();
        Assert.True(code == 0, stderr);
        Assert.Contains("bundle ui_main", stdout);
        Assert.Contains("filelist1", stdout);
    }

    /// <summary>
    /// Asks the game's own IsEncrypt whether to skip the prefix, so a bundle written with a prefix
    /// the game does not expect, or without one it does, fails to open here. The caller disposes
    /// the bundle.
    /// </summary>
    Bundle Open(string name)
    {
        string path = Path.Combine(_abFolder, name);
        var bundle = Bundle.LoadFromFile(path, ResourceManager.IsEncrypt(name) ? Bundle.PrefixLength : 0);
        Assert.NotNull(bundle);
        return bundle;
    }

    string TextOf(string bundleName, string asset)
    {
        using var b = Open(bundleName);
        var t = b.LoadText(asset);
        Assert.NotNull(t);
        return t.text;
    }

    /// <summary>
    /// Checks both sides of the agreement: the first eight bytes on disk show whether the tool
    /// wrote the prefix, and opening through the game's rule shows that the reader starts at the
    /// right byte.
    /// </summary>
    [Theory]
    [InlineData("common", true)]
    [InlineData("ui_main", true)]
    [InlineData("data_data", true)]
    [InlineData("video_intro", false)]
    [InlineData("filelist", false)]
    [InlineData("filelist2", false)]
    public void Bundles_carry_the_prefix_unless_the_store_reads_them_from_byte_zero(string name, bool prefixed)
    {
        Build();
        byte[] head = File.ReadAllBytes(Path.Combine(_abFolder, name))[..8];
        Assert.Equal(prefixed, head.AsSpan().SequenceEqual(Bundle.Prefix[..8]));
        using var b = Open(name);
        Assert.NotEmpty(b.GetAllAssetNames());
    }

    /// <summary>
    /// The lookup names differ by kind: a prefab keeps ".prefab" and loses only ".json", while
    /// pictures, sounds and videos lose their extension. The picture's bytes are stored as they
    /// were, since the sample is no real png.
    /// </summary>
    [Fact]
    public void Assets_are_stored_under_their_names_and_kinds()
    {
        Build();
        using (var ui = Open("ui_main"))
        {
            Assert.Equal(AssetKinds.Template, ui.KindOf("PanelMain.prefab"));
        }
        using (var common = Open("common"))
        {
            Assert.Equal(AssetKinds.Texture, common.KindOf("icon"));
            Assert.Equal(AssetKinds.Audio, common.KindOf("click"));
            Assert.Equal("not really a png", Encoding.UTF8.GetString(common.ReadBytes("icon")!));
        }
        using var video = Open("video_intro");
        Assert.Equal("video", video.KindOf("intro"));
    }

    [Fact]
    public void Every_script_is_where_the_loader_looks_for_it()
    {
        Build();
        // The loader's folder list is the measure here, not the content: a bundle must exist for
        // each folder in that list.
        foreach (string folder in LuaLoader.BundleFolders)
            Assert.True(File.Exists(Path.Combine(_abFolder, _prefix + folder)), folder);
        // The samples cover a script one folder deep, one two folders deep, one directly under Lua
        // and one in the folder misc. The loader's own BundleNameOf gives the expected place, so
        // tool and loader cannot drift apart unnoticed.
        foreach (string script in new[] { "logic/Main", "logic/battle/Fight", "UI/Panel", "Top", "misc/Helper" })
        {
            var (bundle, asset) = LuaLoader.BundleNameOf(script);
            // Folders without a bundle of their own fall back to the base-script bundle, as the loader does.
            if (!File.Exists(Path.Combine(_abFolder, bundle)) || bundle == _prefix.TrimEnd('_'))
                bundle = _prefix + LuaLoader.BaseBundleFolder;
            using var b = Open(bundle);
            Assert.True(b.Contains(asset), $"{script} → {bundle}/{asset}");
        }
        Assert.Equal("function LuaStart() end", TextOf(_prefix + "logic", "Main.lua.bytes"));
    }

    /// <summary>
    /// For fx the list must read ui_main, then common: the direct dependency first, then what that
    /// one needs. Bundles that depend on nothing get no entry at all, so a reader has to cope with
    /// a missing key.
    /// </summary>
    [Fact]
    public void The_dependency_list_gives_each_bundle_its_full_transitive_dependencies()
    {
        Build();
        var deps = BundleDependencyFile.Parse(File.ReadAllText(Path.Combine(_abFolder, "dependency.txt")), out string error);
        Assert.True(deps is not null, error);
        Assert.Equal(["common"], deps.bundleName2Dependencies["ui_main"]);
        Assert.Equal(["ui_main", "common"], deps.bundleName2Dependencies["fx"]);
        Assert.False(deps.bundleName2Dependencies.ContainsKey("common"));
        Assert.False(deps.bundleName2Dependencies.ContainsKey("data_data"));
    }

    [Fact]
    public void The_tables_read_back_through_TableHandler_in_resource_mode_1()
    {
        Build();
        // Mode and hook are process-wide and have to be set before the first OpenFromData, because
        // the handler fetches its text through them.
        AppConst.resourceMode = 1;
        var asked = new List<(string, string, string)>();
        ServiceHooks.LoadTextAsset = (ab, file, module) =>
        {
            asked.Add((ab, file, module));
            // The handler asks for "Data_Data" but the file on disk is data_data, so the name is
            // lowered first; on a case-sensitive file system the bundle would otherwise not be
            // found.
            using var b = Bundle.LoadFromFile(Path.Combine(_abFolder, ab.ToLowerInvariant()), Bundle.PrefixLength);
            return b?.LoadText(file)?.text;
        };

        // The stored text must not show the item name in plain form, while TableHandler below
        // still returns it. This proves that the tool's encoding and the handler's decoding are a
        // pair.
        var raw = TextOf("data_data", "item");
        Assert.DoesNotContain("宝剑", raw);

        var item = new TableHandler();
        Assert.True(item.OpenFromData("item"));
        // The header line does not count as a record: three lines in item.txt give two records,
        // and record 0, column 1 is the name on the first data line.
        Assert.Equal(2, item.GetRecordsNum());
        Assert.Equal("宝剑", item.GetValue(0, 1));

        var prefabs = new TableHandler();
        Assert.True(prefabs.OpenFromData("resmap_prefab"));
        Assert.Equal(1, prefabs.GetRecordsNum());
        // The columns are key, path and bundle. The path keeps the folder's letter case, the
        // bundle name is lowered, and the key drops the whole ".prefab.json".
        Assert.Equal(["PanelMain", "Assets/UI_Main/PanelMain.prefab.json", "ui_main"], Enumerable.Range(0, 3).Select(c => prefabs.GetValue(0, c)));

        var sprites = new TableHandler();
        Assert.True(sprites.OpenFromData("resmap_sprite"));
        var rows = Enumerable.Range(0, sprites.GetRecordsNum()).Select(r => (sprites.GetValue(r, 0), sprites.GetValue(r, 2))).ToList();
        // Both folders hold an icon.png, so the key "icon" appears twice, once for each bundle;
        // the third row is the hand-written one. Keys in this table are therefore not unique.
        Assert.Equal([("icon", "common"), ("icon", "common_en"), ("icon_en", "common_en")], rows);

        var objects = new TableHandler();
        Assert.True(objects.OpenFromData("resmap_obj"));
        var objectKeys = Enumerable.Range(0, objects.GetRecordsNum()).Select(r => objects.GetValue(r, 0) + "@" + objects.GetValue(r, 2));
        // Sound, material and video land in this table, pictures and prefabs in their own. The
        // expected order follows the bundle names: common, fx, video_intro.
        Assert.Equal(["click@common", "boom@fx", "intro@video_intro"], objectKeys);

        var lang = new TableHandler();
        Assert.True(lang.OpenFromData("localizationResConfig"));
        Assert.Equal("icon_en", lang.GetValue(0, 2));
        Assert.All(asked, a => Assert.Equal(("Data_Data", "data"), (a.Item1, a.Item3)));
    }

    /// <summary>
    /// Turns lines of the form name|md5|size into a lookup, so "fx|ab12|340" becomes fx → (ab12,
    /// 340). ToDictionary throws on a repeated key, so a file listed twice fails the test too.
    /// </summary>
    static Dictionary<string, (string Md5, int Size)> ListOf(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('|'))
            .ToDictionary(f => f[0], f => (f[1], int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void The_file_lists_hold_name_md5_size_lines_of_the_files_written()
    {
        Build();
        var all = ListOf(TextOf("filelist", "filelist"));
        var startup = ListOf(TextOf("filelist1", "filelist1"));
        var later = ListOf(TextOf("filelist2", "filelist2"));

        // The three file lists and the size listing are left out of the expected names;
        // dependency.txt is in although it is no bundle.
        string[] expected = ["common", "common_en", "fx", "ui_main", "video_intro", "data_data", "dependency.txt",
            .. LuaLoader.BundleFolders.Select(f => _prefix + f)];
        Assert.Equal(expected.Order(), all.Keys.Order());
        foreach (var (name, (md5, size)) in all)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(_abFolder, name));
            // Hash and size are taken over the whole file on disk, prefix included, and the hash
            // is written in lower-case hex.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), md5);
            Assert.Equal(bytes.Length, size);
        }
        // Together the two partial lists make up the full one without overlap: what
        // backdownload.txt names goes to filelist2, the rest to filelist1.
        Assert.Equal(["fx"], later.Keys);
        Assert.Equal(all.Keys.Where(k => k != "fx").Order(), startup.Keys.Order());
    }

    [Fact]
    public void The_listing_version_and_app_files_are_written()
    {
        Build();
        var listing = File.ReadAllText(Path.Combine(_abFolder, PackageBuilder.ListingFileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Unlike the md5 lists, this listing of name:size lines does include the file lists
        // themselves.
        Assert.Contains("filelist2", listing.Select(l => l.Split(':')[0]));
        foreach (string line in listing)
        {
            var parts = line.Split(':');
            Assert.Equal(new FileInfo(Path.Combine(_abFolder, parts[0])).Length.ToString(System.Globalization.CultureInfo.InvariantCulture), parts[1]);
        }
        // The version file is rewritten: its comment line is gone and the line end is now CRLF.
        // app.txt below keeps its comment and order, and only ResourceMode changes, from 0 to 1.
        Assert.Equal("Version=1.2.3\r\n", File.ReadAllText(Path.Combine(_output, "version.txt")));
        Assert.Equal("# sample\r\nPlatID=2\r\nResourceMode=1\r\nLanguage=1\r\n", File.ReadAllText(Path.Combine(_output, "app.txt")));
        Assert.Equal("gpu=none\n", File.ReadAllText(Path.Combine(_output, "Device.txt")));
        // backdownload.txt steers the build and is not part of the package.
        Assert.False(File.Exists(Path.Combine(_output, "backdownload.txt")));
        Assert.Empty(Directory.GetFiles(_output, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_second_build_over_the_same_folder_gives_the_same_lists()
    {
        Build();
        // Read before the second build, which writes over the same files.
        string first = TextOf("filelist", "filelist");
        Build();
        Assert.Equal(first, TextOf("filelist", "filelist"));
    }

    [Fact]
    public void Two_builds_of_the_same_content_are_the_same_bytes()
    {
        Build();
        // Zip times count in steps of two seconds: let the clock move past one, and the content files' own times too.
        var start = DateTime.Now;
        while (DateTime.Now - start < TimeSpan.FromSeconds(2.2)) Thread.Sleep(100);
        foreach (string file in Directory.GetFiles(_content, "*", SearchOption.AllDirectories))
            File.SetLastWriteTime(file, DateTime.Now);
        // A sibling of the content folder, because the tool refuses an output folder inside the
        // content.
        string second = Path.Combine(_env.Root, "out2");
        var stderr = new StringWriter();
        Assert.True(BundleToolMain.Run([_content, second], new StringWriter(), stderr) == 0, stderr.ToString());

        static string[] Files(string root) =>
            [.. Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal)];
        // Comparing the sets of relative paths first means that the loop over one folder covers
        // both.
        Assert.Equal(Files(_output), Files(second));
        foreach (string rel in Files(_output))
            Assert.True(File.ReadAllBytes(Path.Combine(_output, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, rel))), rel + " differs");
    }

    [Theory]
    [InlineData("missing-dependency", "depends on 'nowhere'")]
    [InlineData("script-clash", "both become 'Fight.lua.bytes'")]
    [InlineData("reserved-name", "is kept for the file lists")]
    [InlineData("staging-name", "is kept for the update's own staging folder")]
    [InlineData("temp-name", "is kept for the update's own staging folder")]
    [InlineData("unknown-backdownload", "names 'ghost'")]
    [InlineData("bad-json", "is not valid JSON")]
    [InlineData("bad-json-third-line", "is not valid JSON: '5' is invalid after a value. Expected either ',', '}', or ']'. (line 3, column 14)")]
    [InlineData("no-version", "version.txt' is missing")]
    public void Content_problems_end_the_build_with_one_clear_error(string fault, string message)
    {
        // Each case plants one fault in otherwise valid content, so the error can come from
        // nothing else.
        switch (fault)
        {
            case "missing-dependency": Write("Assets/fx/bundle.deps", "nowhere\n"); break;
            // Scripts of one bundle are stored by file name alone, so this one collides with
            // logic/battle/Fight.lua from the constructor.
            case "script-clash": Write("Lua/logic/other/Fight.lua", "x"); break;
            // The folder is FileListX, not filelist: the reserved name is matched as a prefix and
            // without regard to case.
            case "reserved-name": Write("Assets/FileListX/a.txt", "x"); break;
            case "staging-name": Write("Assets/Download/a.txt", "x"); break;
            case "temp-name": Write("Assets/Temp/a.txt", "x"); break;
            case "unknown-backdownload": Write("backdownload.txt", "ghost\n"); break;
            case "bad-json": Write("Assets/UI_Main/Broken.prefab.json", "{ nope"); break;
            // The position is counted from 1: on the third line, two blanks, the quoted key, the
            // colon, a blank, 5 and a blank take 13 columns, so the second 5 stands in column 14.
            case "bad-json-third-line": Write("Assets/UI_Main/Broken.prefab.json", "{\n  \"name\": \"x\",\n  \"layer\": 5 5\n}\n"); break;
            case "no-version": File.Delete(Path.Combine(_content, "version.txt")); break;
        }
        var (code, _, stderr) = RunTool();
        // Exit code 1 means the content or folders were refused; a malformed command line gives 2,
        // as the next test shows.
        Assert.Equal(1, code);
        Assert.StartsWith("error: ", stderr);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void The_output_folder_may_not_lie_inside_the_content_or_contain_it()
    {
        var stderr = new StringWriter();
        Assert.Equal(1, BundleToolMain.Run([_content, Path.Combine(_content, "pkg"), "--resource-mode", "1"], new StringWriter(), stderr));
        Assert.Contains("inside the content folder", stderr.ToString());
        // The refusal has to come before anything is created, or the content would gain a folder.
        Assert.False(Directory.Exists(Path.Combine(_content, "pkg")));
        Assert.Equal(1, BundleToolMain.Run([_content, _env.Root], new StringWriter(), new StringWriter()));
        Assert.Equal(1, BundleToolMain.Run([Path.Combine(_env.Root, "nothing"), _output], new StringWriter(), stderr));
        Assert.Contains("does not exist", stderr.ToString());
        Assert.Equal(2, BundleToolMain.Run([_content], new StringWriter(), new StringWriter()));
        Assert.Equal(2, BundleToolMain.Run([_content, _output, "--bogus"], new StringWriter(), new StringWriter()));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("assetbundle/../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a\0b")]
    public void The_output_folder_refuses_paths_that_leave_it(string relative)
    {
        var folder = new OutputFolder(_output);
        Assert.Throws<BuildException>(() => folder.Write(relative, [1]));
        // From the folder out, both "../escape" and "assetbundle/../../escape" resolve to this one
        // file beside it, so a single check serves both cases.
        Assert.False(File.Exists(Path.Combine(_env.Root, "escape")));
    }
}
