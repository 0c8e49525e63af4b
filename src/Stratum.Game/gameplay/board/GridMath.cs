namespace Stratum.Gameplay.Board;

/// <summary>
/// The two position-to-cell conversions of the board. Each use is fixed: truncation for grid
/// registration, falling, slide limits and neighbours; rounding (halves to even) for the on-board
/// filter, the per-row block lists, the drop cell and the touched row of a booster.
/// </summary>
public static class GridMath
{
    /// <summary>Truncation toward zero: −1.5 gives −1, 2.9 gives 2.</summary>
    public static int Truncate(float value) => (int)value;

    /// <summary>Nearest whole number, exact halves to the even neighbour: −1.5 gives −2, 2.5 gives 2.</summary>
    public static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
