namespace Stratum.Gameplay.Board;

/// <summary>
/// The occupancy grid: <c>gridInGame[row].gridList[column]</c> is the block covering that cell, or null.
/// A block's box i stands at column x + i, so the box index of a cell is its column minus the owner's
/// column. The grid holds only what was registered; it is rebuilt from block positions and patched by
/// falls, and the rules below read it as it is.
/// </summary>
public sealed class OccupancyGrid<TBlock> where TBlock : class, IGridBlock
{
    private readonly List<GridList<TBlock>> rows;

    public OccupancyGrid(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"grid {width}x{height} is empty");
        Width = width;
        Height = height;
        rows = new List<GridList<TBlock>>(height);
        for (var r = 0; r < height; r++) rows.Add(new GridList<TBlock>(width));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Number of rows (same as <see cref="Height"/>).</summary>
    public int Count => rows.Count;

    public GridList<TBlock> this[int row] => rows[row];

    public bool Contains(int row, int column) => row >= 0 && row < Height && column >= 0 && column < Width;

    /// <summary>The block covering the cell; null when empty or outside the board.</summary>
    public TBlock? Get(int row, int column) => Contains(row, column) ? rows[row].gridList[column] : null;

    public bool IsOccupied(int row, int column) => Get(row, column) != null;

    /// <summary>Sets a cell; cells outside the board are skipped.</summary>
    public void Set(int row, int column, TBlock? block)
    {
        if (Contains(row, column)) rows[row].gridList[column] = block;
    }

    /// <summary>Empties every cell (<c>CLearAllGrid</c>).</summary>
    public void Clear()
    {
        foreach (var row in rows)
            for (var c = 0; c < Width; c++) row.gridList[c] = null;
    }

    /// <summary>
    /// Registers the block's cells at its integer position (<c>UpdateBoxGrid</c>). Nothing happens when the
    /// row is at or above the row count; cells outside the board are skipped.
    /// </summary>
    public void Register(TBlock block)
    {
        var r = block.GetIntPositionY();
        if (r >= Height) return;
        var x = block.GetIntPositionX();
        for (var i = 0; i < block.blockType; i++) Set(r, x + i, block);
    }

    /// <summary>
    /// Moves the block's cells from (startX, startY) to (endX, endY) (<c>UpdateBoxObjBoard</c>): all old
    /// cells are emptied before the new ones are set, so overlapping spans stay consistent.
    /// </summary>
    public void MoveCells(TBlock block, int startX, int endX, int startY, int endY)
    {
        for (var i = 0; i < block.blockType; i++) Set(startY, startX + i, null);
        for (var i = 0; i < block.blockType; i++) Set(endY, endX + i, block);
    }

    /// <summary>Empties the cell under each box of the block at its integer position (<c>ClearBoxBlock</c>).</summary>
    public void EmptyCellsOf(TBlock block)
    {
        var r = block.GetIntPositionY();
        var x = block.GetIntPositionX();
        for (var i = 0; i < block.blockType; i++) Set(r, x + i, null);
    }

    /// <summary>The distinct owners of the occupied cells of row y, in column order (<c>GetListObjPositionY</c>).</summary>
    public List<TBlock> GetListObjPositionY(int y) => GetListObjPositionY(y, new List<TBlock>());

    /// <summary>The same owners written into <paramref name="into"/> (cleared first), which is returned.</summary>
    public List<TBlock> GetListObjPositionY(int y, List<TBlock> into)
    {
        into.Clear();
        if (y < 0 || y >= Height) return into;
        foreach (var cell in rows[y].gridList)
            if (cell != null && !into.Contains(cell)) into.Add(cell);
        return into;
    }

    public bool IsRowFull(int row)
    {
        if (row < 0 || row >= Height) return false;
        foreach (var cell in rows[row].gridList)
            if (cell == null) return false;
        return true;
    }

    public bool IsRowEmpty(int row)
    {
        if (row < 0 || row >= Height) return true;
        foreach (var cell in rows[row].gridList)
            if (cell != null) return false;
        return true;
    }

    /// <summary>True when any cell of row <c>Height − height</c> is occupied: 1 tests the top row, 2 the row under it.</summary>
    public bool HasObjLimitHeight(int height = 1) => !IsRowEmpty(Height - height);

