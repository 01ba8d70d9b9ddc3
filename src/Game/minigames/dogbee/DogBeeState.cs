namespace Game;

/// <summary>Where a dog-and-bee game stands; the scripts read and set it by these numbers.</summary>
[Lua.LuaExport]
public enum DogBeeState
{
    None = 0,
    Prepare = 1,
    DrawLine = 2,
    OnGoing = 3,
    Result = 4,
    Pause = 5,
    Over = 6,
}

/// <summary>What the controller tells every entity of the game, in this order of a game's life.</summary>
public interface IDogBeeBaseEntity
{
    void GameBegin();

    void GamePause();

    void GameOver();

    void GameReset();
}
