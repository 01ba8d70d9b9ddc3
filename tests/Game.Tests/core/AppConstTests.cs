/*
 * Pins down how AppConst turns app.txt into static settings, and how its helpers treat hosts,
 * version data, screenshots, navigation meshes and web addresses. The settings tests share one
 * path: WriteAppTxt puts the file into TestEnv's package folder, AppConst.Init reads it, and the
 * statics are compared. Two kinds of setting differ: a bad limit keeps its default, while a bad
 * value in a basic key such as PingTime makes Init throw. Platform and SDK work goes through
 * ServiceHooks delegates, which tests fill in or leave unset. Because the state is static, file
 * and hooks must be set before the call under test.
 */
using Engine;
using Game;

namespace Game.Tests;

/// <summary>
/// Puts these tests in the same xUnit collection as others that touch static state, so they do not
/// run side by side and overwrite each other's settings.
/// </summary>
[Collection("statics")]
public sealed class AppConstTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own environment,
    /// disposed of afterwards.
    /// </summary>
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private void WriteAppTxt(string text) => _env.WriteText(Path.Combine(_env.Package, "app.txt"), text);

    [Theory]
    // app.txt lines, then the start time-out, the picture limit and the nesting limit they give.
    [InlineData("", 10000, 4096L * 4096, 64)]
    [InlineData("VideoStartTimeOutMs=2500\r\nVideoFramePixels=921600\r\nTweenNestLimit=16\r\n", 2500, 921600L, 16)]
    [InlineData("VideoStartTimeOutMs=-1\r\nVideoFramePixels=huge\r\nTweenNestLimit=0\r\n", 10000, 4096L * 4096, 64)]
    public void The_playback_limits_come_from_app_txt_and_a_bad_value_keeps_the_default(string lines, int timeOut, long pixels, int nesting)
    {
        // The PlatID line keeps the file present and non-empty in the default case. A missing
        // app.txt is a different path, which logs an error.
        WriteAppTxt("PlatID=2\r\n" + lines);
        AppConst.Init();
        Assert.Equal((timeOut, pixels, nesting), (Engine.Video.VideoLimits.StartTimeOutMs, Engine.Video.VideoLimits.MaxFramePixels, Engine.Tween.TweenLimits.MaxSequenceNesting));
    }

    [Theory]
    [InlineData("", 360)]
    [InlineData("CarouselItemLimit=24\r\n", 24)]
    [InlineData("CarouselItemLimit=-3\r\n", 360)]
    public void The_carousel_item_limit_comes_from_app_txt_and_a_bad_value_keeps_the_default(string lines, int limit)
    {
        WriteAppTxt("PlatID=2\r\n" + lines);
        AppConst.Init();
        Assert.Equal(limit, UiLimits.MaxCarouselItems);
    }

    [Theory]
    [InlineData("", 500)]
    [InlineData("DropdownListLimit=40\r\n", 40)]
    [InlineData("DropdownListLimit=-3\r\n", 500)]
    [InlineData("DropdownListLimit=many\r\n", 500)]
    public void The_dropdown_list_limit_comes_from_app_txt_and_a_bad_value_keeps_the_default(string lines, int rows)
    {
        WriteAppTxt("PlatID=2\r\n" + lines);
        AppConst.Init();
        Assert.Equal(rows, Engine.Ui.Dropdown.MaxListItems);
    }

    [Theory]
    // app.txt lines, then the polygon points and mesh triangles they give (an outline needs three points).
    [InlineData("", 256, 65536)]
    [InlineData("PhysicsPolygonPoints=32\r\nPhysicsMeshTriangles=1000\r\n", 32, 1000)]
    [InlineData("PhysicsPolygonPoints=2\r\nPhysicsMeshTriangles=0\r\n", 3, 65536)]
    [InlineData("PhysicsPolygonPoints=many\r\nPhysicsMeshTriangles=-5\r\n", 256, 65536)]
    public void The_physics_limits_come_from_app_txt_and_a_bad_value_keeps_the_default(string lines, int points, int triangles)
    {
        WriteAppTxt("PlatID=2\r\n" + lines);
        AppConst.Init();
        Assert.Equal((points, triangles), (Engine.Physics.PhysicsLimits.MaxPolygonPoints, Engine.Physics.PhysicsLimits.MaxMeshTriangles));
    }

    [Theory]
    // app.txt lines, then the navigation mesh vertices and triangles and the waypoints of one path they give.
    [InlineData("", 65536, 131072, 4096)]
    [InlineData("NavMeshVertices=300\r\nNavMeshTriangles=500\r\nMotionWayPoints=64\r\n", 300, 500, 64)]
    [InlineData("NavMeshVertices=0\r\nNavMeshTriangles=lots\r\nMotionWayPoints=-2\r\n", 65536, 131072, 4096)]
    public void The_navigation_and_path_limits_come_from_app_txt_and_a_bad_value_keeps_the_default(string lines, int vertices, int triangles, int points)
    {
        WriteAppTxt("PlatID=2\r\n" + lines);
        AppConst.Init();
        Assert.Equal((vertices, triangles, points), (Engine.Navigation.NavMeshLimits.MaxVertices, Engine.Navigation.NavMeshLimits.MaxTriangles, MotionLimits.MaxWayPoints));
    }

    [Theory]
    // app.txt lines, then the object pairs one showcase list may hold.
    [InlineData("", 256)]
    [InlineData("ShowcaseObjects=12\r\n", 12)]
    [InlineData("ShowcaseObjects=0\r\n", 256)]
    public void The_showcase_list_limit_comes_from_app_txt_and_a_bad_value_keeps_the_default(string lines, int pairs)
    {
        WriteAppTxt("PlatID=2\r\n" + lines);
        AppConst.Init();
        Assert.Equal(pairs, UIHeroTimelineUtils.MaxObjectPairs);
    }

    [Theory]
    // app.txt lines, then the fling steps, the snapping items, the list window items and the list data they give.
    [InlineData("", 10000, 100000, 500, 1000000)]
    [InlineData("ScrollFlingSteps=600\r\nScrollAlignItems=2000\r\nListWindowItems=40\r\nListDataLimit=5000\r\n", 600, 2000, 40, 5000)]
    [InlineData("ScrollFlingSteps=0\r\nScrollAlignItems=lots\r\nListWindowItems=-1\r\nListDataLimit=x\r\n", 10000, 100000, 500, 1000000)]
    public void The_scroll_view_limits_come_from_app_txt_and_a_bad_value_keeps_the_default(string lines, int flingSteps, int alignItems, int windowItems, int listData)
    {
        WriteAppTxt("PlatID=2\r\n" + lines);
        AppConst.Init();
        var read = (UiLimits.MaxFlingSteps, UiLimits.MaxAlignItems, UiLimits.MaxListWindowItems, UiLimits.MaxListData);

        Assert.Equal((flingSteps, alignItems, windowItems, listData), read);
    }

    [Theory]
    // app.txt lines, then the loop list's items, the pager's pages, the container's copies and the arc's items.
    [InlineData("", 1000000, 100, 1000, 500)]
    [InlineData("LoopListItemLimit=50\r\nPageViewPageLimit=3\r\nListContainerItemLimit=7\r\nArcItemLimit=9\r\n", 50, 3, 7, 9)]
    [InlineData("LoopListItemLimit=-1\r\nPageViewPageLimit=x\r\nListContainerItemLimit=0\r\nArcItemLimit=\r\n", 1000000, 100, 1000, 500)]
    public void The_list_limits_come_from_app_txt_and_a_bad_value_keeps_the_default(string lines, int items, int pages, int copies, int arc)
    {
        WriteAppTxt("PlatID=2\r\n" + lines);
        AppConst.Init();
        Assert.Equal((items, pages, copies, arc), (UiLimits.MaxLoopListItems, UiLimits.MaxPages, UiLimits.MaxListCopies, UiLimits.MaxArcItems));
    }

    /// <summary>
    /// These are the field initialisers, not the defaults of Init. They differ: pingTime is 30 here
    /// but 60 after an Init without the key, and resourceMode goes from 1 to 0.
    /// </summary>
    [Fact]
    public void First_values_before_init()
    {
        Assert.Equal(30, AppConst.pingTime);
        Assert.Equal(1, AppConst.resourceMode);
        Assert.Equal(1, AppConst.lngType);
        Assert.Equal("1.0.1", AppConst.VERSION_PACKAGE);
        Assert.Equal("android_zr", AppConst.platformPath);
        Assert.Equal(_env.Persistent + "/Log/", AppConst.logPath);
        Assert.Equal(_env.Package + "/Data/", AppConst.packageDataPath);
        Assert.Equal(_env.Persistent + "/TempCode/", AppConst.tempCodePath);
    }

    [Fact]
    public void Missing_app_txt_logs_an_error_and_takes_every_default()
    {
        // Switched off first, so that finding it on afterwards proves Init set it from the default
        // development mode.
        Debugger.useLog = false;
        AppConst.Init();

        Assert.Contains(_env.ErrorReports, r => r.Contains("app.txt"));
        Assert.Equal(1, AppConst.devModel);
        Assert.True(AppConst.EnableLog);
        Assert.True(Debugger.useLog);
        Assert.True(GameSDKLogger.IsEnable);
        Assert.Equal(2, AppConst.platID);
        Assert.Equal(60, AppConst.pingTime);
        Assert.Equal(50, AppConst.msgCacheLimit);
        Assert.Equal(5, AppConst.connectTimeOut);
        Assert.Equal(0, AppConst.resourceMode);
        Assert.Equal("android_zr", AppConst.platformPath);
        Assert.True(AppConst.useBackDownLoad);
        Assert.Empty(AppConst.ignoreMsgs);
        Assert.DoesNotContain(1001, AppConst.ignoreMsgs);
        Assert.Equal("", AppConst.specialServerIpPort);
    }

    /// <summary>
    /// DevModel=0 alone turns off EnableLog, IsUseGM and both loggers. The file also shows that a
    /// line starting with # is skipped without an error and that FALSE is accepted in capitals.
    /// </summary>
    [Fact]
    public void App_txt_values_are_read_and_development_mode_switches_logging()
    {
        WriteAppTxt("# packaged settings\r\nDevModel=0\r\nPingTime=15\r\nResourceMode=1\r\nBackDownLoad=FALSE\r\n" +
                    "VersionHost=http://gw/\r\nPlatformPath=pc_zr\r\nignoreMsg=1001,1002\r\nUpdateHost=http://cdn/\r\n");
        AppConst.Init();

        Assert.Equal(0, AppConst.devModel);
        Assert.False(AppConst.EnableLog);
        Assert.False(AppConst.IsUseGM);
        Assert.False(Debugger.useLog);
        Assert.False(GameSDKLogger.IsEnable);
        Assert.Equal(15, AppConst.pingTime);
        Assert.Equal(1, AppConst.resourceMode);
        Assert.False(AppConst.useBackDownLoad);
        Assert.Equal("http://gw/", AppConst.webVersionHost);
        Assert.Equal("pc_zr", AppConst.platformPath);
        Assert.Equal("http://cdn/", AppConst.updateHost);
        // Sorted before comparing, because the order of a set is not part of the contract.
        Assert.Equal([1001, 1002], AppConst.ignoreMsgs.Order());
        Assert.Empty(_env.ErrorReports);
    }

    /// <summary>
    /// Init fills in the login host only where none has been chosen. The port was not chosen, so it
    /// still comes from the file, which shows the two are handled separately.
    /// </summary>
    [Fact]
    public void A_login_host_chosen_before_init_is_kept()
    {
        WriteAppTxt("LoginHost=10.0.0.1\nLoginPort=9000\n");
        AppConst.loginHost = "127.0.0.1";
        AppConst.Init();
        Assert.Equal("127.0.0.1", AppConst.loginHost);
        Assert.Equal("9000", AppConst.loginPort);
    }

    /// <summary>
    /// A key of exactly four characters is taken. Seven characters, or no key at all, give the
    /// default without Init failing.
    /// </summary>
    [Theory]
    [InlineData("DesKey=wxyz\n", "wxyz")]
    [InlineData("DesKey=toolong\n", CipherSettings.DefaultDesKey)]
    [InlineData("", CipherSettings.DefaultDesKey)]
    public void The_cipher_key_is_a_setting_of_four_units(string text, string expected)
    {
        // The key is a static, so it is cleared before the case to start from a known state, and
        // again at the end so "wxyz" does not stay behind.
        CipherSettings.ResetForTests();
        WriteAppTxt(text);
        AppConst.Init();
        Assert.Equal(expected, CipherSettings.DesKey);
        CipherSettings.ResetForTests();
    }

    /// <summary>
    /// Each row is checked twice: by the values Init stored, and by whether a real picture and
    /// sound are accepted under them. The last row must also name both keys in the error reports.
    /// </summary>
    [Theory]
    // app.txt lines, the picture side and sound length in force, whether a bad value is reported
    [InlineData("", 8192, 600, false)]
    [InlineData("MaxImageSide=32\nMaxAudioSeconds=2\n", 32, 2, false)]
    [InlineData("MaxImageSide=-5\nMaxAudioSeconds=lots\n", 8192, 600, true)]
    public void The_media_limits_are_settings_and_hold_pictures_and_sounds_to_them(string text, int side, int seconds, bool reported)
    {
        WriteAppTxt(text);
        AppConst.Init();
        try
        {
            Assert.Equal((side, seconds), (Engine.Assets.MediaLimits.MaxImageSide, Engine.Assets.MediaLimits.MaxAudioSeconds));
            Assert.Equal(reported, _env.ErrorReports.Any(r => r.Contains("MaxImageSide", StringComparison.Ordinal)));
            Assert.Equal(reported, _env.ErrorReports.Any(r => r.Contains("MaxAudioSeconds", StringComparison.Ordinal)));

            // A 64x48 picture and a three-second sound, against the limits in force.
            var pixels = new byte[64 * 48 * 4];
            var png = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WritePng(pixels, 64, 48, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
            bool pictureTaken = Record.Exception(() => Engine.Assets.Texture2D.FromPng("pic", png.ToArray())) is null;
            // The longer side decides: 64 passes under 8192 and is refused under 32. Refusal shows
            // as an exception from FromPng.
            Assert.Equal(side >= 64, pictureTaken);
            // 3 * 8000 samples on one channel at 8000 a second last three seconds. A clip over the
            // limit can still be built; it is the decoded length that comes back null, as with the
            // limit of 2.
            var clip = Engine.Assets.AudioClip.FromPcm16("three", new short[3 * 8000], 1, 8000);
            Assert.Equal(seconds >= 3, Engine.Audio.AudioDevice.DecodedLength(clip) is not null);
        }
        finally
        {
            // Runs even when an assert fails, so that a limit of 32 cannot make pictures fail in
            // later tests.
            Engine.Assets.MediaLimits.Reset();
        }
    }

    /// <summary>
    /// Both limits apply to one Emit call, so the smaller decides. With 30 and 12 a burst gives 12
    /// particles; with the defaults of 20000 and 10000 it gives 10000.
    /// </summary>
    [Theory]
    // app.txt lines, the particle limits in force, whether a bad value is reported
    [InlineData("", 20000, 10000, false)]
    [InlineData("MaxParticles=30\nMaxParticleBurst=12\n", 30, 12, false)]
    [InlineData("MaxParticles=0\nMaxParticleBurst=many\n", 20000, 10000, true)]
    public void The_particle_limits_are_settings_and_hold_an_effect_to_them(string text, int most, int burst, bool reported)
    {
        WriteAppTxt(text);
        AppConst.Init();
        try
        {
            Assert.Equal((most, burst), (Engine.Render.ParticleLimits.MaxParticles, Engine.Render.ParticleLimits.MaxBurst));
            // The two key names do not contain one another, so each search finds the report of its
            // own key.
            Assert.Equal(reported, _env.ErrorReports.Any(r => r.Contains("MaxParticles", StringComparison.Ordinal)));
            Assert.Equal(reported, _env.ErrorReports.Any(r => r.Contains("MaxParticleBurst", StringComparison.Ordinal)));

            // An effect asking for a million particles in one burst gets what the limits allow.
            var ps = new Engine.Scene.SceneObject("effect").AddComponent<Engine.Render.ParticleSystem>();
            // The effect's own maximum is raised out of the way, leaving the global limits as what
            // holds the count down.
            ps.maxParticles = 1_000_000;
            ps.Emit(1_000_000);
            Assert.Equal(Math.Min(most, burst), ps.particleCount);
        }
        finally
        {
            Engine.Render.ParticleLimits.Reset();
        }
    }

    [Theory]
    // app.txt lines, the meshes a frame may ask for, whether a bad value is reported
    [InlineData("", 10000, false)]
    [InlineData("MaxDrawMeshPerFrame=3\n", 3, false)]
    [InlineData("MaxDrawMeshPerFrame=-2\n", 10000, true)]
    public void The_meshes_asked_for_one_frame_are_held_to_a_setting(string text, int most, bool reported)
    {
        WriteAppTxt(text);
        AppConst.Init();
        try
        {
            Assert.Equal(most, Engine.Render.WorldRenderer.MaxQueuedMeshes);
            Assert.Equal(reported, _env.ErrorReports.Any(r => r.Contains("MaxDrawMeshPerFrame", StringComparison.Ordinal)));
        }
        finally
        {
            // The limit is a plain static, so the default is written back by hand, also after a
            // failed assert.
            Engine.Render.WorldRenderer.MaxQueuedMeshes = Engine.Render.WorldRenderer.DefaultMaxQueuedMeshes;
        }
    }

    /// <summary>
    /// These keys have no fallback: Init throws, and the message must carry the key and the quoted
    /// value. For the list "1001,x2" the value named is the failing entry x2, not the whole text.
    /// </summary>
    [Theory]
    [InlineData("PingTime=abc", "PingTime", "abc")]
    [InlineData("DevModel=1.5", "DevModel", "1.5")]
    [InlineData("AutoDestroyUI=yes", "AutoDestroyUI", "yes")]
    [InlineData("ignoreMsg=1001,x2", "ignoreMsg", "x2")]
    public void A_value_that_does_not_parse_stops_init_naming_key_and_value(string line, string key, string value)
    {
        WriteAppTxt(line + "\nLanguage=7\n");
        var e = Assert.Throws<FormatException>(AppConst.Init);
        Assert.Contains(key, e.Message);
        Assert.Contains("\"" + value + "\"", e.Message);
        // Keys after the bad one were never read; the ignore set is the last key and stays as it was.
        if (key == "ignoreMsg")
            Assert.Empty(AppConst.ignoreMsgs);
        else
            Assert.Equal(1, AppConst.lngType);
    }

    /// <summary>
    /// The text "false" in UpdateHost means the address comes from the SDK. With a hook set, Init
    /// asks once and leaves "false" in place; the backup host is not used while the answer is
    /// awaited.
    /// </summary>
    [Fact]
    public void Update_host_false_asks_the_sdk_and_waits_for_its_answer()
    {
        WriteAppTxt("UpdateHost=false\nUpdateHostBackup=http://backup/\n");
        int asked = 0;
        ServiceHooks.GetUpdateCDNPath = () => asked++;
        AppConst.Init();
        Assert.Equal(1, asked);
        Assert.Equal("false", AppConst.updateHost);
    }

    /// <summary>
    /// With no hook to ask, the same setting takes UpdateHostBackup at once, so the text "false"
    /// does not remain as a host.
    /// </summary>
    [Fact]
    public void Update_host_false_without_sdk_falls_back_to_the_backup_host()
    {
        WriteAppTxt("UpdateHost=false\nUpdateHostBackup=http://backup/\n");
        AppConst.Init();
        Assert.Equal("http://backup/", AppConst.updateHost);
    }

    [Fact]
    public void Host_list_rotates_through_cleaned_entries_and_wraps()
    {
        // The text holds escaped slashes before each closing quote, as JSON may write them.
        // Cleaning must remove the brackets, quotes and backslashes while keeping the final slash.
        const string list = "[\"http://cdn1.test/res\\/\",\"http://cdn2.test/res\\/\"]";
        AppConst.ReSetUpdateHost(list);

        Assert.Equal(["http://cdn1.test/res/", "http://cdn2.test/res/"], AppConst.m_CDN_PathList);
        Assert.Equal("http://cdn1.test/res/", AppConst.updateHost);
        // Setting the list makes its first entry current, so the next one is the second, and the
        // call after that wraps back to the first.
        Assert.Equal("http://cdn2.test/res/", AppConst.GetNextUpdateHost());
        Assert.Equal("http://cdn1.test/res/", AppConst.GetNextUpdateHost());
        Assert.Equal("http://cdn1.test/res/", AppConst.updateHost);
    }

    [Theory]
    [InlineData("[\"http:\\/\\/cdn1.test\\/res\\/\",\"http:\\/\\/cdn2.test\\/res\"]", "http://cdn1.test/res/", "http://cdn2.test/res/")]
    [InlineData("http://cdn1.test/res/,http://cdn2.test/res", "http://cdn1.test/res/", "http://cdn2.test/res/")]
    [InlineData("[\"http://cdn1.test/res\\/\",\"http://cdn2.test/res\\/\"", "http://cdn1.test/res/", "http://cdn2.test/res/")]
    public void Escaped_slashes_and_plain_lists_give_whole_hosts(string list, string first, string second)
    {
        AppConst.ReSetUpdateHost(list);
        Assert.Equal(first, AppConst.updateHost);
        Assert.Equal(second, AppConst.GetNextUpdateHost());
        Assert.Equal(first, AppConst.GetNextUpdateHost());
    }

    [Fact]
    public void A_ts_that_is_no_flag_reads_as_false()
    {
        // Set to true beforehand, so the false below shows that an unreadable flag overwrites the
        // old value. The parse as a whole still succeeds.
        AppConst.IsTiShen = true;
        Assert.True(AppConst.ParseVersionConfig("{\"version\":\"1.0\",\"ts\":\"maybe\"}"));
        Assert.False(AppConst.IsTiShen);
    }

    /// <summary>
    /// With no list to rotate through, asking for the next host returns the current one and leaves
    /// the index at 0 rather than failing.
    /// </summary>
    [Fact]
    public void Without_a_host_list_the_next_host_is_the_current_one()
    {
        AppConst.updateHost = "http://only/";
        Assert.Equal("http://only/", AppConst.GetNextUpdateHost());
        Assert.Equal(0, AppConst.ms_UseCdnIndex);
    }

    /// <summary>
    /// Empty text and bare commas both hold no entry. The list ends up empty but not null, and the
    /// backup replaces the unusable "false".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(",,")]
    public void An_empty_host_list_takes_the_backup_host(string list)
    {
        AppConst.updateHost = "false";
        AppConst.updateHost_bk = "http://backup/";
        AppConst.ReSetUpdateHost(list);
        Assert.Equal("http://backup/", AppConst.updateHost);
        Assert.Empty(AppConst.m_CDN_PathList!);
    }

    /// <summary>
    /// The version decides success. Without it nothing is changed, so hides stays "old" even when
    /// the JSON brings a new value. With it, a missing hides clears the old text to "". The ts flag
    /// may be a JSON boolean or a string, and an array at the root fails quietly.
    /// </summary>
    [Theory]
    [InlineData("{\"hides\":\"shop\"}", false, "old", "0.0.0", false)]
    [InlineData("{\"version\":\"1.2.3\"}", true, "", "1.2.3", false)]
    [InlineData("{\"version\":\"2.0\",\"hides\":\"shop,mail\",\"ts\":\"True\"}", true, "shop,mail", "2.0", true)]
    [InlineData("{\"version\":\"2.0\",\"ts\":true}", true, "", "2.0", true)]
    [InlineData("[1,2]", false, "old", "0.0.0", false)]
    public void ParseVersionConfig_cases(string json, bool ok, string hides, string shown, bool tishen)
    {
        AppConst.hideFuncStr = "old";
        Assert.Equal(ok, AppConst.ParseVersionConfig(json));
        Assert.Equal(hides, AppConst.hideFuncStr);
        Assert.Equal(shown, AppConst.VERSION_SHOW);
        Assert.Equal(tishen, AppConst.IsTiShen);
        // JSON that parses but does not fit is refused without a report, unlike broken JSON, which
        // the next test covers.
        Assert.Empty(_env.Reports);
    }

    /// <summary>
    /// Text that is not JSON returns false instead of throwing, and leaves exactly one exception
    /// report that quotes the input.
    /// </summary>
    [Fact]
    public void ParseVersionConfig_of_broken_json_logs_the_exception_and_fails()
    {
        Assert.False(AppConst.ParseVersionConfig("{version:"));
        Assert.Contains("<Update> GetVersion : {version:", Assert.Single(_env.ExceptionReports));
    }

    /// <summary>
    /// Walks through the ways to fail in turn: no hook, an answer that is not JSON, and JSON
    /// without ServiceId. Each returns false, and the last answer stores the id.
    /// </summary>
    [Fact]
    public void ParseSDKInfo_takes_the_service_id_from_the_sdk()
    {
        Assert.False(AppConst.ParseSDKInfo());

        ServiceHooks.GetInitInfo = () => (true, "not json");
        Assert.False(AppConst.ParseSDKInfo());

        ServiceHooks.GetInitInfo = () => (true, "{\"other\":1}");
        Assert.False(AppConst.ParseSDKInfo());

        ServiceHooks.GetInitInfo = () => (true, "{\"ServiceId\":\"900001\"}");
        Assert.True(AppConst.ParseSDKInfo());
        Assert.Equal("900001", AppConst.SERVICE_ID);
    }

    /// <summary>
    /// The name is looked up as a substring of the whole hide text, not as an entry of the list.
    /// "mail" is therefore hidden by "mailbox", and an empty name matches even an empty text.
    /// </summary>
    [Theory]
    [InlineData("", "shop", false)]
    [InlineData("", "", true)]
    [InlineData("shop,mailbox", "mail", true)]
    [InlineData("shop,mailbox", "bag", false)]
    public void isHideFuncButton_matches_substrings(string hides, string name, bool expected)
    {
        AppConst.hideFuncStr = hides;
        Assert.Equal(expected, AppConst.isHideFuncButton(name));
    }

    [Fact]
    public void Url_builders_fill_their_patterns()
    {
        AppConst.webRootHost = "http://root/";
        AppConst.webVersionHost = "http://gw/";
        AppConst.SERVICE_ID = "77";
        AppConst.ClientArea_Id = "3";
        // The maintenance address takes its clientIp from this hook, not from an argument.
        ServiceHooks.QX_GetClientIP = () => "10.1.2.3";

        Assert.Equal("http://root/gsc_area/gsc_area.txt", AppConst.GetGscAreaUrl());
        Assert.Equal("http://gw/getVersion?serviceId=77&version=1.0.1", AppConst.GetVersionUrl());
        Assert.Equal("http://gw/login?serviceId=77&token=t0&version=1.0.1&clientAreaId=3", AppConst.GetLoginUrl("t0"));
        Assert.Equal("http://gw/serverMaintenanceInfo?serviceId=77&serverId=12&uid=u&clientIp=10.1.2.3", AppConst.GetServerMaintenanceInfo(12, "u"));
        Assert.Equal("http://gw/roleList?serviceId=77&openId=o&version=1.0.1&clientAreaId=3", AppConst.GetRoleList("o"));
        Assert.Equal("http://gw/recommendServerList?serviceId=77&uid=u&version=1.0.1&clientAreaId=3", AppConst.GetRecommendList("u"));
        Assert.Equal("http://gw/selectServerList?serviceId=77&offset=20&pageSize=10&uid=u&version=1.0.1&clientAreaId=3", AppConst.GetServerListUrl(20, 10, "u"));
        Assert.Equal("http://gw/getARecommendServer?serviceId=77&uid=u&version=1.0.1&clientAreaId=3", AppConst.GetARecommendServer("u"));
    }

    /// <summary>
    /// The expected names are worked out from the pointer size of the running process, so one run
    /// checks one width. LuaPrefixUnUse must carry the prefix of the other width.
    /// </summary>
    [Fact]
    public void Script_bundle_names_follow_the_pointer_width()
    {
        bool x64 = IntPtr.Size == 8;
        Assert.Equal(x64, AppConst.IsX64);
        Assert.Equal(x64 ? "/Lua64/" : "/Lua32/", AppConst.LuaPath);
        Assert.Equal(x64 ? "tmplua64_" : "tmplua32_", AppConst.LuaPrefix);
        Assert.Equal(x64 ? "tmplua32_" : "tmplua64_", AppConst.LuaPrefixUnUse);
    }

    [Fact]
    public void ScreenShoting_returns_the_path_at_once_and_hands_the_capture_to_boot()
    {
        string? captured = null;
        // The hook records its arguments and does not call `done`, so the returned path cannot
        // depend on the capture having finished. A later call overwrites the record.
        ServiceHooks.SaveScreen = (x, y, w, h, path, done) => captured = $"{x},{y},{w},{h}:{path}";
        string first = AppConst.ScreenShoting(1, 2, 30, 40, 0, null);
        string second = AppConst.ScreenShoting(0, 0, 1, 1, 5, null);

        // The fifth argument picks the name: 0 and 5 both give the fixed temporary path, while 1
        // below gives a numbered .png. The folder must exist once the call returns.
        Assert.Equal(_env.Persistent + "/ScreenShot/ShareTemporaryImg", first);
        Assert.Equal(first, second);
        Assert.True(Directory.Exists(_env.Persistent + "/ScreenShot"));
        Assert.Equal("0,0,1,1:" + first, captured);

        string dated = AppConst.ScreenShoting(0, 0, 1, 1, 1, null);
        Assert.Matches(@"/ScreenShot/img\d{8,12}\.png$", dated);
    }

    [Fact]
    public void ScreenShoting_without_a_capture_reports_failure_through_the_callback()
    {
        bool? result = null;
        AppConst.ScreenShoting(0, 0, 1, 1, 0, ok => result = ok);
        // Starts as null, and this assert also fails on null, so it proves the callback ran as
        // well as what it was told.
        Assert.False(result);
    }

    [Fact]
    public void UpdateCode_and_nav_meshes_go_through_their_hooks_or_do_nothing()
    {
        // First pass with no hooks set: both calls must do nothing, and no mesh may be recorded.
        AppConst.UpdateCode("1.0.2");
        AppConst.LoadNavMesh("map01");
        Assert.Empty(AppConst.ms_NavIDList);

        string? code = null;
        var removed = new List<object>();
        var released = new List<string>();
        ServiceHooks.UpdateCode = c => code = c;
        // Null stands for a mesh that could not be loaded; it must not enter the list, or
        // unloading would pass null to the remove hook.
        ServiceHooks.LoadNavMesh = name => name == "missing" ? null : "nav:" + name;
        ServiceHooks.RemoveNavMesh = removed.Add;
        ServiceHooks.DelModuleRef = released.Add;

        AppConst.UpdateCode("1.0.2");
        AppConst.LoadNavMesh("map01");
        AppConst.LoadNavMesh("missing");
        AppConst.UnLoadAllNavMesh();
        // The second unload finds an empty list, so "nav:map01" is removed once. The module
        // reference is still released on each call, which gives two entries.
        AppConst.UnLoadAllNavMesh();

        Assert.Equal("1.0.2", code);
        Assert.Equal(["nav:map01"], removed);
        Assert.Equal(["SceneNavMeshMod", "SceneNavMeshMod"], released);
        Assert.Empty(AppConst.ms_NavIDList);
    }

    /// <summary>
    /// The address must begin with http or https, in either case of letters. A line break inside
    /// refuses it even when the scheme fits, and empty text is refused too.
    /// </summary>
    [Theory]
    [InlineData("http://example.test/page", true)]
    [InlineData("https://store.test/app?id=1", true)]
    [InlineData("HTTPS://store.test/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("itms-apps://x", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("http://a.test/\nx", false)]
    [InlineData("", false)]
    public void Only_web_addresses_may_be_opened(string url, bool allowed)
    {
        Assert.Equal(allowed, AppConst.IsWebUrl(url));
    }

    [Fact]
    public void A_refused_address_is_logged_and_not_opened()
    {
        using var capture = EngineConsole.StartCapture();
        AppConst.OpenUrl("file:///etc/passwd");
        Assert.Contains(capture.Lines, l => l.Text.Contains("OpenUrl refused"));
        // A refused address that carries a token does not put it in the log.
        AppConst.OpenUrl("ftp://files.test/get?token=s3cret&x=1");
        Assert.Contains(capture.Lines, l => l.Text.Contains("ftp://files.test/get"));
        Assert.DoesNotContain(capture.Lines, l => l.Text.Contains("s3cret"));
    }

    [Fact]
    public void A_web_address_is_handed_to_the_platform_and_text_to_the_clipboard()
    {
        var opened = new List<string>();
        // The launcher is a static delegate, so the previous one is kept and put back in the
        // finally block. Until then addresses are collected here instead of being opened.
        Action<string> previous = Engine.Platform.Application.UrlLauncher;
        Engine.Platform.Application.UrlLauncher = opened.Add;
        try
        {
            AppConst.OpenUrl("https://store.test/app?id=1");
            AppConst.OpenUrl("file:///etc/passwd");
        }
        finally
        {
            Engine.Platform.Application.UrlLauncher = previous;
        }
        // Both addresses were passed to OpenUrl; the file address must not have reached the
        // launcher.
        Assert.Equal(["https://store.test/app?id=1"], opened);

        AppConst.CopyToClipboard("邀请码 A1");
        Assert.Equal("邀请码 A1", Engine.Platform.Application.systemCopyBuffer);
    }

    /// <summary>
    /// Mixes good and bad values within each group of limits. A bad one (zero, negative or a word)
    /// takes its Default constant and must be reported, while its neighbours keep their settings.
    /// </summary>
    [Fact]
    public void Content_limits_are_settings_and_a_bad_value_keeps_the_default_with_an_error()
    {
        WriteAppTxt("TemplateObjectLimit=12\nTemplateDepthLimit=0\nTemplateComponentLimit=3\nTemplateArrayLimit=-4\n" +
                    "MixerGroupLimit=99\nTableCellLimit=lots\nTemplateAllComponentLimit=500\n" +
                    "ModelNodeLimit=7\nModelVertexLimit=none\nModelIndexLimit=30\n" +
                    "AnimatorStateLimit=9\nTimelineClipLimit=many\nClipKeyLimit=64\n");
        AppConst.Init();
        Assert.Equal((12, Engine.Assets.AssetLimits.DefaultTemplateDepth, 3, Engine.Assets.AssetLimits.DefaultTemplateArrayItems, 99),
            (Engine.Assets.AssetLimits.TemplateObjects, Engine.Assets.AssetLimits.TemplateDepth, Engine.Assets.AssetLimits.TemplateComponents,
             Engine.Assets.AssetLimits.TemplateArrayItems, Engine.Assets.AssetLimits.MixerGroups));
        Assert.Equal(DataLimits.DefaultTableCells, DataLimits.TableCells);
        // Read from TemplateAllComponentLimit, a key separate from TemplateComponentLimit, which
        // is 3 in the same file.
        Assert.Equal(500, Engine.Assets.AssetLimits.TemplateAllComponents);
        Assert.Equal((7, Engine.Assets.AssetLimits.DefaultModelVertices, 30),
            (Engine.Assets.AssetLimits.ModelNodes, Engine.Assets.AssetLimits.ModelVertices, Engine.Assets.AssetLimits.ModelIndices));
        Assert.Equal((9, Engine.Animation.AnimationLimits.DefaultTrackClips, 64),
            (Engine.Animation.AnimationLimits.States, Engine.Animation.AnimationLimits.TrackClips, Engine.Animation.AnimationLimits.CurveKeys));
        foreach (string key in new[] { "TemplateDepthLimit", "TemplateArrayLimit", "TableCellLimit", "ModelVertexLimit", "TimelineClipLimit" })
            Assert.Contains(_env.ErrorReports, r => r.Contains("\"" + key + "\""));

        // ResetAll must undo what Init stored: the object limit goes from 12 back to its default.
        Engine.EngineStatics.ResetAll();
        Assert.Equal(Engine.Assets.AssetLimits.DefaultTemplateObjects, Engine.Assets.AssetLimits.TemplateObjects);
    }
}
