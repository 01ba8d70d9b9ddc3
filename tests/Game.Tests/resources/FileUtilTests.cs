/*
 * Checks FileUtil's text scrambling, its replace-by-temp-file writing, its directory copy and the
 * guard that keeps file helpers, two of them in Utils, inside the data folders. Tests act on real
 * files below the folders of a TestEnv created per test, then compare bytes on disk and the
 * environment's reports. Two kinds of failure are kept apart: a missing file is answered quietly,
 * while a refused path is answered the same way but also reported.
 */
using Game;

namespace Game.Tests;

/// <summary>
/// Kept in one collection with the other tests that touch static state, since BeforeReplaceForTests
/// is a static hook that would affect a write running in parallel.
/// </summary>
[Collection("statics")]
public sealed class FileUtilTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("key\tpath\tbundle\r\nhero\tUnits/hero\tunits_hero")]
    [InlineData("中文表格，带\u0000零和\uFFFF")]
    public void Scramble_is_its_own_inverse(string text)
    {
        string scrambled = FileUtil.EncryptTxt(text);
        Assert.Equal(text.Length, scrambled.Length);
        Assert.Equal(text, FileUtil.DecryptTxt(scrambled));
        // An empty text has nothing to change, so only longer texts are required to look
        // different. The round trip above still covers the short ones.
        if (text.Length > 3)
            Assert.NotEqual(text, scrambled);
    }

    [Fact]
    public void The_seventeenth_unit_uses_the_first_key_unit_again()
    {
        Assert.Equal(16, FileUtil.pw.Length);
        // The key has 16 units and is repeated, so index 16 uses key unit 16 % 16 = 0. With the
        // same letter throughout, units 0 and 16 must come out equal.
        string text = new('x', 17);
        string scrambled = FileUtil.EncryptTxt(text);
        Assert.Equal((char)('x' ^ FileUtil.pw[0]), scrambled[16]);
        Assert.Equal(scrambled[0], scrambled[16]);
    }

    [Fact]
    public void WriteFile_creates_the_folder_and_writes_utf8_without_mark()
    {
        string path = Path.Combine(_env.Persistent, "deep", "er", "f.txt");
        FileUtil.WriteFile(path, "你好");
        // Comparing bytes instead of text would catch a byte order mark, which a text read hides.
        Assert.Equal(StringUtil.StringToByte("你好"), File.ReadAllBytes(path));
        Assert.True(FileUtil.IsFileExist(path));
        Assert.Equal(StringUtil.StringToByte("你好"), FileUtil.GetDataFromFile(path));
        // The temp file used for writing must be gone once the real file is in place.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void WriteFile_cut_off_keeps_the_old_file_and_logs()
    {
        string path = Path.Combine(_env.Persistent, "list.txt");
        FileUtil.WriteFile(path, "old content");
        // Throwing at this point imitates a process that dies after preparing the new content but
        // before the swap. WriteFile must swallow the exception, keep the old file and leave
        // exactly one report.
        FileUtil.BeforeReplaceForTests = _ => throw new IOException("killed");
        FileUtil.WriteFile(path, "new content");
        Assert.Equal("old content", File.ReadAllText(path));
        Assert.Contains("killed", Assert.Single(_env.ErrorReports));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/etc/gamecore-should-not-exist.txt")]
    [InlineData("{root}/outside.txt")]
    [InlineData("{persistent}/x\0.txt")]
    public void WriteFile_refuses_paths_outside_the_data_folders(string raw)
    {
        string path = raw.Replace("{root}", _env.Root).Replace("{persistent}", _env.Persistent);
        FileUtil.WriteFile(path, "x");
        // Each refused path gives one report and no exception, the empty path and the one with a
        // zero char included.
        Assert.Single(_env.ErrorReports);
        Assert.False(File.Exists(Path.Combine(_env.Root, "outside.txt")));
    }

    [Fact]
    public void Missing_files_read_as_nothing()
    {
        Assert.Null(FileUtil.GetDataFromFile(Path.Combine(_env.Persistent, "none")));
        Assert.Null(FileUtil.GetDataFromWWW(Path.Combine(_env.Package, "none")));
        Assert.False(FileUtil.IsFileExist(""));
        Assert.False(FileUtil.IsFileExist(null));
        // Asking for an absent file, or asking with null or an empty path, is a normal question
        // and must not be reported, whereas writing to an empty path is.
        Assert.Empty(_env.Reports);
    }

    [Theory]
    [InlineData("IsFileExist", "{root}/outside.txt")]
    [InlineData("IsFileExist", "{persistent}/../outside.txt")]
    [InlineData("FileTimeString", "{root}/outside.txt")]
    [InlineData("FileTimeInt", "{persistent}/../outside.txt")]
    [InlineData("CopyDir", "{root}/outside")]
    [InlineData("CopyDir", "{root}/not-there")]
    public void File_queries_refuse_paths_outside_the_data_folders(string helper, string raw)
    {
        string path = raw.Replace("{root}", _env.Root).Replace("{persistent}", _env.Persistent);
        // Real files are planted outside the data folders, so a helper that skipped the path check
        // would find them and give a different answer.
        _env.WriteText(Path.Combine(_env.Root, "outside.txt"), "x");
        _env.WriteText(Path.Combine(_env.Root, "outside", "secret.txt"), "s");
        // A fixed date in 2020 makes a leaked timestamp differ from the answer for a missing file.
        File.SetLastWriteTime(Path.Combine(_env.Root, "outside.txt"), new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Local));
        string missing = Path.Combine(_env.Persistent, "none");
        string target = Path.Combine(_env.Persistent, "copied");

        switch (helper)
        {
            case "IsFileExist":
                Assert.False(FileUtil.IsFileExist(path));
                break;
            case "FileTimeString":
                // The helper must answer for a refused path just as it does for a missing file, so
                // the result does not reveal whether the outside file exists.
                Assert.Equal(Utils.FileTimeString(missing), Utils.FileTimeString(path));
                break;
            case "FileTimeInt":
                Assert.Equal(Utils.FileTimeInt(missing), Utils.FileTimeInt(path));
                break;
            default:
                // Whether the source is there or not, the refusal reads the same.
                FileUtil.CopyDir(path, target);
                Assert.False(Directory.Exists(target));
                break;
        }
        // The report names the helper that refused, which shows that the check ran there and that
        // the negative answer was not simply a file not found.
        Assert.Contains(_env.ErrorReports, r => r.Contains(helper + ": refused path outside the data folders", StringComparison.Ordinal));
    }

    [Fact]
    public void CopyDir_copies_the_tree_over_the_target()
    {
        string from = Path.Combine(_env.Persistent, "Temp");
        string to = Path.Combine(_env.Persistent, "Resources");
        _env.WriteText(Path.Combine(from, "a.txt"), "new a");
        _env.WriteText(Path.Combine(from, "sub", "deeper", "b.txt"), "b");
        _env.WriteText(Path.Combine(to, "a.txt"), "old a");
        _env.WriteText(Path.Combine(to, "keep.txt"), "keep");

        // The copy descends into subfolders, overwrites a.txt and leaves keep.txt, which has no
        // counterpart in the source. It merges into the target and does not mirror the source.
        FileUtil.CopyDir(from, to);

        Assert.Equal("new a", File.ReadAllText(Path.Combine(to, "a.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(to, "sub", "deeper", "b.txt")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(to, "keep.txt")));

        // A missing source does nothing and does not throw. The next call has a good source but a
        // target outside the data folders, so the target must not even be created.
        FileUtil.CopyDir(Path.Combine(_env.Persistent, "nothing"), to);
        FileUtil.CopyDir(from, Path.Combine(_env.Root, "escape"));
        Assert.False(Directory.Exists(Path.Combine(_env.Root, "escape")));
    }
}
