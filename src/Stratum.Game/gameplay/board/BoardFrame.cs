using Stratum.Engine;

namespace Stratum.Gameplay.Board;

/// <summary>Where a board's frame lies in the play field: around its cells and the preview strip under them.</summary>
public static class BoardFrame
{
    /// <summary>The frame's bottom edge: it takes in the preview row (centre −1.5) and no more.</summary>
    public const float Bottom = -2.25f;

    /// <summary>The frame's margin beyond the outer cells' edges, left, right and top.</summary>
    public const float Margin = 0.2f;

    /// <summary>The frame of a board of <paramref name="width"/> × <paramref name="height"/> cells (cells centred on whole units).</summary>
    public static Rect Of(int width, int height) =>
        Rect.MinMax(-0.5f - Margin, Bottom, width - 0.5f + Margin, height - 0.5f + Margin);
}
