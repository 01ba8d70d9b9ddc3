/*
 * Checks how a quality level becomes a render size, frame rate and HDR flag, how it is saved to
 * the user file, and how a first level is picked from the GPU name. SetQuality applies a level and
 * WriteGraphic saves it. Init reads the saved level back or asks DeviceUtils for one. Resolution
 * tests depend on the native screen size, so it is set before a level is applied.
 */
using System.Numerics;
using System.Text;
using Engine.Platform;

namespace Game.Tests;

[Collection("statics")]
public sealed class GraphicQualityTests : IDisposable
{
    readonly PlatformFixture _fx = new();

    /// <summary>
    /// The fixture field is created before this body runs, so its folder can be used here. 1080 by
    /// 2400 gives the 9:20 shape behind the expected sizes, and configPath points to the folder
    /// that UserFile reads.
    /// </summary>
    public GraphicQualityTests()
    {
        Screen.SetSize(1080, 2400);
        AppConst.configPath = _fx.Env.Persistent + "/Config/";
    }

    public void Dispose() => _fx.Dispose();

    string UserFile => Path.Combine(_fx.Env.Persistent, "Config", GraphicQuality.UserFile);

    /// <summary>
    /// The height follows from the width and the screen shape: 720 * 2400 / 1080 = 1600. Levels 1
    /// and 2 share a size and differ in HDR, as the camera callback must also report.
    /// </summary>
    [Theory]
    [InlineData(0, 540, 1200, false)]
    [InlineData(1, 720, 1600, false)]
    [InlineData(2, 720, 1600, true)]
    [InlineData(3, 1080, 2400, true)]
    [InlineData(4, 1080, 2400, true)]
    public void Each_level_requests_an_aspect_fitted_size_at_thirty_frames(int level, int w, int h, bool hdr)
    {
        bool? cameraHdr = null;
        GraphicQuality.UiCameraHdr = v => cameraHdr = v;
        // Starts at another rate, so that the 30 checked below must have been set by SetQuality.
        Application.targetFrameRate = 60;
        GraphicQuality.SetQuality(level.ToString());
        Assert.Equal((w, h, true), Screen.appliedResolution);
        Assert.Equal(new Vector2(w, h), GraphicQuality.GraphicResolution);
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(hdr, AppConst.graphicHDR);
        Assert.Equal(hdr, cameraHdr);
        Assert.Equal(level, AppConst.qualityLevel);
    }

    /// <summary>
    /// Sizes have to be worked out from the native screen, not from the size applied last, or
    /// repeated calls could shrink or drift. Passing through level 0 and back must also give the
    /// first size, and the native size must stay untouched.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, "3")]
    [InlineData(1080, 2340, "1")]
    [InlineData(1080, 2400, "0")]
    [InlineData(1440, 3120, "4")]
    public void Setting_a_level_again_requests_the_same_size(int screenW, int screenH, string level)
    {
        Screen.SetSize(screenW, screenH);
        GraphicQuality.SetQuality(level);
        var first = Screen.appliedResolution;
        for (int i = 0; i < 3; i++)
        {
            GraphicQuality.SetQuality(level);
            Assert.Equal(first, Screen.appliedResolution);
        }
        GraphicQuality.SetQuality("0");
        GraphicQuality.SetQuality(level);
        Assert.Equal(first, Screen.appliedResolution);
        Assert.Equal((screenW, screenH), (Screen.nativeWidth, Screen.nativeHeight));
    }

    [Fact]
    public void The_resolution_reads_the_screen_before_any_design_size()
    {
        Screen.SetSize(800, 1600);
        Assert.Equal(new Vector2(800, 1600), GraphicQuality.GraphicResolution);
    }

    /// <summary>
    /// The width stays and the height follows the screen: 540 * 2400 / 1080 = 1200, instead of the
    /// 1000 asked for. Assigning the property is enough to apply the size.
    /// </summary>
    [Fact]
    public void A_design_size_of_another_aspect_is_widened_to_the_screen_aspect()
    {
        GraphicQuality.GraphicResolution = new Vector2(540, 1000);
        Assert.Equal((540, 1200, true), Screen.appliedResolution);
    }

    /// <summary>
    /// Compares bytes, which fixes the key order, the CRLF line ends and the absence of a byte
    /// order mark. Levels 3 and 4 differ in the qualityLevel line alone, so that key is what tells
    /// them apart on the next start.
    /// </summary>
    [Theory]
    [InlineData(0, "qualityLevel=0\r\nqualityResolution=0\r\nqualityFraps=0\r\nqualityScence=0\r\nqualityFx=0\r\ngraphicShader=0\r\ngraphicHDR=0\r\n")]
    [InlineData(1, "qualityLevel=1\r\nqualityResolution=1\r\nqualityFraps=0\r\nqualityScence=1\r\nqualityFx=0\r\ngraphicShader=1\r\ngraphicHDR=0\r\n")]
    [InlineData(2, "qualityLevel=2\r\nqualityResolution=1\r\nqualityFraps=1\r\nqualityScence=2\r\nqualityFx=1\r\ngraphicShader=2\r\ngraphicHDR=1\r\n")]
    [InlineData(3, "qualityLevel=3\r\nqualityResolution=2\r\nqualityFraps=2\r\nqualityScence=2\r\nqualityFx=1\r\ngraphicShader=3\r\ngraphicHDR=1\r\n")]
    [InlineData(4, "qualityLevel=4\r\nqualityResolution=2\r\nqualityFraps=2\r\nqualityScence=2\r\nqualityFx=1\r\ngraphicShader=3\r\ngraphicHDR=1\r\n")]
    public void WriteGraphic_stores_every_level_and_the_next_start_reads_it_back(int level, string expected)
    {
        GraphicQuality.Init();
        GraphicQuality.SetQuality(level.ToString());
        GraphicQuality.WriteGraphic();
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(UserFile));

