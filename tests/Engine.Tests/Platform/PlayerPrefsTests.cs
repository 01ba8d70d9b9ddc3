/*
 * Tests that preferences survive a reload, and what happens when the file on disk is damaged.
 * Values live in memory until Save writes them, and PlayerPrefs.ResetForTests drops that memory so
 * that the next read loads from disk again. The damage tests write the main file or its .tmp
 * neighbour by hand, then read through the normal getters. PlayerPrefs is static, so its state
 * carries over from one call to the next within a test.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PlayerPrefsTests : EngineTestBase
{
    /// <summary>
    /// Worked out on each use, so it follows the folder set by AppPaths.Configure.
    /// </summary>
    private string MainFile => Path.Combine(AppPaths.PersistentDataPath, PlayerPrefs.FileName);

    [Fact]
    public void Saved_values_come_back_typed_after_a_reload()
    {
        PlayerPrefs.SetInt("level", 7);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("name", "玩家一");
        Assert.True(PlayerPrefs.Save());
        // A finished save leaves no temp file behind.
        Assert.False(File.Exists(MainFile + ".tmp"));

        PlayerPrefs.ResetForTests();
        Assert.Equal(7, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("玩家一", PlayerPrefs.GetString("name"));
        // The key exists but holds a string, so GetInt gives the default of 3 instead of
        // converting or throwing.
        Assert.Equal(3, PlayerPrefs.GetInt("name", 3));
        Assert.Equal("d", PlayerPrefs.GetString("missing", "d"));
        Assert.True(PlayerPrefs.HasKey("level"));

        PlayerPrefs.DeleteKey("level");
        Assert.False(PlayerPrefs.HasKey("level"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("name"));
    }

    [Fact]
    public void Unsaved_changes_never_touch_the_file()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("a", 2);
        // The unsaved 2 is lost with the memory, so the read below finds the saved 1.
        PlayerPrefs.ResetForTests();
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void A_leftover_half_written_temp_file_does_not_replace_the_good_file()
    {
        PlayerPrefs.SetInt("coins", 100);
        PlayerPrefs.Save();
        // Cut off in the middle of the JSON, as if a write had stopped half way.
        File.WriteAllText(MainFile + ".tmp", "{\"coins\": {\"int\": 5");
        PlayerPrefs.ResetForTests();

        Assert.Equal(100, PlayerPrefs.GetInt("coins"));
        // The leftover temp file must not block the next save, nor may its 5 coins get into it.
        PlayerPrefs.SetInt("gems", 1);
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.ResetForTests();
        Assert.Equal(100, PlayerPrefs.GetInt("coins"));
        Assert.Equal(1, PlayerPrefs.GetInt("gems"));
    }

    [Fact]
    public void A_corrupt_file_reads_as_empty_and_is_kept_until_the_next_save()
    {
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        File.WriteAllText(MainFile, "not json at all");
        using var capture = EngineConsole.StartCapture();

        // This first read triggers the load, which logs the error and then answers with the
        // default 0.
        Assert.Equal(0, PlayerPrefs.GetInt("coins"));
        Assert.True(capture.Contains(LogType.Error, "unreadable"));
        PlayerPrefs.SetInt("coins", 1);
        PlayerPrefs.SaveIfChanged();
        // SaveIfChanged is the quit path; it writes, but the damaged file is copied aside first.
        Assert.Single(Directory.GetFiles(AppPaths.PersistentDataPath, PlayerPrefs.FileName + ".bad-*"));
        Assert.Equal("not json at all", File.ReadAllText(Directory.GetFiles(AppPaths.PersistentDataPath, "*.bad-*")[0]));
    }

    [Fact]
    public void A_corrupt_file_is_left_alone_while_only_read()
    {
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        // Valid JSON, but x holds a bare number instead of an object with a typed member such as
        // int, so the key is not loaded.
        File.WriteAllText(MainFile, "{\"x\": 3}");
        Assert.False(PlayerPrefs.HasKey("x"));
        PlayerPrefs.SetString("y", "z");
        // SetString without a save changes memory only, so the file keeps its exact text.
        Assert.Equal("{\"x\": 3}", File.ReadAllText(MainFile));
    }

    [Fact]
    public void A_complete_temp_file_beside_a_corrupt_main_file_is_recovered()
    {
        PlayerPrefs.SetInt("coins", 42);
        PlayerPrefs.Save();
        // The temp file is now a whole copy of the good file. Once the main file is overwritten,
        // it is the one place where 42 is left.
        File.Copy(MainFile, MainFile + ".tmp");
        File.WriteAllText(MainFile, "\0\0\0");
        PlayerPrefs.ResetForTests();
        Assert.Equal(42, PlayerPrefs.GetInt("coins"));
    }

    [Fact]
    public void Reconfiguring_the_folders_reloads_from_the_new_place()
    {
        PlayerPrefs.SetInt("where", 1);
        PlayerPrefs.Save();
        var other = Path.Combine(TempDir, "other");
        AppPaths.Configure(persistent: other);
        // Configure also discards the loaded values. Otherwise the 1 from the first folder would
        // still be found here.
        Assert.False(PlayerPrefs.HasKey("where"));
        PlayerPrefs.SetInt("where", 2);
        PlayerPrefs.Save();
        Assert.True(File.Exists(Path.Combine(other, PlayerPrefs.FileName)));
        AppPaths.Configure(persistent: Path.Combine(TempDir, "persistent"));
        // Back in the first folder the value is 1 again, so the 2 went only to the other folder.
        Assert.Equal(1, PlayerPrefs.GetInt("where"));
    }
}
