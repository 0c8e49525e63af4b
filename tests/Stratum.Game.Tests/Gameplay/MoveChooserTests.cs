/*
 * Checks that a second MoveChooser search of an unchanged board returns the same move and
 * allocates nothing on the calling thread.
 */
using Stratum.Gameplay.Cli;

namespace Stratum.Game.Tests.Gameplay;

public class MoveChooserTests
{
    [Fact]
    public void A_chooser_that_has_searched_a_board_once_searches_it_again_without_allocating()
    {
        using var game = new GameHarness(seed: 2);
        game.Start(board8x8: false);
        Assert.True(game.RunUntilPlay());
        var chooser = new MoveChooser();
        var first = chooser.Choose(game.Playing.gridInGame, new Random(7));

        // Same seed as the first search, so the moves are comparable; created before the count so
        // its own allocation stays out.
        var random = new Random(7);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = chooser.Choose(game.Playing.gridInGame, random);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(first);
        Assert.Equal(first, again);
        Assert.Equal(0, allocated);
    }
}
