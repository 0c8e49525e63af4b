/*
 * Checks the occupancy queries of OccupancyGrid on small boards drawn as text: refill count,
 * top-row test, sliding room, rainbow reach, free targets, placement and row owners. TestBoard
 * builds the grid from the picture, where the last string is row 0, a dot is a free cell and a run
 * of one letter is one block. Tests then look a block up by its letter and pass it to the grid. A
 * few tests skip the picture and use the grid or GridMath directly.
 */
using Stratum.Gameplay;
using Stratum.Gameplay.Board;

namespace Stratum.Game.Tests.Gameplay;

public class OccupancyGridTests
{
    /// <summary>
    /// Any block in row 2 or higher gives 0. Otherwise an empty row 0 gives 2, even with CC in row
    /// 1, and a filled row 0 gives 1 if row 1 is empty or 0 if it is not.
    /// </summary>
    [Theory]
    [InlineData(2, "........", "........", "........", "........")]
    [InlineData(1, "........", "........", "........", "AAA.BB..")]
    [InlineData(0, "........", "........", "CC......", "AAA.BB..")]
    [InlineData(0, "........", "D.......", "........", "........")]
    [InlineData(0, "E.......", "........", "CC......", "AAA.BB..")]
    [InlineData(2, "........", "........", "CC......", "........")]
    public void Rows_to_refill_follow_rows_zero_and_one_only_when_the_rest_is_empty(int expected, params string[] picture)
    {
        Assert.Equal(expected, new TestBoard(picture).grid.GetLineWhenBoardEmpty());
    }

    [Fact]
    public void Top_row_test_ignores_a_full_board_below_it()
    {
        var board = new TestBoard("........", "AAAABBBB", "CCCCDDDD", "EEEEFFFF");
        // Row 3 is the top here and is empty, so 1 finds nothing; 2 reaches down to row 2, where A
        // and B lie.
        Assert.False(board.grid.HasObjLimitHeight(1));
        Assert.True(board.grid.HasObjLimitHeight(2));
        Assert.True(new TestBoard(".......G", "........").grid.HasObjLimitHeight(1));
    }

    [Theory]
    // picture, letter, lowest column, highest column, free left, free right, can slide
    [InlineData("..AA.B..", 'A', 0, 3, 2, 1, true)]
    [InlineData("BAAC....", 'A', 1, 1, 0, 0, false)]
    [InlineData("AAA.....", 'A', 0, 5, 0, 5, true)]
    [InlineData(".....AAA", 'A', 0, 5, 5, 0, true)]
    public void Sliding_room_stops_at_neighbours_and_edges(string row, char letter, int min, int max, int left, int right, bool canSlide)
    {
        var board = new TestBoard(row);
        var block = board[letter];
        // The limits are columns for the block's left cell, so its length counts: in ..AA.B.. the
        // two-cell A can start no further right than 3, one step from its column 2.
        Assert.Equal(min, board.grid.PointCanMoveInLine(block, false));
        Assert.Equal(max, board.grid.PointCanMoveInLine(block, true));
        Assert.Equal(left, board.grid.PointCanMoveInLineDelta(block, false));
        Assert.Equal(right, board.grid.PointCanMoveInLineDelta(block, true));
        Assert.Equal(canSlide, board.grid.BlockCanMoveInLine(block));
    }

    [Theory]
    [InlineData("A=chain")]
    [InlineData("A=ice")]
    public void Chained_and_iced_blocks_count_as_unable_to_slide(string kinds)
    {
        var board = new TestBoard(8, 1, kinds, "..AA....");
        // Chain and ice force the delta to 0, although four cells to the right are free.
        Assert.Equal(0, board.grid.PointCanMoveInLineDelta(board['A'], true));
        Assert.False(board.grid.BlockCanMoveInLine(board['A']));
        // The plain room queries still report the free cells.
        Assert.Equal(6, board.grid.PointCanMoveInLine(board['A'], true));
    }

    [Fact]
    public void Stone_block_slides_by_its_free_cells()
    {
        // Stone, unlike chain and ice, does not hold a block in place.
        var board = new TestBoard(8, 1, "A=stone", "..AA....");
        Assert.True(board.grid.BlockCanMoveInLine(board['A']));
    }

    [Fact]
    public void Preview_block_truncates_to_row_minus_one_and_is_never_registered()
    {
        var grid = new OccupancyGrid<TestBlock>(8, 10);
        var preview = new TestBlock { x = 2, y = -1.5f, length = 3, letter = 'P' };
        // Truncation goes toward zero, giving -1, while GridMath.Round sends the half to the even
        // -2; the two conversions are not interchangeable below the board.
        Assert.Equal(-1, preview.GetIntPositionY());
        Assert.Equal(-2, GridMath.Round(preview.y));
        // A block whose row is negative must be ignored without throwing and leave all ten rows
        // empty.
        grid.Register(preview);
        Assert.True(Enumerable.Range(0, 10).All(grid.IsRowEmpty));
    }

    [Theory]
    [InlineData(-1.5f, -2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.49f, 2)]
    [InlineData(-0.5f, 0)]
    public void Rounding_sends_halves_to_the_even_neighbour(float value, int expected) => Assert.Equal(expected, GridMath.Round(value));

