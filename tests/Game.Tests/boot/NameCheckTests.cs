/*
 * Tests FileNames.IsSafeName and FileNames.IsPathInside directly, then two places where a bad name
 * or path must be stopped. The screenshot test hands Boot.SaveScreen2Photo a bad target and steps
 * its coroutine by hand; the start list test serves a list through UpdateFixture and runs the
 * update until it reports an error. Both check the report and then look for traces on disk.
 */
using System.Text;
using Engine.Loop;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The one check on names from lists, scripts and server answers, and the places that use it.</summary>
[Collection("statics")]
public sealed class NameCheckTests
{
    [Theory]
    [InlineData("ui_main", true)]
    [InlineData("tmplua64_logic", true)]
    [InlineData("movie.v2.bytes", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("../up", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ui/sub", false)]
    [InlineData("ui\\sub", false)]
    [InlineData("\\\\server\\share", false)]
    [InlineData("c:evil", false)]
    [InlineData("C:", false)]
    [InlineData("name:stream", false)]
    [InlineData("nul\0byte", false)]
    public void A_name_is_one_plain_file_name(string? name, bool safe) => Assert.Equal(safe, FileNames.IsSafeName(name));

    [Theory]
    [InlineData("ScreenShot/shot.png", true)]
    [InlineData("shot.png", true)]
    [InlineData("", false)]
    [InlineData("ScreenShot/../../shot.png", false)]
    [InlineData("ScreenShot/a:b.png", false)]
    [InlineData("ScreenShot/a\0.png", false)]
    public void A_full_path_counts_only_below_its_folder(string below, bool inside)
    {
        string root = Path.Combine(Path.GetTempPath(), "names-" + Guid.NewGuid().ToString("N"));
        // An empty row passes the root itself, which does not count as inside.
        Assert.Equal(inside, FileNames.IsPathInside(below.Length == 0 ? root : root + "/" + below, root));
        // This path begins with the same characters as the root, so comparing bare prefixes
        // without a separator would wrongly let it in.
        Assert.False(FileNames.IsPathInside(root + "-other/shot.png", root));
        Assert.False(FileNames.IsPathInside(Path.Combine(Path.GetTempPath(), "shot.png"), root));
        Assert.False(FileNames.IsPathInside("relative.png", root));
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("sibling")]
    [InlineData("climb")]
    [InlineData("nul")]
    public void A_screenshot_target_outside_the_persistent_folder_is_refused_and_left_alone(string kind)
    {
        EngineLoop.ResetForTests();
        using var env = new TestEnv();
        using var capture = Engine.EngineConsole.StartCapture();
        // The "climb" target starts with the persistent folder's path, but its two ".." steps lead
        // out of ScreenShot and then out of that folder.
        string target = kind switch
        {
            "outside" => Path.Combine(env.Root, "shot.png"),
            "sibling" => env.Persistent + "-x/shot.png",
            "climb" => env.Persistent + "/ScreenShot/../../shot.png",
            _ => env.Persistent + "/shot\0.png",
        };
        // No file can bear a name with a NUL, so that case has nothing to keep; the others place a
        // file that an accepted screenshot would overwrite.
        string? kept = kind == "nul" ? null : env.WriteText(Path.GetFullPath(target), "mine");
        Boot.ForgetForTests();
        var go = new SceneObject("Boot");
        var boot = go.AddComponent<Boot>();
        boot.enabled = false;
        bool? answer = null;

        var task = boot.SaveScreen2Photo(new Engine.Rect(0, 0, 4, 4), target, ok => answer = ok);
        // The refusal must end the coroutine on its first step, before any wait for a frame. The
        // answer starts as null, so the assert after this also fails if the callback was not
        // called.
        Assert.False(task.MoveNext());

        Assert.False(answer);
        if (kept is not null) Assert.Equal("mine", File.ReadAllText(kept));
        Assert.Contains(capture.Lines, l => l.Text.Contains("<Boot> SaveScreen 非法的文件路径", StringComparison.Ordinal));
        SceneObject.DestroyImmediate(go);
        EngineLoop.ResetForTests();
    }

    [Theory]
    [InlineData("c:x")]
    [InlineData("a\\b")]
    [InlineData("nul\0")]
    public void A_start_list_with_such_a_name_is_a_failed_fetch_and_nothing_is_installed(string name)
    {
        using var f = new UpdateFixture();
        // The bundle itself is well formed and can be fetched; only the name inside its one line
        // is bad, so the failure comes from the name check.
        new BundleTool.OutputFolder(Path.Combine(f.Cdn, "android_zr", "6")).WriteBundle("filelist1", "filelist1",
            [new Engine.Assets.BundleWriter.Item("filelist1", Engine.Assets.AssetKinds.Text, Encoding.UTF8.GetBytes(name + "|0123456789abcdef0123456789abcdef|3\n"))], false);
        f.Manager.BeginUpdate();
        f.RunUntil(() => f.Errors.Count > 0);
        Assert.Equal("更新失败，点击重试！", Assert.Single(f.Errors).Text);
        Assert.All(f.PathsSeen("/cdn"), p => Assert.EndsWith("/filelist1", p));
        Assert.Contains("Version=1.0.5", f.LocalVersion());
        // The staging folder may be absent or empty; both mean that nothing was stored.
        string staging = AppConst.resourcesPath + "Download/";
        Assert.False(Directory.Exists(staging) && Directory.EnumerateFileSystemEntries(staging).Any());
    }
}
