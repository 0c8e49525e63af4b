/*
 * Builds small boards from text rows, top row first, runs FallingPass.Run once on their grid, and
 * compares the resulting picture or the list of moves it returns.
 */
using Stratum.Gameplay;
using Stratum.Gameplay.Rules;

namespace Stratum.Game.Tests.Gameplay;

public class FallingPassTests
{
    /// <summary>
    /// In the last case A rests on nothing until B has dropped onto C. Both must come down one row
    /// in the same pass, so a block has to see where the one below it ended.
    /// </summary>
    [Theory]
    [InlineData(new[] { "AAA.....", "........", "........", "BB......" }, new[] { "........", "........", "AAA.....", "BB......" })]
    [InlineData(new[] { "AAA.....", "........", "........", "........" }, new[] { "........", "........", "........", "AAA....." })]
    [InlineData(new[] { "...AAA..", "....B...", "....C...", "........" }, new[] { "........", "...AAA..", "....B...", "....C..." })]
    [InlineData(new[] { ".AAAA...", "..BB....", "........", "..CC.DDD" }, new[] { "........", ".AAAA...", "..BB....", "..CC.DDD" })]
    public void One_pass_settles_the_whole_board(string[] before, string[] after)
    {
        var board = new TestBoard(before);
        FallingPass.Run(board.grid);
        Assert.Equal(after, board.Picture());
    }

    [Fact]
    public void Block_over_a_two_row_gap_falls_two_rows_and_a_block_resting_on_one_cell_stays()
    {
        var board = new TestBoard(
            "AA...CCC",
            "......D.",
            "......E.");
        // C covers columns 5 to 7 and is held by D in column 6 alone, so A is the only block
        // reported.
        var a = Assert.Single(FallingPass.Run(board.grid));
        Assert.Equal(('A', 2, 0), (a.block.letter, a.fromRow, a.toRow));
        Assert.Equal(new[] { ".....CCC", "......D.", "AA....E." }, board.Picture());
    }

    [Fact]
    public void Pass_reports_nothing_on_a_settled_board()
    {
        Assert.Empty(FallingPass.Run(new TestBoard("AA......", "BBB.CC..").grid));
    }

    [Fact]
    public void Block_marked_for_removal_is_reported_but_keeps_its_cells()
    {
        var board = new TestBoard("AA......", "........");
        board['A'].destroy = true;
        var move = Assert.Single(FallingPass.Run(board.grid));
        // The reported target is row 0, while the picture still shows the block in row 1.
        Assert.Equal(0, move.toRow);
        Assert.Equal(new[] { "AA......", "........" }, board.Picture());
    }
}
