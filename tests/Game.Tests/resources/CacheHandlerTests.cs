/*
 * Tests CacheHandler, a list of text lines that is loaded from memory, a file or packaged data and
 * written back to its file on each change. The file tests use the environment's temporary folders,
 * and disposing the environment resets the statics.
 */
using Game;

namespace Game.Tests;

[Collection("statics")]
public sealed class CacheHandlerTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Lines_are_trimmed_and_comments_dropped()
    {
        var cache = new CacheHandler();
        // Trimming comes before the comment check, so the indented "# also" is dropped as well.
        Assert.True(cache.OpenFromMemory("  one  \r\n#skip\r\n   \r\n  # also\ntwo"));
        Assert.Equal(2, cache.GetNum());
        Assert.Equal("one", cache.Get(0));
        Assert.Equal("two", cache.Get(1));
        // An index out of range gives an empty string instead of throwing.
        Assert.Equal("", cache.Get(2));
        Assert.Equal("", cache.Get(-1));
        Assert.False(cache.OpenFromMemory("\n\n"));
    }

    [Fact]
    public void Every_change_rewrites_the_file_and_bad_indexes_write_nothing()
    {
        string path = Path.Combine(_env.Persistent, "cache", "list.txt");
        var cache = new CacheHandler();
        // Open fails as there is no file yet, but the path is kept: the first Add creates the file
        // there.
        Assert.False(cache.Open(path));

        cache.Add("a");
        cache.Add("b");
        cache.Add("c");
        Assert.Equal("a\r\nb\r\nc\r\n", File.ReadAllText(path));

        cache.Modify(1, "B");
        cache.Remove(0);
        Assert.Equal("B\r\nc\r\n", File.ReadAllText(path));

        // Marker text that a rewrite would replace, so its survival proves that bad indexes do not
        // touch the file.
        File.WriteAllText(path, "untouched");
        cache.Remove(5);
        cache.Modify(-1, "x");
        Assert.Equal("untouched", File.ReadAllText(path));

        cache.Clear();
        Assert.Equal("", File.ReadAllText(path));
        Assert.Equal(0, cache.GetNum());
    }

    [Fact]
    public void Open_replaces_and_OpenFromData_appends()
    {
        string path = _env.WriteText(Path.Combine(_env.Persistent, "l.txt"), "x\ny\n");
        _env.WriteText(Path.Combine(_env.Package, "Data", "extra.txt"), "z\n");
        var cache = new CacheHandler();
        cache.OpenFromMemory("old");
        // Replaces the line loaded from memory, so the count is 2 and not 3.
        Assert.True(cache.Open(path));
        Assert.Equal(2, cache.GetNum());
        Assert.True(cache.OpenFromData("extra.txt"));
        Assert.Equal(3, cache.GetNum());
        Assert.Equal("z", cache.Get(2));
        Assert.Equal("", cache.FileName);

        // The hook's text takes precedence over the packaged file: its two lines raise the count
        // from 3 to 5, where the file would give 4.
        ServiceHooks.LoadTextAsset = (bundle, asset, module) => bundle == "data" && module == "data" ? "from\nstore" : null;
        Assert.True(cache.OpenFromData("extra.txt"));
        Assert.Equal(5, cache.GetNum());
    }
}
