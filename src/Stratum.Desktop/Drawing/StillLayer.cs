using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;

namespace Stratum.Desktop.Drawing;

/// <summary>
/// The still start of the draw list drawn into a texture of the target's size, over the same clear as the frame's, so
/// that copying its box gives exactly the pixels drawing the items would. It holds only while every frame since it was
/// drawn kept those items and the same target, letterbox and clear colours.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    /// <summary>What the layer's pixels depend on besides its items; <see cref="ForWindow"/>: copied into the window
    /// rather than into another texture.</summary>
    public readonly record struct Key(int Width, int Height, Letterbox Box, XColor Background, XColor Bars, bool ForWindow);

    private Key key;
    // Items [0, end) are in the texture; -1: nothing usable.
    private int end = -1;
    // A layer found not worth keeping is not drawn again while the still part stays the same.
    private Key refusedKey;
    private int refusedEnd = -1;

    /// <summary>Collects what the layer's quads cover while it is drawn.</summary>
    public DrawnArea Drawn { get; } = new();

    public RenderTarget2D? Texture { get; private set; }

    /// <summary>The layer was drawn for the window: its rows lie bottom-up in the texture.</summary>
    public bool ForWindow => key.ForWindow;

    /// <summary>The box of target pixels the layer's items touch; the rest of the texture is the clear.</summary>
    public Rectangle Bounds { get; private set; }

    /// <summary>
    /// Where this frame's drawing starts, given that its items before <paramref name="stillEnd"/> are still: past the
    /// layer when it holds exactly those, else at the first item. With <paramref name="redraw"/> the layer is
    /// to be drawn again up to <paramref name="stillEnd"/> first, and the frame starts there if it is kept.
    /// </summary>
    public int Plan(Key now, int stillEnd, out bool redraw)
    {
        redraw = false;
        // An item of the layer changed since it was drawn, or what it was drawn into: it shows something else now.
        if (now != key || stillEnd < end) end = -1;
        if (stillEnd <= 0) return 0;
        if (stillEnd == end) return end;
        if (refusedEnd == stillEnd && refusedKey == now) return 0;
        redraw = true;
        return stillEnd;
    }

    /// <summary>The texture to draw the layer into (made or remade for the target's size).</summary>
    public RenderTarget2D Target(GraphicsDevice device, Key now)
    {
        if (Texture == null || Texture.Width != now.Width || Texture.Height != now.Height)
        {
            Texture?.Dispose();
            Texture = new RenderTarget2D(device, now.Width, now.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        end = -1;
        return Texture;
    }

    /// <summary>After the layer was drawn up to <paramref name="drawnEnd"/>: keeps it when copying its box shades no
    /// more pixels than its quads did (true), else drops it and does not try the same again.</summary>
    public bool Keep(Key now, int drawnEnd)
    {
        var bounds = Drawn.Bounds;
        if (Drawn.Shaded < bounds.Width * (double)bounds.Height)
        {
            (refusedKey, refusedEnd) = (now, drawnEnd);
            return false;
        }
        (key, end, Bounds) = (now, drawnEnd, bounds);
        return true;
    }

    public void Dispose()
    {
        Texture?.Dispose();
        Texture = null;
        end = -1;
    }
}
