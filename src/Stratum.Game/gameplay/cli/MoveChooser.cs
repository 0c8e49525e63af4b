using Stratum.Gameplay.Board;
using Stratum.Gameplay.Rules;

namespace Stratum.Gameplay.Cli;

/// <summary>A legal move for the built-in player: the block and the column its left cell goes to.</summary>
public readonly record struct PlannedMove(BlockObj block, int toColumn, int rowsCompleted, int height);

/// <summary>
/// The built-in player's choice: among the legal slides of the movable blocks, the one that completes the most
/// rows once everything has fallen, then the one leaving the lowest stack, then one at random. One chooser keeps
/// its simulation board and blocks from move to move, so choosing allocates nothing once they exist.
/// </summary>
public sealed class MoveChooser
{
    private sealed class SimBlock : IGridBlock
    {
        public BlockObj source = null!;
        public int x, y;
        public int GetIntPositionX() => x;
        public int GetIntPositionY() => y;
        public int blockType => source.blockType;
        public bool hasBlockChain => source.hasBlockChain;
        public bool isBlockStone => source.isBlockStone;
        public bool isIceBlock => source.isIceBlock;
        public bool BlockSpecial => source.BlockSpecial;
        public bool Destroy => false;
    }

    private readonly List<BlockObj> blocks = new(), row = new();
    private readonly List<PlannedMove> best = new();
    private readonly List<SimBlock> sims = new(), simRow = new();
    private readonly List<BlockFallMove<SimBlock>> falls = new();
    private OccupancyGrid<SimBlock>? board;

    /// <summary>The chosen move on the settled board, or null when no block can slide.</summary>
    public PlannedMove? Choose(OccupancyGrid<BlockObj> grid, Random random)
    {
        blocks.Clear();
        for (var r = 0; r < grid.Height; r++) blocks.AddRange(grid.GetListObjPositionY(r, row));
        best.Clear();
        foreach (var block in blocks)
        {
            if (block.hasBlockChain || block.isIceBlock || !block.canMoveBlock) continue;
            var x = block.GetIntPositionX();
            var min = grid.PointCanMoveInLine(block, false);
            var max = grid.PointCanMoveInLine(block, true);
            for (var to = min; to <= max; to++)
            {
                if (to == x) continue;
                var (rows, height) = Simulate(block, to, grid.Width, grid.Height);
                var move = new PlannedMove(block, to, rows, height);
                if (best.Count == 0 || Better(move, best[0]))
                {
                    best.Clear();
                    best.Add(move);
                }
                else if (!Better(best[0], move)) best.Add(move);
            }
        }
        return best.Count == 0 ? null : best[random.Next(best.Count)];
    }

    private static bool Better(PlannedMove a, PlannedMove b) => a.rowsCompleted != b.rowsCompleted ? a.rowsCompleted > b.rowsCompleted : a.height < b.height;

    private (int rows, int height) Simulate(BlockObj moved, int toColumn, int width, int height)
    {
        if (board == null || board.Width != width || board.Height != height) board = new OccupancyGrid<SimBlock>(width, height);
        else board.Clear();
        while (sims.Count < blocks.Count) sims.Add(new SimBlock());
        for (var i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            var sim = sims[i];
            sim.source = b;
            sim.x = b == moved ? toColumn : b.GetIntPositionX();
            sim.y = b.GetIntPositionY();
            board.Register(sim);
        }
        foreach (var fall in FallingPass.Run(board, falls, simRow)) fall.block.y = fall.toRow;
        var rows = 0;
        var top = 0;
        for (var r = 0; r < height; r++)
        {
            if (board.IsRowFull(r)) rows++;
            if (!board.IsRowEmpty(r)) top = r + 1;
        }
        return (rows, top);
    }
}
