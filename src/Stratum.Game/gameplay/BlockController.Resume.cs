using Stratum.Gameplay.Rules;

namespace Stratum.Gameplay;

public sealed partial class BlockController
{
    /// <summary>
    /// Rebuilds one saved row record as the record at <paramref name="index"/>: each block at its column and row
    /// with its colour and flags; the preview record (<paramref name="isLast"/>) goes back under the board at −1.5.
    /// </summary>
    public List<BaseBlock> CreateBlockLineFromSave(PlayingController.BlockContainerToSave container, int index, bool isLast)
    {
        var result = new List<BaseBlock>(container.blocks.Count);
        foreach (var saved in container.blocks)
        {
            var plan = new LineBlockPlan((int)saved.currentX, saved.blockType, saved.colorID, saved.isBlockChain, saved.isBlockStone, saved.isBlockIce, saved.isBlockSpecial);
            var block = MakeBlock(plan, 's', isLast ? saved.currentY - 0.5f : saved.currentY);
            block.hasBlockChain = saved.isBlockChain;
            block.isBlockStone = saved.isBlockStone;
            block.isIceBlock = saved.isBlockIce;
            block.X_InBoard = index;
            block.currentY = (int)saved.currentY;
            result.Add(block.baseBlock ?? new BaseBlock(block));
        }
        return result;
    }
}
