/*
 * Checks that a reseeded SeededRandom gives exactly the doubles System.Random gives for the same
 * seed.
 */
using Stratum.Engine;

namespace Stratum.Engine.Tests;

public class SeededRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(12345)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Draws_what_a_system_generator_with_the_same_seed_draws_also_after_a_reseed(int seed)
    {
        var own = new SeededRandom(99);
        for (var i = 0; i < 10; i++) own.NextDouble(); // a used generator, seeded again
        own.Reseed(seed);
        var system = new Random(seed);
        // Compared without tolerance over 2000 draws, so leftover state from seed 99 would show.
        for (var i = 0; i < 2000; i++) Assert.Equal(system.NextDouble(), own.NextDouble());
    }
}
