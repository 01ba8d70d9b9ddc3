namespace Game;

/// <summary>What stands in a cell of the board model: nothing, a block of a <see cref="BlockType"/> or a booster.</summary>
public enum PieceKind
{
    None = 0,
    Block = 1,
    Booster = 2,
}

/// <summary>
/// One piece of the board. The id is unique within a board for its whole life, so the presenter
/// can keep its scene object by id and a cell that changes hands is told apart from one that did not.
/// The default value is "no piece".
/// </summary>
public readonly record struct BoardPiece(int Id, PieceKind Kind, BlockType Block, BoosterType Booster)
{
    public bool IsNone => Kind == PieceKind.None;

    public bool IsBlock => Kind == PieceKind.Block;

    public bool IsBooster => Kind == PieceKind.Booster;

    /// <summary>A block of one of the six colours.</summary>
    public bool IsColorBlock => Kind == PieceKind.Block && Block >= BlockType.Block1 && Block <= BlockType.Block6;

    public bool IsBlockOf(BlockType type) => Kind == PieceKind.Block && Block == type;

    /// <summary>Placeholders and stones never fall.</summary>
    public bool IsFixed => Kind == PieceKind.Block && (Block == BlockType.Empty || Block == BlockType.Stone);

    public override string ToString() => Kind switch
    {
        PieceKind.Block => "#" + Id + " " + Block,
        PieceKind.Booster => "#" + Id + " " + Booster,
        _ => "none",
    };
}
