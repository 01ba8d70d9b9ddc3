using Engine.Platform;
using Engine.Scene;

namespace Game;

/// <summary>
/// The match-3 manager of the main scene: one for the whole run (a later copy removes itself), kept
/// across scene loads. The start-up calls <see cref="LoadConfig"/> once before the scripts start.
/// </summary>
[Lua.LuaExport]
public sealed class PuzzleMatchManager : Behaviour
{
    static PuzzleMatchManager() => Engine.EngineStatics.Register("Game.PuzzleMatchManager", static () => instance = null);

    public static PuzzleMatchManager? instance;

    public GameConfiguration? gameConfig;

    /// <summary>The lives counter on the same object.</summary>
    public LivesSystem? livesSystem;

    public int lastSelectedLevel;

    public bool unlockedNextLevel;

    public override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        // The manager object is made in code here, so the lives counter it carries comes with it.
        livesSystem = gameObject.GetComponent<LivesSystem>() ?? gameObject.AddComponent<LivesSystem>();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Reads "game_configuration" and seeds the preferences the player does not have yet. Without a
    /// readable configuration the lives and coins are left unseeded, so a later start with a good
    /// file seeds them from it instead of storing zeros for good. The lives then catch up on the time
    /// the game was closed.
    /// </summary>
    public void LoadConfig()
    {
        // A file that does not read (logged by the reader) leaves a configuration read before in place.
        gameConfig = FileUtils.LoadJsonFile<GameConfiguration>(FileUtils.Serializer, "game_configuration") ?? gameConfig;
        if (gameConfig != null)
        {
            Seed("num_lives", gameConfig.maxLives);
            Seed("num_coins", gameConfig.initialCoins);
        }
        Seed("sound_enabled", 1);
        Seed("music_enabled", 1);
        Seed("notifications_enabled", 1);
        // The lives counter may have started before there was a configuration to count against.
        livesSystem?.CheckLives();
    }

    /// <summary>
    /// The highest level unlocked, from "next_level": a player who has not won yet (the key absent, or 0)
    /// has level 1; a number below that from a damaged store counts as 1 too.
    /// </summary>
    public static int GetNextLevel()
    {
        int next = PlayerPrefs.GetInt("next_level");
        return next <= 0 ? 1 : next;
    }

    static void Seed(string key, int value)
    {
        if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetInt(key, value);
    }
}