    /// <summary>
    /// Rows to refill on a nearly empty board: 0 when any of rows 2 and up holds a block; otherwise 2 when
    /// row 0 is empty, 1 when row 0 holds blocks and row 1 is empty, 0 when both hold blocks.
    /// </summary>
    public int GetLineWhenBoardEmpty()
    {
        for (var r = 2; r < Height; r++)
            if (!IsRowEmpty(r)) return 0;
        if (IsRowEmpty(0)) return 2;
        return IsRowEmpty(1) ? 1 : 0;
    }

    /// <summary>
    /// Sliding room of a block (<c>PointCanMoveInLine</c>): with max false the lowest column its left cell
    /// can slide to, with max true the highest. Flags are not consulted.
    /// </summary>
    public int PointCanMoveInLine(TBlock block, bool max)
    {
        var x = block.GetIntPositionX();
        var y = block.GetIntPositionY();
        if (max) return x + FreeCellsRight(x, y, block.blockType);
        var c = x;
        while (c - 1 >= 0 && Contains(y, c - 1) && !IsOccupied(y, c - 1)) c--;
        return c;
    }

    /// <summary>Free cells to the right (max true) or left (max false) of the block; 0 for a chained or iced block.</summary>
    public int PointCanMoveInLineDelta(TBlock block, bool max)
    {
        if (block.hasBlockChain || block.isIceBlock) return 0;
        var x = block.GetIntPositionX();
        var y = block.GetIntPositionY();
        return max ? FreeCellsRight(x, y, block.blockType) : x - PointCanMoveInLine(block, false);
    }

    /// <summary>True when at least one side of the block has a free cell (stuck-board rule); a chained or iced block has none.</summary>
    public bool BlockCanMoveInLine(TBlock block) => PointCanMoveInLineDelta(block, false) != -PointCanMoveInLineDelta(block, true);

    private int FreeCellsRight(int x, int y, int length)
    {
        var k = 0;
        for (var c = x + length; c < Width && Contains(y, c) && !IsOccupied(y, c); c++) k++;
        return k;
    }

    /// <summary>
    /// Free placement test (<c>CanPlaceBlock</c>): every cell (row, column + i) is inside the board and empty.
    /// The block's own registered cells count as occupied.
    /// </summary>
    public bool CanPlaceBlock(TBlock block, int column, int row)
    {
        for (var i = 0; i < block.blockType; i++)
            if (!Contains(row, column + i) || IsOccupied(row, column + i)) return false;
        return true;
    }

    /// <summary>
    /// A rainbow block's reach (<c>GetBlockAround</c>): the owners directly above and below each of its cells
    /// (none for a chained block), each once, in box order, above before below; then the block itself.
    /// </summary>
    public List<TBlock> GetBlockAround(TBlock block)
    {
        var result = new List<TBlock>();
        if (!block.hasBlockChain)
        {
            var x = block.GetIntPositionX();
            var y = block.GetIntPositionY();
            for (var i = 0; i < block.blockType; i++)
            {
                if (y + 1 <= Height - 1)
                {
                    var above = Get(y + 1, x + i);
                    if (above != null && !result.Contains(above)) result.Add(above);
                }
                if (y > 0)
                {
                    var below = Get(y - 1, x + i);
                    if (below != null && !result.Contains(below)) result.Add(below);
                }
            }
        }
        result.Add(block);
        return result;
    }

    /// <summary>
    /// Free-move targets for a block of the given length: the left ends of non-overlapping runs of that many
    /// empty cells, counted greedily from the left in every row, bottom row first.
    /// </summary>
    public List<(int row, int column)> FreeMoveTargets(int length)
    {
        var result = new List<(int row, int column)>();
        for (var r = 0; r < Height; r++)
        {
            var run = 0;
            var start = 0;
            for (var c = 0; c < Width; c++)
            {
                if (IsOccupied(r, c)) { run = 0; continue; }
                if (run == 0) start = c;
                run++;
                if (run == length)
                {
                    result.Add((r, start));
                    run = 0;
                }
            }
        }
        return result;
    }
}
