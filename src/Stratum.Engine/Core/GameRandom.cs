namespace Stratum.Engine;

/// <summary>
/// The engine's one seedable generator, used by game rules (row generation). Effects that must not disturb
/// a reproducible game (particles) use their own generators. Main thread only.
/// </summary>
public static class GameRandom
{
    // The world's generator; a world that is never seeded starts from a seed of its own start-up.
    private sealed class Generator
    {
        public int seed;
        public Random random;

        public Generator(int seed)
        {
            this.seed = seed;
            random = new Random(seed);
        }
    }

    private static Generator Own => World.Ambient.Services.GetOrAdd(() => new Generator(Environment.TickCount & int.MaxValue));
    private static Random random => Own.random;

    /// <summary>The seed last passed to <see cref="Seed"/>, or the one chosen at the world's start-up.</summary>
    public static int CurrentSeed => Own.seed;

    /// <summary>Restarts the current world's sequence; the same seed gives the same draws.</summary>
    public static void Seed(int seed) => World.Ambient.Services.Set(new Generator(seed));

    /// <summary>An integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [minInclusive, maxInclusive].</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)random.NextDouble() * (maxInclusive - minInclusive);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)random.NextDouble();
}
