namespace Stratum.Gameplay;

/// <summary>The saved game of one board: row records oldest first (the last is the preview row), score, booster counters, save time, second chance.</summary>
public sealed class ProgressData
{
    public List<PlayingController.BlockContainerToSave> blocksInGameToSave = new();
    public int currentScore;
    public List<HintInfor> hintInfors = new();
    /// <summary>Local save time in 100-nanosecond ticks since 1 January of year 1.</summary>
    public long savetime;
    public bool secondChance;
}

/// <summary>One saved block: colour, length, column in the block container, row, and its special flags.</summary>
public sealed class BlockObjToSave
{
    public int colorID;
    public int blockType = 1;
    public float currentX;
    public float currentY;
    public bool isBlockChain;
    public bool isBlockSpecial;
    public bool isBlockStone;
    public bool isBlockIce;
}

public sealed partial class PlayingController
{
    /// <summary>The surviving blocks of one row record, in record order.</summary>
    public sealed class BlockContainerToSave
    {
        public List<BlockObjToSave> blocks = new();
    }
}
