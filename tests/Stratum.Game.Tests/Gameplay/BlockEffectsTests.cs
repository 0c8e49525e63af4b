/*
 * Checks that BlockEffects.Burst reuses an idle emitter instead of making another. Two bursts with
 * different sprites are played out first, then a third is measured for allocations and inspected
 * in the scene.
 */
using Stratum.Engine;
using Stratum.Gameplay;

namespace Stratum.Game.Tests.Gameplay;

public class BlockEffectsTests
{
    [Fact]
    public void A_burst_after_earlier_ones_died_out_reuses_their_emitter_draws_on_top_and_allocates_nothing()
    {
        using var game = new GameHarness(seed: 4);
        game.Start();
        Assert.True(game.RunUntilPlay());
        var block = BlockController.instance.GetAllBlocksInBoard()[0];
        foreach (var sprite in new[] { "piece", "spark" })
        {
            BlockEffects.Burst(block, sprite, Color.white, 6, 1f, 2f, 0.2f, 0.3f, 0.2f, 0f);
            // Lets the burst die out, so the next one finds the emitter idle.
            game.host.RunFor(0.5);
        }
        var later = new GameObject("later"); // made after the emitter: a new emitter would come after it

        // Counts this thread only, so tests running side by side do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        BlockEffects.Burst(block, "piece", Color.white, 6, 1f, 2f, 0.2f, 0.3f, 0.2f, 0f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var emitters = game.host.World.Roots.Where(r => r.name.StartsWith("fx_", StringComparison.Ordinal)).ToList();
        var reused = Assert.Single(emitters);
        Assert.Equal("fx_piece", reused.name);
        Assert.Equal(6, reused.GetComponent<ParticleEmitter>()!.Particles.Count);
        // A higher sibling index than the later object means the reused emitter was moved to the
        // end.
        Assert.True(reused.transform.GetSiblingIndex() > later.transform.GetSiblingIndex());
    }
}
