namespace Stratum.Engine;

/// <summary>
/// A generator that draws exactly what <see cref="System.Random"/> made with the same seed draws (its subtractive
/// algorithm for seeded instances), but can be seeded again in place: a pooled effect reseeds it per burst without
/// making a new generator.
/// </summary>
public sealed class SeededRandom
{
    private readonly int[] seedArray = new int[56];
    private int inext;
    private int inextp;

    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>Starts over: the draws that follow are those of a new generator with this seed.</summary>
    public void Reseed(int seed)
    {
        var mj = 161803398 - (seed == int.MinValue ? int.MaxValue : Math.Abs(seed));
        seedArray[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = seedArray[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                seedArray[i] -= seedArray[1 + n];
                if (seedArray[i] < 0) seedArray[i] += int.MaxValue;
            }
        }
        inext = 0;
        inextp = 21;
    }

    /// <summary>A draw in [0, 1).</summary>
    public double NextDouble() => Sample() * (1.0 / int.MaxValue);

    private int Sample()
    {
        var next = inext + 1 >= 56 ? 1 : inext + 1;
        var nextp = inextp + 1 >= 56 ? 1 : inextp + 1;
        var value = seedArray[next] - seedArray[nextp];
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        seedArray[next] = value;
        inext = next;
        inextp = nextp;
        return value;
    }
}
