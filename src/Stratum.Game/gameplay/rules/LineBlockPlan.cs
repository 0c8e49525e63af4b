namespace Stratum.Gameplay.Rules;

/// <summary>One block of a generated row, before any scene object exists for it.</summary>
public readonly record struct LineBlockPlan(int column, int length, int colorID, bool chain, bool stone, bool ice, bool rainbow)
{
    /// <summary>Index into the block templates and sprite lists (length − 1).</summary>
    public int lengthIndex => length - 1;
}