    [Fact]
    public void Rainbow_reach_takes_blocks_above_and_below_its_cells_never_beside()
    {
        var board = new TestBoard(8, 3, "R=rainbow",
            ".AA..B..",
            "CRRRD...",
            "EEFF.GG.");
        // R covers columns 1 to 3, so it takes A above and E and F below. B and G start at column
        // 5, and C and D only touch its sides. A and F each touch R in two columns but are listed
        // once.
        var reach = board.grid.GetBlockAround(board['R']);
        Assert.Equal("AEFR", TestBoard.Letters(reach));
    }

    [Fact]
    public void Rainbow_reach_at_the_edges_goes_one_way_and_a_chained_rainbow_reaches_itself()
    {
        var top = new TestBoard(8, 2, "R=rainbow", "RR......", "AB......");
        Assert.Equal("ABR", TestBoard.Letters(top.grid.GetBlockAround(top['R'])));
        var bottom = new TestBoard(8, 2, "R=rainbow", "AA......", "RR......");
        Assert.Equal("AR", TestBoard.Letters(bottom.grid.GetBlockAround(bottom['R'])));
        // The chain cuts the reach down to the rainbow itself, though A lies directly above.
        var chained = new TestBoard(8, 2, "R=rainbow,chain", "AA......", "RR......");
        Assert.Equal("R", TestBoard.Letters(chained.grid.GetBlockAround(chained['R'])));
    }

    [Theory]
    [InlineData(1, 0, false, "AIR")]
    [InlineData(1, 7, false, "HPR")]
    [InlineData(2, 0, false, "AIBJR")]
    [InlineData(3, 5, false, "FNGOHPR")]
    [InlineData(4, 0, false, "AIBJCKDLR")]
    [InlineData(4, 2, false, "CKDLEMFNR")]
    [InlineData(5, 0, false, "AIBJCKDLEMR")]
    [InlineData(5, 3, false, "DLEMFNGOHPR")]
    [InlineData(1, 0, true, "R")]
    [InlineData(3, 5, true, "R")]
    [InlineData(5, 0, true, "R")]
    public void Rainbow_reach_is_the_cells_right_above_and_below_the_block_and_nothing_diagonal(int length, int column, bool chained, string expected)
    {
        // Every cell above and below is its own block, so a reach one cell too wide on either side shows.
        var middle = new string('.', column) + new string('R', length) + new string('.', 8 - column - length);
        // The expected letters also fix the order: column by column, above before below, with the
        // rainbow last. Length 3 at column 5 gives F N, G O, H P, then R.
        var board = new TestBoard(8, 3, chained ? "R=rainbow,chain" : "R=rainbow", "ABCDEFGH", middle, "IJKLMNOP");
        Assert.Equal(expected, TestBoard.Letters(board.grid.GetBlockAround(board['R'])));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(8, 0)]
    [InlineData(-1, 10)]
    [InlineData(8, -1)]
    public void A_grid_without_cells_is_refused(int width, int height)
    {
        // One dimension below 1 is enough for refusal, and the message names both.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new OccupancyGrid<TestBlock>(width, height));
        Assert.Contains($"grid {width}x{height} is empty", e.Message);
    }

    [Fact]
    public void Free_move_targets_are_greedy_non_overlapping_runs_and_the_block_itself_counts_as_occupied()
    {
        var board = new TestBoard(
            "........",
            "AAAABBB.",
            ".....CCC",
            "DD.EE...");
        // Targets are (row, column) pairs, scanned from row 0 up and left to right, each run
        // starting after the previous one. Row 1 has five free cells, giving starts 0 and 2 with
        // column 4 left over; row 2 has a single free cell and gives none.
        var targets = board.grid.FreeMoveTargets(2);
        Assert.Equal(new[] { (0, 5), (1, 0), (1, 2), (3, 0), (3, 2), (3, 4), (3, 6) }, targets);
        Assert.Empty(new TestBoard("AAAA.BBB", "CCC.DDDD").grid.FreeMoveTargets(2));
    }

    [Fact]
    public void Free_placement_refuses_cells_that_overlap_the_blocks_own_old_cells()
    {
        var board = new TestBoard("........", "..AAA...");
        var a = board['A'];
        // The arguments are column, then row. A occupies columns 2 to 4, so starting at 3 hits its
        // own cells, while 5 to 7 is clear. On row 1, starting at 6 would need column 8, past the
        // edge.
        Assert.False(board.grid.CanPlaceBlock(a, 3, 0));
        Assert.True(board.grid.CanPlaceBlock(a, 5, 0));
        Assert.True(board.grid.CanPlaceBlock(a, 0, 1));
        Assert.False(board.grid.CanPlaceBlock(a, 6, 1));
    }

    [Fact]
    public void Row_owners_are_distinct_and_in_column_order()
    {
        // The letters are out of alphabetical order on purpose, so sorting by letter would fail;
        // the gap at column 5 adds no entry.
        var board = new TestBoard("BBAAA.CC");
        Assert.Equal("BAC", TestBoard.Letters(board.grid.GetListObjPositionY(0)));
    }
}
