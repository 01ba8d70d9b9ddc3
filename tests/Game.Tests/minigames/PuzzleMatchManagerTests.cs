/*
 * Checks how the match-3 manager reads its configuration from an asset bundle and fills in missing
 * player preferences. Manager prepares the data table and the bundle, initialises the resource
 * manager and adds the component; a test then calls LoadConfig and inspects gameConfig,
 * PlayerPrefs and the log. Preferences a test wants to find already stored must be set before
 * LoadConfig.
 */
using Engine;
using Engine.Platform;
using Engine.Scene;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>The match-3 manager's configuration read from a real bundle and the preferences it seeds.</summary>
[Collection("statics")]
public sealed class PuzzleMatchManagerTests : IDisposable
{
    readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Passing null leaves the asset listed in the data table but writes no bundle for it. The
    /// files have to be written before OnInit, and the static instance is cleared so that the new
    /// manager is not taken for a second copy.
    /// </summary>
    PuzzleMatchManager Manager(string? config)
    {
        _fx.WriteData(objects: [["game_configuration", "Assets/match3/game_configuration.json", "match3"]]);
        if (config is not null) _fx.WriteBundle(true, "match3", Text("game_configuration", config));
        _fx.Rm.OnInit();
        PuzzleMatchManager.instance = null;
        return new SceneObject("PuzzleMatchManager").AddComponent<PuzzleMatchManager>();
    }

    [Fact]
    public void LoadConfig_reads_the_file_keeps_defaults_for_absent_members_and_seeds_only_absent_preferences()
    {
        PlayerPrefs.SetInt("num_coins", 7);
        PlayerPrefs.SetInt("music_enabled", 0);
        var manager = Manager("""{ "maxLives": 4, "initialCoins": 250, "timeToNextLife": 600, "unknownMember": [1, 2] }""");
        manager.LoadConfig();

        var config = manager.gameConfig!;
        // Lives and coins come from the file, but the stored 7 coins win over its 250 and the
        // stored 0 for music stays. The booster counts 5, 5, 6 and 7 are defaults, as the file
        // does not mention them.
        Assert.Equal((4, 600, 250), (config.maxLives, config.timeToNextLife, config.initialCoins));
        Assert.Equal([5, 5, 6, 7], new[] { BoosterType.HorizontalBomb, BoosterType.VerticalBomb, BoosterType.Dynamite, BoosterType.ColorBomb }.Select(b => config.boosterNeededMatches[b]));
        Assert.Equal(4, PlayerPrefs.GetInt("num_lives"));
        Assert.Equal(7, PlayerPrefs.GetInt("num_coins"));
        Assert.Equal(0, PlayerPrefs.GetInt("music_enabled"));
        Assert.Equal(1, PlayerPrefs.GetInt("sound_enabled"));
        Assert.Equal(1, PlayerPrefs.GetInt("notifications_enabled"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"maxLives\": ")]
    public void Without_a_readable_configuration_lives_and_coins_stay_unseeded_for_a_later_good_file(string? config)
    {
        var manager = Manager(config);
        manager.LoadConfig();
        Assert.Null(manager.gameConfig);
        // No value is written for lives or coins, since a stored one would block the seeding by a
        // later good file. The sound preference does not depend on the file and is still set.
        Assert.False(PlayerPrefs.HasKey("num_lives"));
        Assert.False(PlayerPrefs.HasKey("num_coins"));
        Assert.Equal(1, PlayerPrefs.GetInt("sound_enabled"));
        Assert.True(_fx.Logged(LogType.Error, "game_configuration"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"maxLives\": 3, \"tileScoreOverrides\": [ { \"$type\": \"System.Diagnostics.Process, System\" } ] }")]
    [InlineData("{ \"maxLives\": \"many\" }")]
    public void A_configuration_that_does_not_read_leaves_the_one_read_before(string? config)
    {
        var manager = Manager(config);
        var before = new GameConfiguration { maxLives = 4 };
        manager.gameConfig = before;
        manager.LoadConfig();
        Assert.Same(before, manager.gameConfig);
        // The lives come from the configuration kept in memory. In the second case a 3 would mean
        // that values from the rejected file had been used.
        Assert.Equal(4, PlayerPrefs.GetInt("num_lives"));
        Assert.True(_fx.Logged(LogType.Error, "game_configuration"), _fx.Lines);
    }

    /// <summary>
    /// Anything absent or below 1 reads as level 1. The last check makes sure that asking for the
    /// level does not itself store a value.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(12, 12)]
    public void The_next_level_unlocked_is_level_1_until_the_store_says_more(int? stored, int next)
    {
        if (stored is int n) PlayerPrefs.SetInt("next_level", n);
        Assert.Equal(next, PuzzleMatchManager.GetNextLevel());
        Assert.Equal(stored is not null, PlayerPrefs.HasKey("next_level"));
    }

    [Fact]
    public void The_first_manager_publishes_itself_and_a_second_copy_removes_itself()
    {
        var first = Manager("{}");
        var second = new SceneObject("PuzzleMatchManager").AddComponent<PuzzleMatchManager>();
        _fx.Step();
        Assert.Same(first, PuzzleMatchManager.instance);
        // Compared with == because Assert.Null looks only at the reference and would bypass an
        // equality operator that treats a removed component as null.
        Assert.True(second == null);
    }
}
