using Stratum.Engine;

namespace Stratum.Desktop.Drawing;

/// <summary>
/// How much of the start of the draw list has stayed the same, item for item, over the last <see cref="Frames"/>
/// frames: the part that can be drawn once into a texture and copied from there (the backdrop, the board's frame and
/// cells under the moving blocks). Only a part unchanged for a while is worth it: drawing it once more costs a copy.
/// </summary>
internal sealed class StablePrefix
{
    /// <summary>Frames a leading item must stay unchanged before it counts as still. Longer than a scaled text takes
    /// to settle to its real size (<see cref="SceneRenderer"/>), so a still item also draws as it will go on drawing.</summary>
    public const int Frames = 30;

    private readonly List<DrawItem> previous;
    // Per frame, the length of the part equal to the frame before; a ring over the last Frames frames.
    private readonly int[] unchanged = new int[Frames];
    private int next, seen;

    public StablePrefix(int capacity = 0) => previous = new(capacity);

    /// <summary>Records this frame's items and returns how many leading ones equal those of every one of the last
    /// <see cref="Frames"/> frames (0 until that many frames were seen).</summary>
    public int Observe(List<DrawItem> items)
    {
        int same = 0, common = Math.Min(items.Count, previous.Count);
        while (same < common && items[same] == previous[same]) same++;
        previous.Clear();
        previous.AddRange(items);
        // The first frame has nothing to equal.
        if (seen++ == 0) same = 0;
        unchanged[next] = same;
        next = (next + 1) % Frames;
        if (seen < Frames + 1) return 0;
        int still = int.MaxValue;
        foreach (var n in unchanged) still = Math.Min(still, n);
        return still;
    }
}
