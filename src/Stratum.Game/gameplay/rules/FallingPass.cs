using Stratum.Gameplay.Board;

namespace Stratum.Gameplay.Rules;

/// <summary>One block dropped by a falling pass: from its integer row to the row it lands on.</summary>
public readonly record struct BlockFallMove<TBlock>(TBlock block, int fromRow, int toRow);

/// <summary>
/// The falling pass: rows bottom to top, blocks of each grid row in column order; each block with
/// empty cells under its whole span drops as far as they go. The grid is patched as each block lands,
/// so one pass settles the board.
/// </summary>
public static class FallingPass
{
    /// <summary>
    /// Runs one pass over the grid and returns the drops in the order they were found. Blocks marked
    /// <c>Destroy</c> are reported but their cells are not moved.
    /// </summary>
    public static List<BlockFallMove<TBlock>> Run<TBlock>(OccupancyGrid<TBlock> grid) where TBlock : class, IGridBlock =>
        Run(grid, new List<BlockFallMove<TBlock>>(), new List<TBlock>());

    /// <summary>The same pass, writing the drops into <paramref name="moves"/> (cleared first, and returned) and using
    /// <paramref name="row"/> for each row's blocks: a caller that runs many passes allocates nothing.</summary>
    public static List<BlockFallMove<TBlock>> Run<TBlock>(OccupancyGrid<TBlock> grid, List<BlockFallMove<TBlock>> moves, List<TBlock> row)
        where TBlock : class, IGridBlock
    {
        moves.Clear();
        for (var j = 0; j < grid.Height; j++)
        {
            foreach (var block in grid.GetListObjPositionY(j, row))
            {
                var y0 = block.GetIntPositionY();
                if (y0 <= 0) continue;
                var x = block.GetIntPositionX();
                var k = 0;
                while (y0 - k - 1 >= 0 && SpanEmpty(grid, y0 - k - 1, x, block.blockType)) k++;
                if (k == 0) continue;
                moves.Add(new BlockFallMove<TBlock>(block, y0, y0 - k));
                if (!block.Destroy) grid.MoveCells(block, x, x, y0, y0 - k);
            }
        }
        return moves;
    }

    private static bool SpanEmpty<TBlock>(OccupancyGrid<TBlock> grid, int row, int x, int length) where TBlock : class, IGridBlock
    {
        for (var i = 0; i < length; i++)
            if (grid.IsOccupied(row, x + i)) return false;
        return true;
    }
}
