namespace Stratum.Gameplay.Board;

/// <summary>One row of an occupancy grid: index = column; a cell holds the block covering it, or null.</summary>
public sealed class GridList<TBlock> where TBlock : class
{
    public readonly List<TBlock?> gridList;

    public GridList(int width)
    {
        gridList = new List<TBlock?>(width);
        for (var c = 0; c < width; c++) gridList.Add(null);
    }
}
