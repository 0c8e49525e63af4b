using Stratum.Engine;

namespace Stratum.Game.Tests.Gameplay;

public class SteadyPlayFrameTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_of_a_game_waiting_for_the_next_move_allocates_nothing(bool board8x8)
    {
        using var game = new GameHarness(seed: 4);
        var items = new List<DrawItem>();
        game.host.World.Draw += () => DrawList.Build(game.host.World, items);
        game.Start(board8x8);
        Assert.True(game.RunUntilPlay());
        // One real move, so that a row has risen, blocks have fallen and the score has counted up before the count.
        var mover = new Stratum.Gameplay.Cli.MoveChooser();
        var move = mover.Choose(game.Playing.gridInGame, new Random(1));
        Assert.NotNull(move);
        var m = move.Value;
        game.Move(m.block.GetIntPositionY(), m.block.GetIntPositionX(), m.toColumn);
        Assert.True(game.RunUntilPlay());
        game.host.RunFor(3);
        // A mouse resting over the board looks for what is under it every frame.
        game.host.Hover(GameHarness.Screen(2, 2));
        for (var i = 0; i < 30; i++) game.host.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) game.host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(items.Count > 50, $"the game screen draws {items.Count} items");
        Assert.Equal(0, allocated);
    }
}