        // Wipes the state in memory and sets an impossible level, so the right value can come only
        // from the file just written.
        GraphicQuality.ResetForTests();
        AppConst.qualityLevel = -1;
        GraphicQuality.Init();
        Assert.Equal(level, AppConst.qualityLevel);
    }

    /// <summary>
    /// Unreadable values give 3, the same level an unknown GPU gets. Numbers outside 0 to 4 are
    /// moved to the nearest end, so 9 becomes 4 and -2 becomes 0, and a space before the number
    /// does no harm.
    /// </summary>
    [Theory]
    [InlineData("qualityLevel=abc\r\n", 3)]
    [InlineData("qualityLevel=9\r\n", 4)]
    [InlineData("qualityLevel=-2\r\n", 0)]
    [InlineData("qualityLevel= 1\r\n", 1)]
    [InlineData("garbage without equals", 3)]
    public void A_damaged_stored_level_falls_back_and_is_clamped(string content, int expected)
    {
        _fx.Env.WriteText(UserFile, content);
        GraphicQuality.Init();
        Assert.Equal(expected, AppConst.qualityLevel);
    }

    /// <summary>
    /// The second column counts down from the top level, so 2 gives 3 - 2 = 1. The row is in lower
    /// case while the device name is not, so case must not matter.
    /// </summary>
    [Fact]
    public void Without_a_stored_level_the_device_tier_applies()
    {
        _fx.Env.WriteText(Path.Combine(_fx.Env.Package, "Device.txt"), "adreno (tm) 640\t2\t1\n");
        Device.graphicsDeviceName = "Adreno (TM) 640";
        GraphicQuality.Init();
        Assert.Equal(1, AppConst.qualityLevel);
    }

    [Fact]
    public void The_device_table_skips_bad_lines()
    {
        // Blank lines, apple rows, rows with too few columns and rows whose second column is no
        // number are dropped. The last row stays: its third column "x" just reads as false, and
        // the extra column is ignored.
        var rows = DeviceUtils.Parse("adreno (tm) 640\t0\t1\r\n\napple a15\t0\t1\nshort\t1\nmali\tx\t1\nmali-g52\t3\tx\textra\n");
        Assert.Equal([new DeviceInfo("adreno (tm) 640", 3, true), new DeviceInfo("mali-g52", 0, false)], rows);
    }

    /// <summary>
    /// A match works in both directions: the row "adreno" fits the longer device name, and the
    /// device "adreno" fits the longer row. A row with an empty name matches "some gpu" and gives 3
    /// - 2 = 1. With no match the level is 3.
    /// </summary>
    [Theory]
    [InlineData("adreno (tm) 640", "adreno (tm) 640\t1\t1", 2)]
    [InlineData("adreno (tm) 640", "adreno\t0\t1", 3)]
    [InlineData("adreno (tm) 640", "Adreno\t0\t1\nmali\t3\t1", 3)]
    [InlineData("adreno", "adreno (tm) 640\t3\t1", 0)]
    [InlineData("some gpu", "\t2\t1", 1)]
    [InlineData("", "adreno\t0\t1\nmali\t3\t1", 3)]
    [InlineData("unknown", "", 3)]
    public void Tiers_come_from_the_first_row_that_matches(string device, string table, int tier) =>
        Assert.Equal(tier, DeviceUtils.TierOf(device, DeviceUtils.Parse(table)));

    /// <summary>
    /// No Device.txt is written here, so the level comes from the built-in rows. They must obey the
    /// same rule as a file and hold no apple rows.
    /// </summary>
    [Fact]
    public void The_built_in_table_serves_when_the_package_has_none()
    {
        Device.graphicsDeviceName = "Mali-G52";
        Assert.Equal(0, DeviceUtils.GetQualityLevel());
        Assert.True(DeviceUtils.isInit);
        Assert.DoesNotContain(DeviceUtils.deviceInfos, r => r.GPUName.StartsWith("apple"));
    }

    /// <summary>
    /// An empty name gets the default level 3, as a GPU without a row does.
    /// </summary>
    [Fact]
    public void An_empty_gpu_name_is_no_match()
    {
        Device.graphicsDeviceName = "";
        Assert.Equal(3, DeviceUtils.GetQualityLevel());
    }
}
