using Stratum.Desktop.Drawing;
using Stratum.Engine;

namespace Stratum.Desktop.Tests.Drawing;

public class LatePaintingTests
{
    [Fact]
    public void PaintedSpritesAreHandedOverAsTheyComeEachOnceAndASpriteNeededEarlierIsWaitedFor()
    {
        var sprites = Enumerable.Range(0, 6).Select(i => new Sprite("late-" + i, 1, 1, c => c.Clear(Color.white))).ToList();
        using var second = new ManualResetEventSlim();
        var painting = new LatePainting(sprites, (all, painted) =>
        {
            painted(0, [1u]);
            // The rest only once the window has taken the first: a frame's hand-over never waits for the painting.
            second.Wait();
            Parallel.For(1, all.Count, i => painted(i, i == 3 ? null : [(uint)i + 1]));
        });
        var got = new List<(Sprite, uint[]?)>();

        while (got.Count == 0) Assert.False(painting.HandOver((s, p) => got.Add((s, p)), all: false));
        Assert.Equal(sprites[0], Assert.Single(got).Item1);
        Assert.Equal([1u], got[0].Item2!);
        Assert.True(painting.Covers(sprites[5]));
        Assert.False(painting.Covers(new Sprite("other", 1, 1, _ => { })));

        // A sprite drawn before it was painted: the hand-over waits for the painting to end and gives all the rest.
        second.Set();
        Assert.True(painting.HandOver((s, p) => got.Add((s, p)), all: true));
        Assert.Equal(sprites, got.Select(g => g.Item1).OrderBy(s => s.name));
        Assert.Null(got.Single(g => g.Item1 == sprites[3]).Item2); // its painter failed: the atlas paints it itself
        Assert.True(painting.HandOver((s, p) => got.Add((s, p)), all: false));
        Assert.Equal(6, got.Count);
    }
}
