/*
 * Starts a new game on each board size and checks, in host time, when it becomes touchable and
 * which rows it then shows.
 */
using Stratum.Engine;
using Stratum.Gameplay;

namespace Stratum.Game.Tests.Gameplay;

public class GameFlowTests
{
    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 10)]
    public void New_game_shows_two_rows_and_a_preview_and_becomes_touchable_after_the_first_settle(bool board8x8, int width)
    {
        using var game = new GameHarness(seed: 5);
        game.Start(board8x8);
        var start = game.host.Time;
        Assert.Equal(width, PlayingController.gridWidth);
        // Three rises at 0.3, 0.6 and 0.9 s; the rebuild 0.4 s later: 1.3 s.
        game.host.RunFor(1.25);
        Assert.NotEqual(GameState.PLAY, game.Playing.currentGameState);
        Assert.True(game.RunUntilPlay(5));
        // The host's clock is measured, not real time, so the speed of the machine doesn't matter.
        Assert.InRange(game.host.Time - start, 1.3, 2.0);
        var picture = game.Playing.gridInGame;
        Assert.False(picture.IsRowEmpty(0));
        Assert.False(picture.IsRowEmpty(1));
        Assert.True(Enumerable.Range(2, PlayingController.gridHeight - 2).All(picture.IsRowEmpty));
        // The three records are the two board rows and, last, the preview row, whose blocks stand
        // at -1.5.
        Assert.Equal(3, game.Playing.BlocksInGame.Count);
        Assert.True(game.Playing.BlocksInGame[^1].blocks.All(b => b.blockObj.transform.position.y == -1.5f));
        Assert.True(game.Playing.gameButtons!.interactable);
    }
}
