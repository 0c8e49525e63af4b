namespace Stratum.Gameplay.Rules;

/// <summary>
/// The draws the game makes from the engine generator. Row generation depends on their exact ranges
/// and order, so rules take this interface instead of reaching for a generator themselves.
/// </summary>
public interface IGameRandom
{
    /// <summary>A whole number from min up to but excluding max; min when max ≤ min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A real number uniform in [min, max], both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);
}
