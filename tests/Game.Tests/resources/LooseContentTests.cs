/*
 * Runs the resource manager over a small content tree written into the temporary package folder,
 * with no bundles built beforehand. The constructor writes the files and switches the mode to
 * loose loading; each test may add files and must do so before OnInit, which reads the key maps.
 * Queued loads report through Collect into a shared list once a frame is stepped, while direct
 * loads return at once. Describe turns results into short strings, so that a loose load can be
 * compared with a load of the same key from a packed bundle.
 */
using System.Text;
using BundleTool;
using Engine;
using Engine.Assets;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// Resource mode 0: loads come from the loose folders under the data folder's "Assets", by the keys
/// the bundle tool gives the same files; whatever cannot be served answers none with an error line.
/// </summary>
[Collection("statics")]
public sealed class LooseContentTests : IDisposable
{
    readonly ResourceFixture _fx = new();
    /// <summary>
    /// Filled by Collect in the order the callbacks run, so tests can check the order as well as
    /// the results.
    /// </summary>
    readonly List<(string Key, object? Asset)> _got = [];

    public LooseContentTests()
    {
        Write("Assets/UI_Common/icon.png", Png(4, 2));
        // The sprite names its texture by key and cuts a 2x2 piece starting at x 1 out of the 4x2
        // icon.
        Write("Assets/UI_Common/frames/frame.sprite.json", """{"texture":"icon","rect":[1,0,2,2]}""");
        Write("Assets/UI_Common/.hidden.txt", "not content");
        Write("Assets/units/hero.prefab.json", """{"name":"hero","children":[{"name":"Child"}]}""");
        // The material in fx points at a texture in ui_common, which makes the one bundle depend
        // on the other.
        Write("Assets/fx/boom.mat.json", """{"shader":"FX/Add","parameters":{"_MainTex":{"$asset":"icon","bundle":"ui_common"}}}""");
        Write("Assets/sound/click.txt", "ding");
        Write("Assets/sound/notes.md", "no kind");
        // Has to follow the fixture's construction, which sets mode 1.
        AppConst.resourceMode = 0;
    }

    public void Dispose() => _fx.Dispose();

    ResourceManager Rm => _fx.Rm;

