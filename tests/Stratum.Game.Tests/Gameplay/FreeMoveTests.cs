using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Gameplay.Board;

namespace Stratum.Game.Tests.Gameplay;

/// <summary>The free-move booster at the board's edges: the placement test and the drop agree, and no block ever leaves the grid.</summary>
public class FreeMoveTests
{
    private const int FreeMove = 2;

    private static void SelectFreeMove(GameHarness game) => game.host.Click(BoosterController.instance!.rectButtonsBooster[FreeMove]!);

    private static IEnumerable<BlockObj> LiveBlocks() =>
        BlockController.instance.GetAllBlocksInBoard().Where(b => b && !b.Destroy);

    /// <summary>Every block standing on the board covers exactly its grid cells, and no cell is held by a block elsewhere.</summary>
    private static void AssertGridAgreesWithBlocks()
    {
        var grid = PlayingController.instance.gridInGame;
        var expected = new Dictionary<(int, int), BlockObj>();
        foreach (var b in LiveBlocks().Where(b => GridMath.Round(b.transform.position.y) >= 0))
            for (var i = 0; i < b.blockType; i++)
                Assert.True(expected.TryAdd((b.GetIntPositionY(), b.GetIntPositionX() + i), b), $"two blocks on cell ({b.GetIntPositionY()}, {b.GetIntPositionX() + i})");
        for (var r = 0; r < grid.Height; r++)
            for (var c = 0; c < grid.Width; c++)
                Assert.Same(expected.GetValueOrDefault((r, c)), grid.Get(r, c));
        Assert.All(expected.Keys, cell => Assert.InRange(cell.Item1, 0, grid.Height - 1));
    }

    [Theory]
    [InlineData(1.6f, false)]
    [InlineData(2.0f, false)]  // reads back from the screen as 1.9999998
    [InlineData(2.6f, true)]
    public void Past_the_edge_the_placement_test_and_the_drop_use_the_same_rounded_row(float fingerY, bool placed)
    {
        using var game = new GameHarness();
        game.LoadScenario("row 2 .....WWW\nrow 1 .....V..\nrow 0 AA.YYYQQ\n");
        var loaded = game.Picture();
        var freeMoves = BoosterController.instance!.hintInfors[FreeMove].current;

        SelectFreeMove(game);
        game.host.Swipe(GameHarness.Screen(0, 0), GameHarness.Screen(9, fingerY));
        Assert.True(game.RunUntilPlay());

        AssertGridAgreesWithBlocks();
        var a = LiveBlocks().Single(b => b.label == 'A');
        var w = LiveBlocks().Single(b => b.label == 'W');
        if (placed)
        {
            Assert.Equal((6, w.GetIntPositionY() + 1), (a.GetIntPositionX(), a.GetIntPositionY()));
            Assert.Equal(freeMoves - 1, BoosterController.instance.hintInfors[FreeMove].current);
        }
        else
        {
            Assert.Equal(loaded, game.Picture());
            Assert.Equal(freeMoves, BoosterController.instance.hintInfors[FreeMove].current);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rise_that_would_push_a_block_out_of_the_top_ends_the_game_and_nothing_ever_stands_outside(bool board8x8)
    {
        using var game = new GameHarness();
        var width = board8x8 ? 8 : 10;
        var height = board8x8 ? 10 : 12;
        // A column of single blocks up to the row under the top, and a pair to put on it with the free move.
        var rows = Enumerable.Range(1, height - 2).Select(r => $"row {r} C{new string('.', width - 1)}\n");
        game.LoadScenario((board8x8 ? "" : "board 10x12\n") + string.Concat(rows) + $"row 0 C.AA{new string('.', width - 4)}\n");
        var ended = false;
        void OnEnded(int score) => ended = true;
        PlayingController.GameEnded += OnEnded;
        try
        {
            var playing = PlayingController.instance;
            SelectFreeMove(game);
            game.host.Swipe(GameHarness.Screen(2, 0), GameHarness.Screen(0, height + 5));
            var top = LiveBlocks().Single(b => b.label == 'A');
            Assert.Equal(height - 1, GridMath.Round(top.transform.position.y));

            // Frame by frame until the sweep has ended: no block above the top, none in what a save would write.
            for (var frame = 0; frame < 60 * 8; frame++)
            {
                game.host.Step();
                Assert.All(LiveBlocks(), b => Assert.True(GridMath.Round(b.transform.position.y) < height, $"block {b.label} at {b.transform.position.y}"));
                Assert.All(playing.blockIngameToSave().SelectMany(r => r.blocks), b => Assert.InRange(b.currentY, -2, height - 1));
            }
            Assert.True(ended, "the game did not end");
            Assert.DoesNotContain(LiveBlocks(), b => GridMath.Round(b.transform.position.y) >= 0);
        }
        finally
        {
            PlayingController.GameEnded -= OnEnded;
        }
    }
}
