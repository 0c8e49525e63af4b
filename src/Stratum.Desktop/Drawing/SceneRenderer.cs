using Microsoft.Xna.Framework.Graphics;
using Stratum.Engine;
using EColor = Stratum.Engine.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Stratum.Desktop.Drawing;

/// <summary>
/// Draws one frame of a world into the letterbox: the camera's background, then the engine's draw list
/// (world sprites, particles and texts by sorting order, then the canvases) in its order. The draw list
/// is in the engine's logical screen (1080 × 1920, y up); window space is y down, so y flips on the way.
/// The start of the list that has stayed the same for a while (<see cref="StablePrefix"/>) is drawn once into a
/// texture of the target's size and copied from there, opaque, while it stays the same: the same pixels for a
/// fraction of the blending (the board's frame and cells, a dialog's dimmed screen).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly SpriteAtlas atlas;
    private readonly FontLibrary fonts;
    private readonly RasterizerState scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    // Room from the start for a busy board with its effects (≈ 470 items after 40 s of the busiest play), so the
    // lists of every frame do not grow, each growth a copy, in the middle of play.
    internal const int BusyFrameItems = 1024;
    private readonly List<DrawItem> items = new(BusyFrameItems);
    private Letterbox box;
    private Rectangle clip;
    private bool begun;
    private bool additive;
    private readonly StablePrefix stable = new(BusyFrameItems);
    private readonly StillLayer still = new();
    // Set while the still layer is being drawn: what its quads cover.
    private DrawnArea? drawn;
    // Set while the still layer is being drawn for the window (see DrawStillLayer), with the projection that does it.
    private bool mirrored;
    private BasicEffect? mirror;
    private readonly RenderTargetBinding[] targets = new RenderTargetBinding[1];
    // Premultiplied colours added onto the target: the light of a hovered element.
    private static readonly BlendState Add = new()
    {
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero, AlphaDestinationBlend = Blend.One,
    };

    public SceneRenderer(GraphicsDevice device, SpriteBatch batch, SpriteAtlas atlas, FontLibrary fonts)
    {
        this.device = device;
        this.batch = batch;
        this.atlas = atlas;
        this.fonts = fonts;
    }

    /// <summary>Items drawn in the last frame (for diagnostics).</summary>
    public int ItemCount => items.Count;

    /// <summary>Stopwatch ticks the last <see cref="Render"/> spent building the draw list, and handing it to the batch.</summary>
    public long LastBuildTicks { get; private set; }
    public long LastSubmitTicks { get; private set; }

    /// <summary>Draws the world into the current render target: the bars around the letterbox in
    /// <paramref name="bars"/>, the world inside it.</summary>
    public void Render(World world, Letterbox letterbox, XColor bars)
    {
        if (letterbox.IsEmpty)
        {
            device.Clear(bars);
            return;
        }
        box = letterbox;
        var whole = new Rectangle(box.X, box.Y, box.Width, box.Height);
        AgeTextLayouts();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawList.Build(world, items);
        var background = Premultiply(Camera.main?.backgroundColor ?? EColor.FromRgb(0x1B, 0x1E, 0x2B));
        var viewport = device.Viewport;
        items.RemoveRange(0, DrawList.FirstVisible(items, box.ReferenceWidth, box.ReferenceHeight));
        var key = new StillLayer.Key(viewport.Width, viewport.Height, box, background, bars, ForWindow: device.RenderTargetCount == 0);
        int from = still.Plan(key, stable.Observe(items), out bool redraw);
        // Only what is drawn item by item: the layer's items stay as they are, or a cover passing over them (the combo
        // banner) would change the list's still start every frame it moves.
        KeepVisible(from, whole);
        PrepareTexts(redraw ? 0 : from);
        long built = System.Diagnostics.Stopwatch.GetTimestamp();
        if (redraw && !DrawStillLayer(key, whole, from)) from = 0;
        ClearTo(whole, bars, background);
        if (from > 0) CopyStillLayer(whole);
        DrawItems(whole, from);
        LastBuildTicks = built - started;
        LastSubmitTicks = System.Diagnostics.Stopwatch.GetTimestamp() - built;
    }

    /// <summary>The bars around the letterbox and the camera's background in it; leaves the batch begun.</summary>
    private void ClearTo(Rectangle whole, XColor bars, XColor background)
    {
        clip = whole;
        additive = false;
        var viewport = device.Viewport;
        if (whole == new Rectangle(0, 0, viewport.Width, viewport.Height))
        {
            // The letterbox fills the target: one clear gives the same pixels as the background blended over the
            // cleared bars (opaque, since the bars are) for a fraction of a full-window blended pass.
            device.Clear(new XColor(background.R, background.G, background.B, (byte)255));
            Begin();
        }
        else
        {
            device.Clear(bars);
            Begin();
            FillRect(whole, background);
        }
    }

    /// <summary>Draws the items up to <paramref name="end"/> into the still
    /// layer's texture, over the same clear as the frame's; false (the layer dropped) when copying its box would cost
    /// more than drawing them.</summary>
    /// <remarks>MonoGame draws into a texture with the rows turned over (GL keeps them bottom-up, and a texture must
    /// read the right way up). A pixel centre lying exactly on a quad's edge — common, since the canvas is halved into
    /// the window — then falls on the other side of that edge than in the window, and the layer would show edges a
    /// pixel off. For the window the layer is drawn with the y axis turned over once more, so every quad lands on the
    /// same window coordinates and covers the same pixels as in the window, and copied back turned over. (Mesa's
    /// rasteriser still interpolates texture coordinates from the other edge there: a few edge pixels of a layer can
    /// come out one step of 255 apart from drawing them directly.)</remarks>
    private bool DrawStillLayer(StillLayer.Key key, Rectangle whole, int end)
    {
        var target = still.Target(device, key);
        device.GetRenderTargets(targets);
        var previous = device.RenderTargetCount > 0 ? targets[0].RenderTarget as RenderTarget2D : null;
        device.SetRenderTarget(target);
        drawn = still.Drawn;
        drawn.Clear();
        mirrored = key.ForWindow;
        try
        {
            ClearTo(whole, key.Bars, key.Background);
            DrawItems(whole, 0, end);
        }
        finally
        {
            drawn = null;
            mirrored = false;
            device.SetRenderTarget(previous);
        }
        return still.Keep(key, end);
    }

    /// <summary>The still layer's box, copied pixel for pixel over the cleared target.</summary>
    private void CopyStillLayer(Rectangle whole)
    {
        var bounds = still.Bounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        End();
        device.ScissorRectangle = whole;
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, scissor);
        if (still.ForWindow)
            batch.Draw(still.Texture!, bounds, Mirrored(bounds), XColor.White, 0f, XVector2.Zero, SpriteEffects.FlipVertically, 0f);
        else
            batch.Draw(still.Texture!, bounds, bounds, XColor.White);
        batch.End();
        Begin();
    }

    /// <summary>Draws one canvas alone (its canvas component may be off) into the current render target inside the letterbox.</summary>
    public void RenderCanvas(GameObject canvasRoot, Letterbox letterbox)
    {
        if (letterbox.IsEmpty) return;
        box = letterbox;
        var whole = new Rectangle(box.X, box.Y, box.Width, box.Height);
        clip = whole;
        additive = false;
        DrawList.BuildCanvas(canvasRoot, items);
        items.RemoveRange(0, DrawList.FirstVisible(items, box.ReferenceWidth, box.ReferenceHeight));
        KeepVisible(0, whole);
        PrepareTexts(0);
        Begin();
        DrawItems(whole, 0);
    }

    /// <summary>Draws items <paramref name="from"/> up to <paramref name="end"/> (the rest of the list when negative)
    /// into the begun batch, and ends it.</summary>
    private void DrawItems(Rectangle whole, int from, int end = -1)
    {
        // Sliced world sprites keep their corners at the sprite's own resolution on screen.
        float worldBorderScale = Camera.main?.pixelsPerUnit ?? 1f;
        if (end < 0) end = items.Count;
        for (int i = from; i < end; i++)
        {
            var item = items[i];
            SetClip(item.clip is { } c ? ToWindowRect(c).Round() : whole);
            if (item.additive != additive)
            {
                End();
                additive = item.additive;
                Begin();
            }
            if (item.kind == DrawKind.Text) DrawTextItem(item);
            else DrawSpriteItem(item, worldBorderScale);
        }
        End();
    }

    // Opaque parts of the items after the one being looked at, in window pixels.
    private readonly List<Rectangle> covers = new();

    /// <summary>
    /// Of the items from <paramref name="from"/> on, keeps only what shows: drops those that draw no pixel and those
    /// that lie wholly under the opaque part of a later item (a dialog's panel over the board, the combo banner over
    /// blocks). An opaque pixel is written whatever lies under it, so this changes no pixel; texts are always kept.
    /// </summary>
    private void KeepVisible(int from, Rectangle whole)
    {
        covers.Clear();
        float worldPixelsPerUnit = Camera.main?.pixelsPerUnit ?? 1f;
        int kept = items.Count;
        for (int i = items.Count - 1; i >= from; i--)
        {
            var item = items[i];
            if (item.kind != DrawKind.Text)
            {
                var scissor = item.clip is { } c ? Rectangle.Intersect(ToWindowRect(c).Round(), whole) : whole;
                var region = Premultiply(item.color).A == 0 ? null : RegionOf(item);
                if (region is not { } r || !Reaches(item, scissor, out var reach) || IsCovered(reach)) continue;
                if (OpaquePart(item, r, scissor, worldPixelsPerUnit) is { } cover) covers.Add(cover);
            }
            items[--kept] = item;
        }
        items.RemoveRange(from, kept - from);
    }

    private AtlasRegion? RegionOf(in DrawItem item) =>
        item.kind == DrawKind.Box || item.sprite == null ? atlas.White : atlas.Find(item.sprite);

    private bool IsCovered(Rectangle reach)
    {
        foreach (var cover in covers)
            if (cover.Contains(reach)) return true;
        return false;
    }

    /// <summary>The window pixels an item's quad can touch (a pixel of margin round its box), cut to its scissor.</summary>
    private bool Reaches(in DrawItem item, Rectangle scissor, out Rectangle reach)
    {
        float w = item.size.x * box.Scale, h = item.size.y * box.Scale;
        reach = Rectangle.Empty;
        if (w <= 0 || h <= 0) return false;
        var (x, y) = box.ToWindow(item.center.x, box.ReferenceHeight - item.center.y);
        float hw = w / 2, hh = h / 2;
        if (item.rotation != 0f)
        {
            var (sin, cos) = MathF.SinCos(item.rotation * MathF.PI / 180f);
            (hw, hh) = ((MathF.Abs(cos) * w + MathF.Abs(sin) * h) / 2, (MathF.Abs(sin) * w + MathF.Abs(cos) * h) / 2);
        }
        int x0 = (int)MathF.Floor(x - hw) - 1, y0 = (int)MathF.Floor(y - hh) - 1;
        reach = Rectangle.Intersect(new Rectangle(x0, y0, (int)MathF.Ceiling(x + hw) + 1 - x0, (int)MathF.Ceiling(y + hh) + 1 - y0), scissor);
        return reach.Width > 0 && reach.Height > 0;
    }

    /// <summary>The window pixels an item paints opaque whatever lies under them: inside its sprite's opaque part by a
    /// sprite pixel (so filtering never reaches a translucent one) and a window pixel; null when it has none.</summary>
    private Rectangle? OpaquePart(in DrawItem item, AtlasRegion region, Rectangle scissor, float worldPixelsPerUnit)
    {
        var opaque = region.Shape.Opaque;
        if (item.additive || item.fill < 1f || item.rotation != 0f || Premultiply(item.color).A != 255
            || opaque.Width <= 2 || opaque.Height <= 2) return null;
        float w = item.size.x * box.Scale, h = item.size.y * box.Scale;
        var (x, y) = box.ToWindow(item.center.x, box.ReferenceHeight - item.center.y);
        var src = region.Source;
        Span<int> sx = stackalloc int[4], sy = stackalloc int[4];
        Span<float> dx = stackalloc float[4], dy = stackalloc float[4];
        if (item.sliced && item.sprite is { } sprite && HasBorder(sprite))
        {
            float perSpritePixel = (item.ui ? 100f : worldPixelsPerUnit) / sprite.pixelsPerUnit * box.Scale;
            SliceGrid(sprite, src, w, h, perSpritePixel, Effects(item.flipX, item.flipY), sx, sy, dx, dy);
        }
        else
        {
            (sx[0], sx[1], sx[2], sx[3]) = (0, 0, src.Width, src.Width);
            (sy[0], sy[1], sy[2], sy[3]) = (0, 0, src.Height, src.Height);
            (dx[0], dx[1], dx[2], dx[3]) = (0, 0, w, w);
            (dy[0], dy[1], dy[2], dy[3]) = (0, 0, h, h);
        }
        // The opaque part is inset alike on opposite sides, so a flipped sprite has the same one.
        float left = x - w / 2, top = y - h / 2;
        int x0 = (int)MathF.Ceiling(left + ThroughGrid(opaque.Left + 1, sx, dx)) + 1;
        int x1 = (int)MathF.Floor(left + ThroughGrid(opaque.Right - 1, sx, dx)) - 1;
        int y0 = (int)MathF.Ceiling(top + ThroughGrid(opaque.Top + 1, sy, dy)) + 1;
        int y1 = (int)MathF.Floor(top + ThroughGrid(opaque.Bottom - 1, sy, dy)) - 1;
        if (x1 <= x0 || y1 <= y0) return null;
        var part = Rectangle.Intersect(new Rectangle(x0, y0, x1 - x0, y1 - y0), scissor);
        return part.Width > 0 && part.Height > 0 ? part : null;
    }

    private void DrawSpriteItem(in DrawItem item, float worldPixelsPerUnit)
    {
        var color = Premultiply(item.color);
        if (color.A == 0) return;
        AtlasRegion region;
        if (item.kind == DrawKind.Box || item.sprite == null) region = atlas.White;
        else if (atlas.Find(item.sprite) is { } found) region = found;
        else return;

        float w = item.size.x * box.Scale, h = item.size.y * box.Scale;
        if (w <= 0 || h <= 0) return;
        var (x, y) = box.ToWindow(item.center.x, box.ReferenceHeight - item.center.y);
        var at = new XVector2(x, y);
        float rotation = -item.rotation * MathF.PI / 180f;
        var centre = new XVector2(0.5f, 0.5f);
        var effects = Effects(item.flipX, item.flipY);
        var sprite = item.sprite;

        if (item.sliced && sprite != null && HasBorder(sprite))
        {
            // Interface items: one canvas pixel per sprite pixel at 100 pixels per unit.
            float perSpritePixel = (item.ui ? 100f : worldPixelsPerUnit) / sprite.pixelsPerUnit * box.Scale;
            DrawSliced(region, sprite, at, rotation, w, h, centre, color, perSpritePixel, effects);
        }
        else if (item.fill < 1f)
            DrawFilled(region, item.fillMethod, Math.Clamp(item.fill, 0f, 1f), at, rotation, w, h, centre, color);
        else
            DrawQuad(region, at, rotation, w, h, centre, color, effects);
    }

    /// <summary>Lays out and records every text of the frame before anything is drawn: glyphs a text needs for the
    /// first time are rasterised and uploaded into the font's page while no draw of this frame is queued on it.</summary>
    private void PrepareTexts(int from)
    {
        for (int i = from; i < items.Count; i++)
            if (items[i].kind == DrawKind.Text) DrawTextItem(items[i], draw: false);
    }

    private void DrawTextItem(in DrawItem item, bool draw = true)
    {
        if (string.IsNullOrEmpty(item.text)) return;
        var color = Premultiply(item.color);
        if (color.A == 0) return;
        var rect = ToWindowRect(item.rect);
        float pixelSize = item.fontSize * box.Scale;
        float scale = item.textScale;
        if (scale > 0f && MathF.Abs(scale - 1f) > 1e-4f && pixelSize >= 1f && fonts.Available)
        {
            // Drawn from the glyphs of the unscaled size, the quads scaled about the rect's centre: a text that grows
            // or shrinks would otherwise ask the font for a new size, rasterised and uploaded, nearly every frame.
            // Once its scale has stayed put for a while it is drawn at its real size again, exactly as a text at rest.
            float cx = rect.X + rect.Width / 2f, cy = rect.Y + rect.Height / 2f;
            float w = Quantise(rect.Width / scale), h = Quantise(rect.Height / scale);
            var settled = new RectangleF(cx - w / 2f, cy - h / 2f, w, h);
            var laid = LayOut(item.text, settled, Quantise(pixelSize / scale), item.alignment, item.wrap, item.bestFit);
            if (!laid.SettledAt(scale, frame))
            {
                DrawLines(laid, settled, Premultiply(item.outline), item.bold, draw, color, new XVector2(cx, cy), scale);
                return;
            }
        }
        DrawText(item.text, rect, pixelSize, item.alignment, item.wrap, item.bestFit, color, Premultiply(item.outline), item.bold, draw);
    }

    // Sixteenths of a pixel: the unscaled box of a scaled text stays one layout key while its scale moves.
    private static float Quantise(float v) => MathF.Round(v * 16f) / 16f;

    // ---- primitives ----

    private void DrawQuad(AtlasRegion region, XVector2 at, float rotation, float width, float height, XVector2 pivot, XColor color, SpriteEffects effects)
    {
        var src = region.Source;
        var scale = new XVector2(width / src.Width, height / src.Height);
        Quad(region.Texture, at, src, color, rotation, new XVector2(pivot.X * src.Width, pivot.Y * src.Height), scale, effects);
    }

    private void Quad(Texture2D texture, XVector2 at, Rectangle src, XColor color, float rotation, XVector2 origin, XVector2 scale, SpriteEffects effects)
    {
        batch.Draw(texture, at, src, color, rotation, origin, scale, effects, 0f);
        drawn?.Add(at, new XVector2(src.Width, src.Height), origin, scale, rotation, clip);
    }

    /// <summary>Nine-slice: corners keep their size (<paramref name="borderScale"/> window pixels per sprite pixel), edges and middle stretch.</summary>
    private void DrawSliced(AtlasRegion region, Sprite sprite, XVector2 at, float rotation, float width, float height,
        XVector2 pivot, XColor color, float borderScale, SpriteEffects effects)
    {
        var src = region.Source;
        Span<int> sx = stackalloc int[4], sy = stackalloc int[4];
        Span<float> dx = stackalloc float[4], dy = stackalloc float[4];
        SliceGrid(sprite, src, width, height, borderScale, effects, sx, sy, dx, dy);
        var pivotPx = new XVector2(pivot.X * width, pivot.Y * height);
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            int sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
            float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
            if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
            var piece = new Rectangle(src.X + sx[col], src.Y + sy[row], sw, sh);
            var scale = new XVector2(dw / sw, dh / sh);
            // Every piece turns about the one pivot of the whole box.
            var origin = new XVector2((pivotPx.X - dx[col]) / scale.X, (pivotPx.Y - dy[row]) / scale.Y);
            Quad(region.Texture, at, piece, color, rotation, origin, scale, SpriteEffects.None);
        }
    }

    /// <summary>The nine-slice grid: the columns and rows of the sprite's pixels (<paramref name="sx"/>,
    /// <paramref name="sy"/>) and where in the box they land (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    private static void SliceGrid(Sprite sprite, Rectangle src, float width, float height, float borderScale, SpriteEffects effects,
        Span<int> sx, Span<int> sy, Span<float> dx, Span<float> dy)
    {
        var (l, b, r, t) = sprite.border;
        float dl = l * borderScale, dr = r * borderScale, dt = t * borderScale, db = b * borderScale;
        // Borders wider than the box shrink together so the corners still meet.
        if (dl + dr > width && dl + dr > 0) { float k = width / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > height && dt + db > 0) { float k = height / (dt + db); dt *= k; db *= k; }
        if ((effects & SpriteEffects.FlipHorizontally) != 0) (dl, dr, l, r) = (dr, dl, r, l);
        if ((effects & SpriteEffects.FlipVertically) != 0) (dt, db, t, b) = (db, dt, b, t);
        (sx[0], sx[1], sx[2], sx[3]) = (0, l, src.Width - r, src.Width);
        (sy[0], sy[1], sy[2], sy[3]) = (0, t, src.Height - b, src.Height);
        (dx[0], dx[1], dx[2], dx[3]) = (0, dl, width - dr, width);
        (dy[0], dy[1], dy[2], dy[3]) = (0, dt, height - db, height);
    }

    /// <summary>Where sprite pixel coordinate <paramref name="at"/> lands in the box, through a slice grid.</summary>
    private static float ThroughGrid(float at, ReadOnlySpan<int> s, ReadOnlySpan<float> d)
    {
        for (int k = 0; k < 3; k++)
            if (at <= s[k + 1] && s[k + 1] > s[k])
                return d[k] + Math.Max(0f, at - s[k]) * (d[k + 1] - d[k]) / (s[k + 1] - s[k]);
        return d[3];
    }

    /// <summary>Horizontal fills grow from the left, vertical ones from the bottom; a radial fill shows the
    /// part of the box swept clockwise from twelve o'clock around its centre.</summary>
    private void DrawFilled(AtlasRegion region, FillMethod method, float amount, XVector2 at, float rotation,
        float width, float height, XVector2 pivot, XColor color)
    {
        if (amount <= 0f) return;
        var src = region.Source;
        var pivotPx = new XVector2(pivot.X * width, pivot.Y * height);
        switch (method)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                float fx = 0, fy = method == FillMethod.Vertical ? 1 - amount : 0;
                float fw = method == FillMethod.Horizontal ? amount : 1, fh = method == FillMethod.Vertical ? amount : 1;
                int sx = (int)MathF.Round(src.Width * fx), sy = (int)MathF.Round(src.Height * fy);
                int sw = Math.Max(1, (int)MathF.Round(src.Width * fw)), sh = Math.Max(1, (int)MathF.Round(src.Height * fh));
                var scale = new XVector2(width * fw / sw, height * fh / sh);
                var origin = new XVector2((pivotPx.X - width * fx) / scale.X, (pivotPx.Y - height * fy) / scale.Y);
                Quad(region.Texture, at, new Rectangle(src.X + sx, src.Y + sy, sw, sh), color, rotation, origin, scale, SpriteEffects.None);
                break;
            default:
                DrawRadial(region, amount, at, rotation, width, height, pivotPx, color);
                break;
        }
    }

    private readonly VertexPositionColorTexture[] fan = new VertexPositionColorTexture[3 * 8];
    private BasicEffect? fanEffect;

    /// <summary>The swept sector as a triangle fan from the box centre to points on its outline (corners included).</summary>
    private void DrawRadial(AtlasRegion region, float amount, XVector2 at, float rotation, float width, float height, XVector2 pivotPx, XColor color)
    {
        // Outline points (0..1 box space, y down) clockwise from twelve o'clock, with the angle each one sits at.
        var outline = new List<XVector2> { new(0.5f, 0f) };
        float sweep = amount * MathF.Tau;
        (float Angle, XVector2 Point)[] corners = [(MathF.Atan2(0.5f, 0.5f), new(1, 0)), (MathF.PI - MathF.Atan2(0.5f, 0.5f), new(1, 1)),
            (MathF.PI + MathF.Atan2(0.5f, 0.5f), new(0, 1)), (MathF.Tau - MathF.Atan2(0.5f, 0.5f), new(0, 0))];
        foreach (var (angle, point) in corners)
            if (angle < sweep) outline.Add(point);
        // Where the sweep's ray leaves the unit box around the centre.
        float dx = MathF.Sin(sweep), dy = -MathF.Cos(sweep);
        float k = 0.5f / Math.Max(Math.Abs(dx), Math.Abs(dy));
        outline.Add(new XVector2(0.5f + dx * k, 0.5f + dy * k));

        End();
        var src = region.Source;
        var tex = region.Texture;
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        VertexPositionColorTexture Vertex(XVector2 u)
        {
            var local = new XVector2(u.X * width - pivotPx.X, u.Y * height - pivotPx.Y);
            var p = new XVector2(at.X + local.X * cos - local.Y * sin, at.Y + local.X * sin + local.Y * cos);
            var uv = new XVector2((src.X + u.X * src.Width) / tex.Width, (src.Y + u.Y * src.Height) / tex.Height);
            return new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(p, 0), color, uv);
        }
        int count = 0;
        var centre = Vertex(new XVector2(0.5f, 0.5f));
        for (int i = 0; i + 1 < outline.Count; i++)
        {
            fan[count++] = centre;
            fan[count++] = Vertex(outline[i]);
            fan[count++] = Vertex(outline[i + 1]);
        }
        if (drawn != null)
        {
            Span<XVector2> corners2 = stackalloc XVector2[count];
            for (int i = 0; i < count; i++) corners2[i] = new XVector2(fan[i].Position.X, fan[i].Position.Y);
            drawn.AddPoints(corners2, amount * MathF.Abs(width * height), clip);
        }
        var vp = device.Viewport;
        fanEffect ??= new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true };
        fanEffect.Texture = tex;
        fanEffect.World = Microsoft.Xna.Framework.Matrix.Identity;
        fanEffect.View = Microsoft.Xna.Framework.Matrix.Identity;
        fanEffect.Projection = mirrored
            ? Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, vp.Width, 0, vp.Height, 0, 1)
            : Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        device.BlendState = BlendState.AlphaBlend;
        device.RasterizerState = scissor;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.ScissorRectangle = mirrored ? Mirrored(clip) : clip;
        foreach (var pass in fanEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, fan, 0, count / 3);
        }
        Begin();
    }

    /// <summary>What a text's layout depends on; the position is not part of it (a moving text keeps its layout).</summary>
    private readonly record struct TextKey(string Text, float Width, float Height, float PixelSize, TextAnchor Alignment, bool Wrap, bool BestFit);

    /// <summary>A text laid out at one size; dropped layouts are kept for the next texts, so a changed text (a new
    /// score) is laid out into lists that already exist.</summary>
    private sealed class LaidText
    {
        public float Size { get; private set; }
        public FontStashSharp.SpriteFontBase Font { get; private set; } = null!;
        public readonly List<LaidLine> Lines = new();

        /// <summary>Per line, <see cref="RunsPerLine"/> slots for the glyph runs of the places it was drawn at lately
        /// (a few: one layout can serve several equal texts, and a moving text needs a new run each frame).</summary>
        public readonly List<GlyphRun?> Runs = new();
        public readonly List<int> NextRun = new();

        private float lastScale;
        private int lastFrame, stillFrames;

        /// <summary>Starts the layout over at a size; the caller lays the lines out, then calls <see cref="LinesLaid"/>.</summary>
        public void Begin(float size, FontStashSharp.SpriteFontBase font)
        {
            Size = size;
            Font = font;
            Runs.Clear();
            NextRun.Clear();
            lastScale = float.NaN;
            lastFrame = -1;
            stillFrames = 0;
        }

        public void LinesLaid()
        {
            for (int i = 0; i < Lines.Count; i++)
            {
                for (int k = 0; k < RunsPerLine; k++) Runs.Add(null);
                NextRun.Add(0);
            }
        }

        /// <summary>Whether the scale this layout is drawn at has not changed for <see cref="SettleFrames"/> frames.</summary>
        public bool SettledAt(float scale, int frame)
        {
            if (frame != lastFrame)
            {
                stillFrames = scale == lastScale ? stillFrames + 1 : 0;
                lastScale = scale;
                lastFrame = frame;
            }
            return stillFrames >= SettleFrames;
        }
    }

    private const int RunsPerLine = 4;
    private const int SettleFrames = 8;
    private int frame;

    // Layouts of the texts drawn this frame and the last: a text is measured and broken into lines when it changes,
    // not every frame; one not drawn for a whole frame is forgotten.
    private Dictionary<TextKey, LaidText> laidNow = new(), laidBefore = new();

    // Dropped layouts and their glyph runs, for the next ones: a text that grows or shrinks gets a new layout every frame.
    private readonly Stack<LaidText> spareLayouts = new();
    private readonly Stack<GlyphRun> spareRuns = new();
    private readonly List<string> brokenLines = new();
    private readonly Dictionary<FontStashSharp.SpriteFontBase, Func<string, float>> widthMeasures = new();

    /// <summary>Called once a frame before drawing: layouts not used since the last call are dropped.</summary>
    private void AgeTextLayouts()
    {
        frame++;
        (laidNow, laidBefore) = (laidBefore, laidNow);
        foreach (var dropped in laidNow.Values)
        {
            foreach (var run in dropped.Runs)
                if (run != null) spareRuns.Push(run);
            spareLayouts.Push(dropped);
        }
        laidNow.Clear();
    }

    private LaidText LayOut(string text, RectangleF rect, float pixelSize, TextAnchor alignment, bool wrap, bool bestFit)
    {
        var key = new TextKey(text, rect.Width, rect.Height, pixelSize, alignment, wrap, bestFit);
        if (laidNow.TryGetValue(key, out var laid)) return laid;
        if (!laidBefore.Remove(key, out laid)) laid = Measure(text, rect, pixelSize, alignment, wrap, bestFit);
        laidNow[key] = laid;
        return laid;
    }

    private LaidText Measure(string text, RectangleF rect, float pixelSize, TextAnchor alignment, bool wrap, bool bestFit)
    {
        bool unbounded = rect.Width <= 0;
        float size = bestFit && !unbounded ? BestFitSize(text, rect, pixelSize, wrap) : pixelSize;
        var font = fonts.At(size)!;
        var laid = spareLayouts.TryPop(out var spare) ? spare : new LaidText();
        laid.Begin(size, font);
        TextLayout.Layout(text, rect.Width, rect.Height, font.LineHeight, alignment, wrap && !unbounded, WidthMeasure(font), laid.Lines, brokenLines);
        laid.LinesLaid();
        return laid;
    }

    // The lambdas live in methods of their own: a method's captured variables are allocated on entry, whether or not
    // the lambda is made.
    private float BestFitSize(string text, RectangleF rect, float pixelSize, bool wrap) =>
        TextLayout.BestFit(pixelSize, rect.Width, rect.Height, s =>
        {
            var f = fonts.At(s)!;
            var lines = TextLayout.Break(text, wrap ? rect.Width : float.PositiveInfinity, x => f.MeasureString(x).X);
            return (lines.Count, lines.Count == 0 ? 0 : lines.Max(x => f.MeasureString(x).X), f.LineHeight);
        });

    private Func<string, float> WidthMeasure(FontStashSharp.SpriteFontBase font) =>
        widthMeasures.TryGetValue(font, out var measure) ? measure : widthMeasures[font] = MakeWidthMeasure(font);

    private static Func<string, float> MakeWidthMeasure(FontStashSharp.SpriteFontBase font) => s => font.MeasureString(s).X;

    private void DrawText(string text, RectangleF rect, float pixelSize, TextAnchor alignment, bool wrap, bool bestFit,
        XColor color, XColor outline, bool bold, bool draw)
    {
        if (pixelSize < 1f || !fonts.Available) return;
        DrawLines(LayOut(text, rect, pixelSize, alignment, wrap, bestFit), rect, outline, bold, draw, color, XVector2.Zero, 1f);
    }

    /// <summary>Records (and when <paramref name="draw"/>, draws) the laid-out lines in the rect, scaled by
    /// <paramref name="scale"/> about <paramref name="centre"/>.</summary>
    private void DrawLines(LaidText laid, RectangleF rect, XColor outline, bool bold, bool draw, XColor color, XVector2 centre, float scale)
    {
        bool outlined = outline.A > 0;
        for (int i = 0; i < laid.Lines.Count; i++)
        {
            var line = laid.Lines[i];
            if (line.Text.Length == 0) continue;
            var p = new XVector2(MathF.Round(rect.X + line.X), MathF.Round(rect.Y + line.Y));
            var run = RunOf(laid, i, p, outlined, bold);
            if (draw) run.Replay(batch, color, outline, centre, scale, drawn, clip);
        }
    }

    /// <summary>The glyph run of line <paramref name="line"/> drawn at <paramref name="at"/>, recorded now unless one of
    /// the line's last few places was this one.</summary>
    private GlyphRun RunOf(LaidText laid, int line, XVector2 at, bool outlined, bool bold)
    {
        int first = line * RunsPerLine;
        for (int k = first; k < first + RunsPerLine; k++)
            if (laid.Runs[k] is { } r && r.Matches(at, outlined, bold)) return r;
        int slot = first + laid.NextRun[line];
        laid.NextRun[line] = (laid.NextRun[line] + 1) % RunsPerLine;
        var run = laid.Runs[slot] ??= spareRuns.TryPop(out var spare) ? spare : new GlyphRun(device);
        run.Record(laid.Font, laid.Lines[line].Text, at, outlined, Math.Max(1f, laid.Size / 24f), bold, Math.Max(1f, laid.Size / 32f));
        return run;
    }

    private void FillRect(Rectangle rect, XColor color)
    {
        var src = atlas.White.Source;
        Quad(atlas.White.Texture, new XVector2(rect.X, rect.Y), src, color, 0f, XVector2.Zero,
            new XVector2(rect.Width / (float)src.Width, rect.Height / (float)src.Height), SpriteEffects.None);
    }

    // ---- state and coordinates ----

    private void Begin()
    {
        var blend = additive ? Add : BlendState.AlphaBlend;
        if (mirrored)
        {
            // SpriteBatch's own projection with the y axis the other way (see DrawStillLayer); the scissor rectangle,
            // which MonoGame leaves as given for a texture, turned over with it.
            var vp = device.Viewport;
            mirror ??= new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true };
            mirror.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, vp.Width, 0, vp.Height, 0, -1);
            device.ScissorRectangle = Mirrored(clip);
            batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp, DepthStencilState.None, scissor, mirror);
        }
        else
        {
            device.ScissorRectangle = clip;
            batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp, DepthStencilState.None, scissor);
        }
        begun = true;
    }

    /// <summary>A rectangle of the target with its rows counted from the bottom.</summary>
    private Rectangle Mirrored(Rectangle r) => new(r.X, device.Viewport.Height - r.Bottom, r.Width, r.Height);

    private void End()
    {
        if (!begun) return;
        batch.End();
        begun = false;
    }

    private void SetClip(Rectangle rect)
    {
        var bounded = Rectangle.Intersect(rect, new Rectangle(box.X, box.Y, box.Width, box.Height));
        if (bounded == clip) return;
        End();
        clip = bounded;
        Begin();
    }

    private RectangleF ToWindowRect(Rect canvasRect)
    {
        var (x, y) = box.ToWindow(canvasRect.x, box.ReferenceHeight - canvasRect.yMax);
        return new RectangleF(x, y, canvasRect.width * box.Scale, canvasRect.height * box.Scale);
    }

    public void Dispose()
    {
        still.Dispose();
        mirror?.Dispose();
        fanEffect?.Dispose();
    }

    private static bool HasBorder(Sprite s) => s.border is not (0, 0, 0, 0);

    private static SpriteEffects Effects(bool flipX, bool flipY) =>
        (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0);

    /// <summary>Engine colours are straight alpha; SpriteBatch blends premultiplied ones.</summary>
    internal static XColor Premultiply(EColor c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }
}

/// <summary>A rectangle in window pixels with fractional edges.</summary>
internal readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public Rectangle Round()
    {
        int x0 = (int)MathF.Floor(X), y0 = (int)MathF.Floor(Y);
        return new Rectangle(x0, y0, (int)MathF.Ceiling(X + Width) - x0, (int)MathF.Ceiling(Y + Height) - y0);
    }
}
