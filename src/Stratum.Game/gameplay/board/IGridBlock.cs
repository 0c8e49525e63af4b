namespace Stratum.Gameplay.Board;

/// <summary>
/// What the board rules read from a block: its whole-cell position (truncated toward zero), its length
/// and its flags. The scene block <c>BlockObj</c> implements it; rule tests use plain records.
/// </summary>
public interface IGridBlock
{
    int GetIntPositionX();
    int GetIntPositionY();

    /// <summary>Length in cells, 1 to 5.</summary>
    int blockType { get; }

    bool hasBlockChain { get; }
    bool isBlockStone { get; }
    bool isIceBlock { get; }

    /// <summary>Rainbow block.</summary>
    bool BlockSpecial { get; }

    /// <summary>The block is being removed.</summary>
    bool Destroy { get; }
}
