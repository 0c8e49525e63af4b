using System.Collections.Concurrent;
using Stratum.Engine;

namespace Stratum.Desktop.Drawing;

/// <summary>
/// Sprites painted on worker threads while the game already runs, handed to the window's thread as each is finished:
/// the art the first frame did not draw. Only the pixels of the sprites painted since the last hand-over are held.
/// </summary>
internal sealed class LatePainting
{
    private readonly HashSet<Sprite> sprites;
    private readonly ConcurrentQueue<(Sprite Sprite, uint[]? Padded)> painted = new();
    private readonly Task work;

    /// <param name="paint">Paints the sprites, handing each one's padded pixels on by its index as soon as it is
    /// painted (null: its painter failed).</param>
    public LatePainting(IReadOnlyList<Sprite> sprites, Action<IReadOnlyList<Sprite>, Action<int, uint[]?>> paint)
    {
        this.sprites = new HashSet<Sprite>(sprites, ReferenceEqualityComparer.Instance);
        work = Task.Run(() => paint(sprites, (i, padded) => painted.Enqueue((sprites[i], padded))));
    }

    /// <summary>Whether the sprite is one of those being painted.</summary>
    public bool Covers(Sprite sprite) => sprites.Contains(sprite);

    /// <summary>
    /// Hands each sprite painted since the last call to <paramref name="take"/>, on the caller's thread, every sprite
    /// exactly once; with <paramref name="all"/>, first waits for the painting to end. True once every sprite has been
    /// handed on (nothing more will come). A painting that threw throws here.
    /// </summary>
    public bool HandOver(Action<Sprite, uint[]?> take, bool all)
    {
        if (all) work.Wait();
        // Read before emptying the queue: once the work has ended, what is queued is all that will ever come.
        bool ended = work.IsCompleted;
        while (painted.TryDequeue(out var p)) take(p.Sprite, p.Padded);
        if (ended) work.GetAwaiter().GetResult();
        return ended;
    }
}
