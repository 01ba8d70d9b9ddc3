namespace Game;

/// <summary>The board's only source of chance, so a test or a replay can fix every draw.</summary>
public interface IBoardRandom
{
    /// <summary>A whole number from 0 up to, not including, <paramref name="bound"/> (at least 1).</summary>
    int Next(int bound);
}

/// <summary>The board's default chance: the shell's seedable generator, the same on every device for a seed.</summary>
public sealed class SeededBoardRandom : IBoardRandom
{
    readonly XRandom _random;

    public SeededBoardRandom(long seed) => _random = new XRandom(seed);

    public SeededBoardRandom() => _random = new XRandom();

    public int Next(int bound) => bound <= 1 ? 0 : _random.nextInt(bound);
}

/// <summary>
/// Where the board keeps the player's progress: the highest level unlocked and whether the last win
/// unlocked a new one. The scene keeps it in the player's preferences; tests keep it in memory.
/// </summary>
public interface IBoardProgress
{
    /// <summary>The highest level unlocked, as stored (0 when nothing is stored).</summary>
    int NextLevel { get; set; }

    bool UnlockedNextLevel { get; set; }
}

/// <summary>Progress that lives only as long as the board.</summary>
public sealed class MemoryBoardProgress : IBoardProgress
{
    public int NextLevel { get; set; }

    public bool UnlockedNextLevel { get; set; }
}
