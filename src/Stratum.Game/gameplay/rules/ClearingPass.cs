using Stratum.Gameplay.Board;

namespace Stratum.Gameplay.Rules;

/// <summary>Where the blocks of a clearing pass came from.</summary>
public enum ClearSource
{
    /// <summary>No full row, and some block can still slide.</summary>
    Nothing,
    /// <summary>The sword on a valid row.</summary>
    RowBooster,
    /// <summary>The hammer on its target.</summary>
    BlockBooster,
    /// <summary>The hammer was selected without a target: the selection is only cancelled.</summary>
    BlockBoosterWithoutTarget,
    /// <summary>One or more full rows.</summary>
    FullRows,
    /// <summary>No full row and nothing can slide: the lowest occupied row is taken.</summary>
    StuckBoard,
}

/// <summary>What a clearing pass will unlock or destroy, found before any effect runs.</summary>
public sealed class ClearSelection<TBlock> where TBlock : class
{
    /// <summary>Blocks in the order they were found, each once.</summary>
    public readonly List<TBlock> clearList = new();

    /// <summary>Rows of this pass that reached a combo of 2 or more.</summary>
    public readonly List<ComboLine> comboLines = new();

    /// <summary>Rows taken as full (full rows, or the stuck board's lowest row), bottom first.</summary>
    public readonly List<int> rows = new();

    public ClearSource source;

    /// <summary>The combo counter after the rows of this pass were counted.</summary>
    public int comboBlockLine;

    /// <summary>The sword's row (RowBooster only).</summary>
    public int boosterRow = -1;

    // A row's blocks while looking for a slide.
    internal readonly List<TBlock> scratch = new();

    internal void Reset(int combo)
    {
        clearList.Clear();
        comboLines.Clear();
        rows.Clear();
        source = ClearSource.Nothing;
        comboBlockLine = combo;
        boosterRow = -1;
    }

    internal void Add(TBlock block)
    {
        if (!clearList.Contains(block)) clearList.Add(block);
    }
}

/// <summary>
/// The selection half of the clearing pass, as a pure rule over the grid: boosters first, then full
/// rows, then the stuck-board rule. Effects, waits and scoring are applied by the caller in this order.
/// </summary>
public static class ClearingPass
{
    /// <summary>
    /// Chooses the clear list. <paramref name="rowBlocks"/> gives the blocks standing in a row by rounded
    /// height with rainbow reach (used by the sword only); <paramref name="comboBlockLine"/> is the combo
    /// counter before the pass, raised by one for every row taken.
    /// </summary>
    public static ClearSelection<TBlock> Select<TBlock>(
        OccupancyGrid<TBlock> grid,
        BoosterController.BoosterType booster,
        int boosterRow,
        TBlock? destroyObj,
        Func<int, IEnumerable<TBlock>> rowBlocks,
        int comboBlockLine) where TBlock : class, IGridBlock =>
        Select(new ClearSelection<TBlock>(), grid, booster, boosterRow, destroyObj, rowBlocks, comboBlockLine);

    /// <summary>The same choice, written into <paramref name="selection"/> (emptied first, and returned): a caller that clears often allocates nothing.</summary>
    public static ClearSelection<TBlock> Select<TBlock>(
        ClearSelection<TBlock> selection,
        OccupancyGrid<TBlock> grid,
        BoosterController.BoosterType booster,
        int boosterRow,
        TBlock? destroyObj,
        Func<int, IEnumerable<TBlock>> rowBlocks,
        int comboBlockLine) where TBlock : class, IGridBlock
    {
        selection.Reset(comboBlockLine);
        if (booster == BoosterController.BoosterType.ONE_ROW_DESTROY && boosterRow >= 0)
        {
            selection.source = ClearSource.RowBooster;
            selection.boosterRow = boosterRow;
            foreach (var block in rowBlocks(boosterRow)) selection.Add(block);
            return selection;
        }
        if (booster == BoosterController.BoosterType.ONE_BLOCK_DESTROY)
        {
            if (destroyObj == null)
            {
                selection.source = ClearSource.BlockBoosterWithoutTarget;
                return selection;
            }
            selection.source = ClearSource.BlockBooster;
            selection.Add(destroyObj);
            return selection;
        }

        for (var r = 0; r < grid.Height; r++)
            if (grid.IsRowFull(r)) TakeRow(grid, selection, r);
        if (selection.rows.Count > 0)
        {
            selection.source = ClearSource.FullRows;
            return selection;
        }

        if (!AnyBlockCanSlide(grid, selection.scratch))
        {
            for (var r = 0; r < grid.Height; r++)
            {
                if (grid.IsRowEmpty(r)) continue;
                TakeRow(grid, selection, r);
                selection.source = ClearSource.StuckBoard;
                break;
            }
        }
        return selection;
    }

    /// <summary>Points of a pass: every listed block's length times the combo counter, or times 1 below a combo of 2.</summary>
    public static int Points<TBlock>(IEnumerable<TBlock> clearList, int comboBlockLine) where TBlock : class, IGridBlock
    {
        var multiplier = comboBlockLine < 2 ? 1 : comboBlockLine;
        var score = 0;
        foreach (var block in clearList) score += block.blockType * multiplier;
        return score;
    }

    /// <summary>True when some occupied cell's owner has a free cell beside it in its row.</summary>
    public static bool AnyBlockCanSlide<TBlock>(OccupancyGrid<TBlock> grid) where TBlock : class, IGridBlock =>
        AnyBlockCanSlide(grid, new List<TBlock>());

    private static bool AnyBlockCanSlide<TBlock>(OccupancyGrid<TBlock> grid, List<TBlock> row) where TBlock : class, IGridBlock
    {
        for (var r = 0; r < grid.Height; r++)
            foreach (var block in grid.GetListObjPositionY(r, row))
                if (grid.BlockCanMoveInLine(block)) return true;
        return false;
    }

    private static void TakeRow<TBlock>(OccupancyGrid<TBlock> grid, ClearSelection<TBlock> selection, int r) where TBlock : class, IGridBlock
    {
        for (var c = 0; c < grid.Width; c++)
        {
            var owner = grid.Get(r, c);
            if (owner == null || selection.clearList.Contains(owner)) continue;
            if (owner.BlockSpecial)
                foreach (var reached in grid.GetBlockAround(owner)) selection.Add(reached);
            else
                selection.Add(owner);
        }
        selection.rows.Add(r);
        selection.comboBlockLine++;
        if (selection.comboBlockLine >= 2) selection.comboLines.Add(new ComboLine(r, selection.comboBlockLine));
    }
}
