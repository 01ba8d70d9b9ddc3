namespace Game;

/// <summary>Why a piece came onto the board.</summary>
public enum SpawnCause
{
    /// <summary>Placed by the level layout, at its cell.</summary>
    Layout = 0,

    /// <summary>A refill: starts stacked above the column's top cell and falls in (a <see cref="PieceMoved"/> follows).</summary>
    Refill = 1,

    /// <summary>A new colour when no group could be found, placed at its cell.</summary>
    Regenerate = 2,
}

/// <summary>Why a piece was destroyed (with its particles, score and sound).</summary>
public enum DestroyCause
{
    /// <summary>Part of the tapped group.</summary>
    Match = 0,

    /// <summary>A ball or stone touched by the group.</summary>
    Contact = 1,

    /// <summary>Inside a booster's area.</summary>
    BoosterArea = 2,

    /// <summary>A collectable that reached the bottom of its column.</summary>
    Collected = 3,
}

/// <summary>Why a piece went back to its pool without being destroyed (no particles, no count).</summary>
public enum RemoveCause
{
    /// <summary>A colour block replaced when no group could be found.</summary>
    Regenerate = 0,

    /// <summary>The piece the player chose to put a booster in place of.</summary>
    BoosterMode = 1,

    /// <summary>The piece a booster of the leftover-move award took the place of.</summary>
    Award = 2,
}

/// <summary>How a booster came onto the board after the layout.</summary>
public enum BoosterCause
{
    /// <summary>Left behind by a large group.</summary>
    Match = 0,

    /// <summary>Put by the player in booster mode, approved by the scripts.</summary>
    BoosterMode = 1,

    /// <summary>A leftover move turned into a booster.</summary>
    Award = 2,
}

/// <summary>A bomb's combination with its neighbours when it goes off.</summary>
public enum BombCombo
{
    None = 0,
    Matching = 1,
    NonMatching = 2,
}

/// <summary>How the limit text is to be shown.</summary>
public enum LimitDisplay
{
    /// <summary>Blank (a level being laid out).</summary>
    Empty = 0,

    /// <summary>By the limit's kind: the number of moves, or minutes and seconds.</summary>
    ByLimitType = 1,

    /// <summary>The plain number, whatever the kind (the first text after a continue).</summary>
    PlainNumber = 2,
}

/// <summary>A piece on <paramref name="Cell"/> since <see cref="SpawnCause"/>; <paramref name="StackOffset"/> rows above the column's top cell for a refill, else 0.</summary>
public readonly record struct PieceSpawned(BoardPiece Piece, int Cell, int StackOffset, SpawnCause Cause);

/// <summary>
/// A piece falls from <paramref name="From"/> to <paramref name="To"/> over <paramref name="Duration"/>
/// seconds (the ease-in quadratic curve, then the "Falling" trigger). A refill has <paramref name="From"/>
/// −1 and starts <paramref name="StackOffset"/> rows above the column's top cell.
/// </summary>
public readonly record struct PieceMoved(BoardPiece Piece, int From, int To, float Duration, int StackOffset);

/// <summary>A piece destroyed on <paramref name="Cell"/>, worth <paramref name="Score"/>; <paramref name="Sound"/> is the sound to play, or none.</summary>
public readonly record struct PieceDestroyed(BoardPiece Piece, int Cell, int Score, string? Sound, DestroyCause Cause);

/// <summary>A piece back to its pool without effects.</summary>
public readonly record struct PieceRemoved(BoardPiece Piece, int Cell, RemoveCause Cause);

/// <summary>A booster placed on <paramref name="Cell"/> (its spawn particles play; <c>Spawn</c> is not called).</summary>
public readonly record struct BoosterCreated(BoardPiece Piece, int Cell, BoosterCause Cause);

/// <summary>A booster goes off: its effect by kind and combination; its sound follows as a <see cref="BoardModel.SoundRequested"/>.</summary>
public readonly record struct BoosterSetOff(BoardPiece Piece, int Cell, BombCombo Combo);

/// <summary>The ice cover of <paramref name="Cell"/> broken, worth <paramref name="Score"/> (sound "IceBreak").</summary>
public readonly record struct IceBroken(int Cell, int Score);

/// <summary>A floating score text "+{0}" at the centre of <paramref name="Cell"/>.</summary>
public readonly record struct ScoreShown(int Score, int Cell);

/// <summary>The level's score grew by <paramref name="Added"/> to <paramref name="Total"/>.</summary>
public readonly record struct ScoreChanged(int Total, int Added);

/// <summary>Moves or seconds left, and how to show them.</summary>
public readonly record struct LimitChanged(int Limit, LimitDisplay Display);

/// <summary>An animator trigger for the piece on <paramref name="Cell"/>: "NoMatches", "SuggestedMatch" or "Reset".</summary>
public readonly record struct TriggerRequested(BoardPiece Piece, int Cell, string Trigger);

/// <summary>A piece's sprite takes the sorting order <paramref name="Order"/> (height − row).</summary>
public readonly record struct SortingOrderChanged(BoardPiece Piece, int Cell, int Order);
