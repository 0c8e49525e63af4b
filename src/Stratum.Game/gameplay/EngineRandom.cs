using Stratum.Engine;
using Stratum.Gameplay.Rules;

namespace Stratum.Gameplay;

/// <summary>The engine's seedable generator behind the draw interface of the rules.</summary>
public sealed class EngineRandom : IGameRandom
{
    public static readonly EngineRandom Instance = new();

    public int Range(int minInclusive, int maxExclusive) => GameRandom.Range(minInclusive, maxExclusive);
    public float Range(float minInclusive, float maxInclusive) => GameRandom.Range(minInclusive, maxInclusive);
}