    void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates the missing folders on the way, so a test can write to a new path without preparing
    /// it, and replaces a file that already exists.
    /// </summary>
    void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(_fx.Env.Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    static byte[] Png(int w, int h) => ResourceFixture.Picture("x", w, h).Data;

    void Collect(string key, object? asset) => _got.Add((key, asset));

    // What a load gave, in a form two loads of the same thing share.
    static string Describe(object? asset) => asset switch
    {
        null => "none",
        TextAsset t => "text " + t.text,
        Texture2D t => $"texture {t.width}x{t.height}",
        Sprite s => $"sprite {s.rect.x},{s.rect.y},{s.rect.width},{s.rect.height} of {s.texture.width}x{s.texture.height}",
        ObjectTemplate t => $"template {t.rootName} {t.objectCount}",
        Material m => $"material {m.shader} {Describe(m.GetTexture("_MainTex"))}",
        SceneObject o => $"instance {o.name} {o.transform.childCount}",
        _ => asset.GetType().Name,
    };

    /// <summary>
    /// The icon is listed twice because the same key and resource type can be asked for as a
    /// texture or as a sprite.
    /// </summary>
    public static TheoryData<string, int, Type> Keys => new()
    {
        { "icon", ResType.Sprite, typeof(Texture2D) },
        { "icon", ResType.Sprite, typeof(Sprite) },
        { "frame", ResType.Sprite, typeof(Sprite) },
        { "hero", ResType.Prefab, typeof(ObjectTemplate) },
        { "boom", ResType.Object, typeof(Material) },
        { "click", ResType.Object, typeof(TextAsset) },
    };

    /// <summary>
    /// Loads the key from the loose files first, then packs the same folder with the tool and loads
    /// it again through a second manager in mode 1. Both descriptions must match.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void A_key_loads_from_the_loose_folder_what_it_loads_from_the_built_bundle(string key, int type, Type assetType)
    {
        Write("version.txt", "Version=1.0.0\n");
        string built = Path.Combine(_fx.Env.Root, "built");
        var err = new StringWriter();
        // The tool's error output becomes the assertion message, so a failed build explains
        // itself.
        Assert.True(BundleToolMain.Run([_fx.Env.Package, built], new StringWriter(), err) == 0, err.ToString());

        Rm.OnInit();
        string loose = Describe(Rm.LoadAsset(key, type, "m", false, assetType));
        // Without this, two loads that both failed would count as equal. It also catches a
        // material whose texture is missing, since that is described with "none" inside the
        // string.
        Assert.DoesNotContain("none", loose);

        // The same files packed by the tool, read the way an installed package is.
        var rm = FreshManager();
        foreach (string file in Directory.GetFiles(Path.Combine(built, PackageBuilder.BundleFolder)))
            File.Copy(file, _fx.UpdateDir + Path.GetFileName(file), overwrite: true);
        AppConst.resourceMode = 1;
        rm.OnInit();
        Assert.Equal(Describe(rm.LoadAsset(key, type, "m", false, assetType)), loose);
    }

    /// <summary>
    /// Takes down the first manager and unloads the bundles it left open, so the second one cannot
    /// be served from them. Rm still refers to the destroyed manager afterwards, so the caller must
    /// use the returned one.
    /// </summary>
    ResourceManager FreshManager()
    {
        SceneObject.DestroyImmediate(_fx.BootObject);
        foreach (var b in Bundle.GetAllLoaded()) b.Unload(true);
        return new SceneObject("Boot2").AddComponent<ResourceManager>();
    }

    [Fact]
    public void Requests_are_answered_from_the_loose_folders_in_the_next_walk()
    {
        Rm.OnInit();
        Rm.LoadSpriteAsyn("frame", Collect, "ui");
        Rm.LoadPrefabAsyn("hero", Collect, "battle");
        Rm.LoadObjectAsyn("click", Collect, "sfx");
        // Queued requests do not call back from inside the call, even when the file is at hand;
        // the step below delivers them.
        Assert.Empty(_got);

        _fx.Step();

        Assert.Equal(["sprite 1,0,2,2 of 4x2", "instance hero 1", "text ding"], _got.Select(g => Describe(g.Asset)));
        Assert.Equal(["ui_common", "units", "sound"], new[] { "ui", "battle", "sfx" }.Select(m => string.Join("+", Rm.GetModuleBundles(m))));
        // The .md file in the sound folder gets no map row, so its key has no bundle.
        Assert.Null(Rm.GetResABNameInObj("notes"));
    }

    [Fact]
    public void A_bundle_opens_with_the_dependencies_its_files_name_and_releases_like_a_packed_one()
    {
        Rm.OnInit();
        var boom = Rm.LoadMaterial("boom", "fx_user", false)!;
        Assert.Equal("texture 4x2", Describe(boom.GetTexture("_MainTex")));
        // The module asked only for a key in fx, yet it is also listed as a holder of ui_common,
        // which the material's texture comes from.
        Assert.Equal(["fx", "ui_common"], Rm.GetModuleBundles("fx_user"));
        Assert.Equal(["ui_common"], Rm.GetAllDependencies("fx")!);

        Rm.OnModuleDestroy("fx_user");
        // Forty frames of 0.05 seconds give the release two seconds to go through.
        _fx.Step(40, 0.05f);
        Assert.False(Rm.IsBundleLoaded("fx"));
        Assert.False(Rm.IsBundleLoaded("ui_common"));
    }

    [Fact]
    public void A_loose_file_that_is_not_json_is_named_with_its_line_and_column_from_one()
    {
        // On the second line two spaces, the quoted name, the colon and a space fill columns 1 to
        // 10, so the bad x stands at column 11.
        Write("Assets/units/broken.prefab.json", "{\n  \"name\": x\n}");
        Rm.OnInit();
        // The error appears from OnInit alone, before anything asks for the key.
        Assert.True(_fx.Logged(LogType.Error, "broken.prefab.json 不是有效的JSON: "), _fx.Lines);
        Assert.True(_fx.Logged(LogType.Error, "(line 2, column 11)"), _fx.Lines);
    }

    [Theory]
    [InlineData("a key no folder holds", "nothing", "m", "映射表中没有这个资源：nothing")]
    [InlineData("an empty module", "click", "", "模块名不能为空")]
    [InlineData("a file gone after the maps were read", "click", "m", "找不到Asset : click")]
    [InlineData("a folder gone after the maps were read", "hero", "m", "找不到Assetbundle : ")]
    public void A_load_that_cannot_be_served_answers_none_with_an_error_line(string what, string key, string module, string line)
    {
        Rm.OnInit();
        // The deletions come after OnInit, so the maps still list both keys. The notes file keeps
        // the sound folder in place, so click fails as a missing asset, while hero loses its whole
        // folder and fails as a missing bundle.
        File.Delete(Path.Combine(_fx.Env.Package, "Assets/sound/click.txt"));
        Directory.Delete(Path.Combine(_fx.Env.Package, "Assets/units"), recursive: true);

        if (key == "hero") Rm.LoadPrefabAsyn(key, Collect, module);
        else Rm.LoadObjectAsyn(key, Collect, module);
        _fx.Step();

        // The callback must run exactly once, with the key and null, so that a waiting caller is
        // not left hanging.
        Assert.True(_got.Count == 1 && _got[0] == (key, null), what + ": " + string.Join(", ", _got));
        Assert.True(_fx.Logged(LogType.Error, line), what + ":\n" + _fx.Lines);
        // A failed request must also leave the queue.
        Assert.Equal(0, Rm.QueuedGroupCount);
    }

    [Fact]
    public void Tables_and_hand_written_map_rows_come_from_the_folders_the_tool_reads()
    {
        Write("Assets/common_en/icon.png", Png(8, 8));
        Write("Data/resmap_sprite.txt", "key\tpath\tbundle\nicon_en\tAssets/common_en/icon.png\tcommon_en\n");
        Write("Data/localizationResConfig.txt", "key\tzh\ten\nicon\ticon\ticon_en\n");
        Write("Data/item.txt", "id\tname\n1\tsword\n");
        // Selects the "en" column of the language table, which turns icon into icon_en. The
        // hand-written map row then leads to the 8x8 picture; the 4x2 one would mean the switch
        // did not happen.
        AppConst.lngType = 2;
        Rm.OnInit();

        Assert.Equal("texture 8x8", Describe(Rm.LoadAsset<Texture2D>("icon", ResType.Sprite, "m", false)));
        var item = new TableHandler();
        Assert.True(item.OpenFromData("item"));
        // Row 0 is the first row after the header, and column 1 is the name.
        Assert.Equal("sword", item.GetValue(0, 1));
        var click = new TableHandler();
        Assert.True(click.OpenFormResmap("click"));
        Assert.Equal("ding", click.GetColumn(0));
        // Going up from the Data folder, this path reaches the existing click.txt, so the refusal
        // is not due to a missing file.
        Assert.False(new TableHandler().OpenFromData("../Assets/sound/click"));
    }

    [Fact]
    public void A_script_waiting_for_loads_hears_back_for_each_of_them()
    {
        // The script queues its loads while Main runs, which is why OnInit has to read the maps
        // before the script host starts.
        Write("Lua/logic/Main.lua", """
            got = {}
            local rm = ResourceManager.instance
            rm:LoadObjectAsyn("click", function(k, o) got[#got + 1] = k .. '=' .. o.text end, "sfx")
            rm:LoadObjectAsyn("missing", function(k, o) got[#got + 1] = k .. '=' .. tostring(o) end, "sfx")
            rm:LoadPrefabAsyn("hero", function(k, go) got[#got + 1] = k .. '=' .. go.name end, "battle")
            function LuaStart() end
            """);
        Rm.OnInit();
        var lua = _fx.BootObject.AddComponent<LuaManager>();
        lua.Init();
        _fx.Step();
        lua.DoString("joined = table.concat(got, ',')");
        // The missing key reports nil in its own place between the other two, so one failure
        // neither stops nor reorders the rest.
        Assert.Equal("click=ding,missing=nil,hero=hero", lua.lua!.GetGlobal<string>("joined"));
    }
}
