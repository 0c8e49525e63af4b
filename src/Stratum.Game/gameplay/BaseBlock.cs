using Stratum.Engine;

namespace Stratum.Gameplay;

/// <summary>Row-record entry: the block object and its block component. Constructing one binds the block to it.</summary>
public class BaseBlock
{
    public GameObject block;
    public BlockObj blockObj;

    public BaseBlock(BlockObj blockObj)
    {
        block = blockObj.gameObject;
        this.blockObj = blockObj;
        blockObj.baseBlock = this;
    }
}

public sealed class StoneBlock(BlockObj blockObj) : BaseBlock(blockObj);

public sealed class IceBlock(BlockObj blockObj) : BaseBlock(blockObj);

/// <summary>The blocks generated together as one row, left to right.</summary>
public sealed class BlockContainer
{
    public readonly List<BaseBlock> blocks;

    public BlockContainer(List<BaseBlock> blocks) => this.blocks = blocks;
}
