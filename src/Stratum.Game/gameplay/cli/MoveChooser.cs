using Stratum.Gameplay.Board;
using Stratum.Gameplay.Rules;

namespace Stratum.Gameplay.Cli;

/// <summary>A legal move for the built-in player: the block and the column its left cell goes to.</summary>
public readonly record struct PlannedMove(BlockObj block, int toColumn, int rowsCompleted, int height);

/// <summary>
/// The built-in player's choice: among the legal slides of the movable blocks, the one that completes the most
/// rows once everything has fallen, then the one leaving the lowest stack, then one at random.
/// </summary>
public static class MoveChooser
{
    private sealed class SimBlock(BlockObj source, int x, int y) : IGridBlock
    {
        public readonly BlockObj source = source;
        public int x = x, y = y;
        public int GetIntPositionX() => x;
        public int GetIntPositionY() => y;
        public int blockType => source.blockType;
        public bool hasBlockChain => source.hasBlockChain;
        public bool isBlockStone => source.isBlockStone;
        public bool isIceBlock => source.isIceBlock;
        public bool BlockSpecial => source.BlockSpecial;
        public bool Destroy => false;
    }

    /// <summary>The chosen move on the settled board, or null when no block can slide.</summary>
    public static PlannedMove? Choose(OccupancyGrid<BlockObj> grid, Random random)
    {
        var blocks = new List<BlockObj>();
        for (var r = 0; r < grid.Height; r++) blocks.AddRange(grid.GetListObjPositionY(r));
        var best = new List<PlannedMove>();
        foreach (var block in blocks)
        {
            if (block.hasBlockChain || block.isIceBlock || !block.canMoveBlock) continue;
            var x = block.GetIntPositionX();
            var min = grid.PointCanMoveInLine(block, false);
            var max = grid.PointCanMoveInLine(block, true);
            for (var to = min; to <= max; to++)
            {
                if (to == x) continue;
                var (rows, height) = Simulate(blocks, block, to, grid.Width, grid.Height);
                var move = new PlannedMove(block, to, rows, height);
                if (best.Count == 0 || Better(move, best[0])) best = [move];
                else if (!Better(best[0], move)) best.Add(move);
            }
        }
        return best.Count == 0 ? null : best[random.Next(best.Count)];
    }

    private static bool Better(PlannedMove a, PlannedMove b) => a.rowsCompleted != b.rowsCompleted ? a.rowsCompleted > b.rowsCompleted : a.height < b.height;

    private static (int rows, int height) Simulate(List<BlockObj> blocks, BlockObj moved, int toColumn, int width, int height)
    {
        var grid = new OccupancyGrid<SimBlock>(width, height);
        foreach (var b in blocks)
        {
            var sim = new SimBlock(b, b == moved ? toColumn : b.GetIntPositionX(), b.GetIntPositionY());
            grid.Register(sim);
        }
        foreach (var fall in FallingPass.Run(grid)) fall.block.y = fall.toRow;
        var rows = 0;
        var top = 0;
        for (var r = 0; r < height; r++)
        {
            if (grid.IsRowFull(r)) rows++;
            if (!grid.IsRowEmpty(r)) top = r + 1;
        }
        return (rows, top);
    }
}
