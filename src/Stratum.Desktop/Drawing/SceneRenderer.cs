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
/// </summary>
internal sealed class SceneRenderer
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly SpriteAtlas atlas;
    private readonly FontLibrary fonts;
    private readonly RasterizerState scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly List<DrawItem> items = new();
    private Letterbox box;
    private Rectangle clip;
    private bool begun;
    private bool additive;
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
        clip = whole;
        additive = false;
        AgeTextLayouts();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawList.Build(world, items);
        PrepareTexts();
        long built = System.Diagnostics.Stopwatch.GetTimestamp();
        var background = Premultiply(Camera.main?.backgroundColor ?? EColor.FromRgb(0x1B, 0x1E, 0x2B));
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
        DrawItems(whole);
        LastBuildTicks = built - started;
        LastSubmitTicks = System.Diagnostics.Stopwatch.GetTimestamp() - built;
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
        PrepareTexts();
        Begin();
        DrawItems(whole);
    }

    private void DrawItems(Rectangle whole)
    {
        // Sliced world sprites keep their corners at the sprite's own resolution on screen.
        float worldBorderScale = Camera.main?.pixelsPerUnit ?? 1f;
        for (int i = DrawList.FirstVisible(items, box.ReferenceWidth, box.ReferenceHeight); i < items.Count; i++)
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
    private void PrepareTexts()
    {
        foreach (var item in items)
            if (item.kind == DrawKind.Text) DrawTextItem(item, draw: false);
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
        batch.Draw(region.Texture, at, src, color, rotation, new XVector2(pivot.X * src.Width, pivot.Y * src.Height), scale, effects, 0f);
    }

    /// <summary>Nine-slice: corners keep their size (<paramref name="borderScale"/> window pixels per sprite pixel), edges and middle stretch.</summary>
    private void DrawSliced(AtlasRegion region, Sprite sprite, XVector2 at, float rotation, float width, float height,
        XVector2 pivot, XColor color, float borderScale, SpriteEffects effects)
    {
        var (l, b, r, t) = sprite.border;
        var src = region.Source;
        float dl = l * borderScale, dr = r * borderScale, dt = t * borderScale, db = b * borderScale;
        // Borders wider than the box shrink together so the corners still meet.
        if (dl + dr > width && dl + dr > 0) { float k = width / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > height && dt + db > 0) { float k = height / (dt + db); dt *= k; db *= k; }
        if ((effects & SpriteEffects.FlipHorizontally) != 0) (dl, dr, l, r) = (dr, dl, r, l);
        if ((effects & SpriteEffects.FlipVertically) != 0) (dt, db, t, b) = (db, dt, b, t);

        Span<int> sx = [0, l, src.Width - r, src.Width];
        Span<int> sy = [0, t, src.Height - b, src.Height];
        Span<float> dx = [0, dl, width - dr, width];
        Span<float> dy = [0, dt, height - db, height];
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
            batch.Draw(region.Texture, at, piece, color, rotation, origin, scale, SpriteEffects.None, 0f);
        }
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
                batch.Draw(region.Texture, at, new Rectangle(src.X + sx, src.Y + sy, sw, sh), color, rotation, origin, scale, SpriteEffects.None, 0f);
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
        var vp = device.Viewport;
        fanEffect ??= new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true };
        fanEffect.Texture = tex;
        fanEffect.World = Microsoft.Xna.Framework.Matrix.Identity;
        fanEffect.View = Microsoft.Xna.Framework.Matrix.Identity;
        fanEffect.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        device.BlendState = BlendState.AlphaBlend;
        device.RasterizerState = scissor;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.ScissorRectangle = clip;
        foreach (var pass in fanEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, fan, 0, count / 3);
        }
        Begin();
    }

    /// <summary>What a text's layout depends on; the position is not part of it (a moving text keeps its layout).</summary>
    private readonly record struct TextKey(string Text, float Width, float Height, float PixelSize, TextAnchor Alignment, bool Wrap, bool BestFit);

    private sealed record LaidText(float Size, FontStashSharp.SpriteFontBase Font, List<LaidLine> Lines)
    {
        private float lastScale = float.NaN;
        private int lastFrame = -1, stillFrames;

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

        /// <summary>Per line, the glyph runs of the places it was drawn at lately (a few: one layout can serve
        /// several equal texts, and a moving text needs a new run each frame).</summary>
        public GlyphRun[]?[] Runs { get; } = new GlyphRun[]?[Lines.Count];
        public int[] NextRun { get; } = new int[Lines.Count];
    }

    private const int RunsPerLine = 4;
    private const int SettleFrames = 8;
    private int frame;

    // Layouts of the texts drawn this frame and the last: a text is measured and broken into lines when it changes,
    // not every frame; one not drawn for a whole frame is forgotten.
    private Dictionary<TextKey, LaidText> laidNow = new(), laidBefore = new();

    // Glyph runs of dropped layouts, for the next ones: a text that grows or shrinks gets a new layout every frame.
    private readonly Stack<GlyphRun> spareRuns = new();

    /// <summary>Called once a frame before drawing: layouts not used since the last call are dropped.</summary>
    private void AgeTextLayouts()
    {
        frame++;
        (laidNow, laidBefore) = (laidBefore, laidNow);
        foreach (var dropped in laidNow.Values)
            foreach (var runs in dropped.Runs)
                if (runs != null)
                    foreach (var run in runs)
                        if (run != null) spareRuns.Push(run);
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

    // Apart from LayOut so that a layout found in the cache allocates nothing (the measuring lambdas' captures).
    private LaidText Measure(string text, RectangleF rect, float pixelSize, TextAnchor alignment, bool wrap, bool bestFit)
    {
        bool unbounded = rect.Width <= 0;
        float size = pixelSize;
        if (bestFit && !unbounded)
        {
            size = TextLayout.BestFit(pixelSize, rect.Width, rect.Height, s =>
            {
                var f = fonts.At(s)!;
                var lines = TextLayout.Break(text, wrap ? rect.Width : float.PositiveInfinity, x => f.MeasureString(x).X);
                return (lines.Count, lines.Count == 0 ? 0 : lines.Max(x => f.MeasureString(x).X), f.LineHeight);
            });
        }
        var font = fonts.At(size)!;
        return new LaidText(size, font, TextLayout.Layout(text, rect.Width, rect.Height, font.LineHeight, alignment, wrap && !unbounded, s => font.MeasureString(s).X));
    }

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
            if (draw) run.Replay(batch, color, outline, centre, scale);
        }
    }

    /// <summary>The glyph run of line <paramref name="line"/> drawn at <paramref name="at"/>, recorded now unless one of
    /// the line's last few places was this one.</summary>
    private GlyphRun RunOf(LaidText laid, int line, XVector2 at, bool outlined, bool bold)
    {
        var runs = laid.Runs[line] ??= new GlyphRun[RunsPerLine];
        foreach (var r in runs)
            if (r != null && r.Matches(at, outlined, bold)) return r;
        int slot = laid.NextRun[line];
        laid.NextRun[line] = (slot + 1) % RunsPerLine;
        var run = runs[slot] ??= spareRuns.TryPop(out var spare) ? spare : new GlyphRun(device);
        run.Record(laid.Font, laid.Lines[line].Text, at, outlined, Math.Max(1f, laid.Size / 24f), bold, Math.Max(1f, laid.Size / 32f));
        return run;
    }

    private void FillRect(Rectangle rect, XColor color) =>
        batch.Draw(atlas.White.Texture, rect, atlas.White.Source, color);

    // ---- state and coordinates ----

    private void Begin()
    {
        device.ScissorRectangle = clip;
        batch.Begin(SpriteSortMode.Deferred, additive ? Add : BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, scissor);
        begun = true;
    }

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
