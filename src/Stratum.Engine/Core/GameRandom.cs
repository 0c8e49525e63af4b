namespace Stratum.Engine;

/// <summary>
/// The engine's one seedable generator, used by game rules (row generation). Effects that must not disturb
/// a reproducible game (particles) use their own generators. Main thread only.
/// </summary>
public static class GameRandom
{
    private static Random random = new();

    /// <summary>The seed last passed to <see cref="Seed"/>, or the one chosen at start-up.</summary>
    public static int CurrentSeed { get; private set; } = InitialSeed();

    static GameRandom() => random = new Random(CurrentSeed);

    private static int InitialSeed() => Environment.TickCount & int.MaxValue;

    /// <summary>Restarts the sequence; the same seed gives the same draws.</summary>
    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        random = new Random(seed);
    }

    /// <summary>An integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [minInclusive, maxInclusive].</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)random.NextDouble() * (maxInclusive - minInclusive);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)random.NextDouble();
}
