/*
 * Tests ClearingPass.Select, which decides which blocks one pass removes, and ClearingPass.Points,
 * which counts their cells times the combo counter. Boards are drawn as text with the top row
 * first, so the last string is row 0; a letter names a block and dots are free cells. The local
 * Select helper supplies the board, the booster in use and the row look-up. The tests cover
 * boosters, full rows and a stuck board, and which of them goes first.
 */
using Stratum.Gameplay;
using static Stratum.Gameplay.BoosterController;
using Stratum.Gameplay.Rules;
using Stratum.Gameplay.Board;

namespace Stratum.Game.Tests.Gameplay;

public class ClearingPassTests
{
    /// <summary>
    /// The row look-up rounds a block's height to find its row and swaps a rainbow block for the
    /// blocks around it. By default no booster is active and the combo is 0.
    /// </summary>
    private static ClearSelection<TestBlock> Select(TestBoard board, int combo = 0,
        BoosterType booster = BoosterType.NONE, int row = -1, TestBlock? target = null) =>
        ClearingPass.Select(board.grid, booster, row, target,
            r => board.blocks.Where(b => GridMath.Round(b.y) == r).SelectMany(b => b.rainbow ? board.grid.GetBlockAround(b) : [b]),
            combo);

    [Fact]
    public void Two_full_rows_at_combo_zero_earn_twice_their_cells_and_mark_only_the_upper_row()
    {
        var board = new TestBoard(
            "........",
            "AAABBBCC",
            "DDDDEEEF");
        var selection = Select(board);
        Assert.Equal(ClearSource.FullRows, selection.source);
        // The lower row comes first, and each row runs from left to right.
        Assert.Equal("DEFABC", TestBoard.Letters(selection.clearList));
        Assert.Equal(2, selection.comboBlockLine);
        var mark = Assert.Single(selection.comboLines);
        Assert.Equal((1, 2), (mark.line, mark.ComboxNum));
        // 16 cells times a counter of 2 make 32. The counter rises by one per row, and only the
        // row that brings it to 2 gets a mark.
        Assert.Equal(32, ClearingPass.Points(selection.clearList, selection.comboBlockLine));
    }

    [Theory]
    [InlineData(8, "AAABBBCC", "")]
    [InlineData(8, "AAABBBCC", "A=chain B=stone")]
    [InlineData(10, "AAAABBBBBC", "C=stone,chain")]
    public void One_full_row_at_combo_zero_earns_the_board_width(int width, string row, string kinds)
    {
        // Chain and stone blocks count by their cells like plain ones, so a full row earns 8 or 10
        // at counter 1.
        var board = new TestBoard(width, 2, kinds, new string('.', width), row);
        var selection = Select(board);
        Assert.Equal(1, selection.comboBlockLine);
        Assert.Empty(selection.comboLines);
        Assert.Equal(width, ClearingPass.Points(selection.clearList, selection.comboBlockLine));
    }

    [Fact]
    public void A_streak_multiplies_by_the_counter_after_the_rows_of_the_pass()
    {
        var board = new TestBoard("........", "AAABBBCC");
        var selection = Select(board, combo: 2);
        // The combo of 2 goes up by one for this row before it multiplies: 8 cells × 3 = 24.
        Assert.Equal(3, selection.comboBlockLine);
        Assert.Equal(24, ClearingPass.Points(selection.clearList, 3));
        Assert.Equal((0, 3), (selection.comboLines[0].line, selection.comboLines[0].ComboxNum));
    }

    [Fact]
    public void Rainbow_in_a_full_row_brings_the_blocks_above_and_below_it()
    {
        // R covers columns 2 to 4. G above and E below overlap it and go too; H in column 7 does
        // not and stays.
        var board = new TestBoard(8, 3, "R=rainbow",
            "...GG..H",
            "AARRRBBB",
            "..EE....");
        var selection = Select(board);
        Assert.Equal("AEGRB", TestBoard.Letters(selection.clearList));
        // In the order A, E, G, R, B: 12 cells at counter 1, more than the 8 of the row alone.
        Assert.Equal(2 + 2 + 2 + 3 + 3, ClearingPass.Points(selection.clearList, selection.comboBlockLine));
    }

    [Fact]
    public void Stuck_board_takes_its_lowest_occupied_row_like_a_full_row()
    {
        // The chained A and the iced C leave no block that can move. Row 1 has a gap, yet it is
        // taken, and row 0 is passed over because it is empty.
        var board = new TestBoard(8, 3, "A=chain C=ice",
            "........",
            "AAAA.CCC",
            "........");
        var selection = Select(board, combo: 1);
        Assert.Equal(ClearSource.StuckBoard, selection.source);
        Assert.Equal(new[] { 1 }, selection.rows);
        Assert.Equal("AC", TestBoard.Letters(selection.clearList));
        // The row counts for the streak as a full one does: 1 + 1 = 2.
        Assert.Equal(2, selection.comboBlockLine);
        Assert.Single(selection.comboLines);
    }

    [Fact]
    public void Board_with_one_block_that_can_slide_loses_nothing()
    {
        // The same kinds of fixed blocks, but E and F have free cells beside them, so the board is
        // not stuck.
        var board = new TestBoard(8, 2, "A=chain C=ice",
            "AAAA.CC.",
            "EE.FFFF.");
        var selection = Select(board);
        Assert.Equal(ClearSource.Nothing, selection.source);
        Assert.Empty(selection.clearList);
        Assert.Equal(0, selection.comboBlockLine);
    }

    [Fact]
    public void Sword_takes_the_row_by_rounded_height_with_rainbow_reach_and_leaves_the_combo_alone()
    {
        // Row 0 is full as well, but the booster decides first. A and R are in row 1; G, B and C
        // come in because they touch the rainbow block R.
        var board = new TestBoard(8, 3, "R=rainbow",
            "...GG...",
            "AA.RR...",
            "BBBBCCCC");
        var selection = Select(board, combo: 3, booster: BoosterType.ONE_ROW_DESTROY, row: 1);
        Assert.Equal(ClearSource.RowBooster, selection.source);
        Assert.Equal("AGBCR", TestBoard.Letters(selection.clearList));
        // The combo stays 3, since a row taken by a booster does not lengthen the streak.
        Assert.Equal(3, selection.comboBlockLine);
        Assert.Empty(selection.rows);
    }

    [Fact]
    public void Hammer_takes_its_target_alone_and_without_target_only_cancels()
    {
        // The row is full, yet only B goes: an active booster comes before the full-row rule.
        var board = new TestBoard("........", "AAABBBCC");
        var hit = Select(board, booster: BoosterType.ONE_BLOCK_DESTROY, target: board['B']);
        Assert.Equal(ClearSource.BlockBooster, hit.source);
        Assert.Equal("B", TestBoard.Letters(hit.clearList));
        Assert.Equal(0, hit.comboBlockLine);
        // Without a target nothing is cleared in this pass, not even the full row.
        var miss = Select(board, booster: BoosterType.ONE_BLOCK_DESTROY);
        Assert.Equal(ClearSource.BlockBoosterWithoutTarget, miss.source);
        Assert.Empty(miss.clearList);
    }

    [Fact]
    public void Sword_with_a_negative_row_falls_through_to_full_rows()
    {
        var board = new TestBoard("........", "AAABBBCC");
        // A negative row means that none was chosen, so the booster is passed over and the full
        // row clears as usual.
        var selection = Select(board, booster: BoosterType.ONE_ROW_DESTROY, row: -1);
        Assert.Equal(ClearSource.FullRows, selection.source);
    }
}
