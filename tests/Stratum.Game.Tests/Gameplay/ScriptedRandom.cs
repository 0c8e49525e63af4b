/*
 * Gives tests two sources of draws behind IGameRandom. One hands out a fixed queue of answers,
 * logs each draw with its bounds and fails the test when the queue runs dry or an answer does not
 * fit; the other repeats the same sequence for the same seed.
 */
using Stratum.Gameplay;
using Stratum.Gameplay.Rules;

namespace Stratum.Game.Tests.Gameplay;

/// <summary>Answers draws from a script and records every draw, so tests can pin the order of draws.</summary>
internal sealed class ScriptedRandom : IGameRandom
{
    private readonly Queue<float> answers;
    public readonly List<string> draws = new();

    public ScriptedRandom(params float[] answers) => this.answers = new Queue<float>(answers);

    public int Remaining => answers.Count;

    public int Range(int minInclusive, int maxExclusive)
    {
        draws.Add($"int[{minInclusive},{maxExclusive})");
        // An answer is used up even when the range is empty, so the script must hold one for that
        // draw too. Fractions are cut off: 2.9 answers 2.
        var value = (int)Next();
        if (maxExclusive <= minInclusive) return minInclusive;
        Assert.InRange(value, minInclusive, maxExclusive - 1);
        return value;
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        draws.Add($"real[{minInclusive},{maxInclusive}]");
        var value = Next();
        Assert.InRange(value, minInclusive, maxInclusive);
        return value;
    }

    private float Next()
    {
        // The caller logs the draw before asking for its answer, so this message ends with the
        // draw that had none.
        Assert.True(answers.Count > 0, "more draws than scripted: " + string.Join(" ", draws));
        return answers.Dequeue();
    }
}

/// <summary>System.Random behind the draw interface, for sweeps over many rows.</summary>
internal sealed class SeededRandom(int seed) : IGameRandom
{
    private readonly Random random = new(seed);
    /// <summary>
    /// An empty range returns its lower bound without using a draw, where Random.Next would throw
    /// if the bounds were reversed.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (float)random.NextDouble() * (maxInclusive - minInclusive);
}
