using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Stratum.Desktop.Drawing;

/// <summary>One glyph as FontStashSharp hands it to the batch, without its colour.</summary>
internal readonly record struct GlyphQuad(Texture2D Texture, XVector2 Position, Rectangle? Source, float Rotation, XVector2 Scale, float Depth);

/// <summary>
/// The glyph quads of one line of text drawn at one place (its outline copies, the letters, the bold copy), recorded
/// once and then replayed into the batch: looking up, kerning and placing every glyph again each frame cost more than
/// drawing them. The quads are exactly what FontStashSharp would draw, so the pixels are the same.
/// </summary>
internal sealed class GlyphRun : IFontStashRenderer
{
    // Runs are handed from dropped layouts to new ones, so a run that held a short score goes on to hold a combo
    // text: room for a short outlined, bold line from the start, and room for the whole line before it is recorded,
    // keeps a new text from growing the list in steps.
    private const int ShortLineQuads = 80;
    private readonly List<GlyphQuad> quads = new(ShortLineQuads);
    private readonly GraphicsDevice device;

    public GlyphRun(GraphicsDevice device) => this.device = device;

    /// <summary>Where the line was drawn and how; a run is replayed only for the same.</summary>
    public XVector2 At { get; private set; }
    public bool Outlined { get; private set; }
    public bool Bold { get; private set; }
    public bool Recorded { get; private set; }
    private int outlineQuads;

    GraphicsDevice IFontStashRenderer.GraphicsDevice => device;

    void IFontStashRenderer.Draw(Texture2D texture, XVector2 pos, Rectangle? src, XColor color, float rotation, XVector2 scale, float depth) =>
        quads.Add(new GlyphQuad(texture, pos, src, rotation, scale, depth));

    public bool Matches(XVector2 at, bool outlined, bool bold) => Recorded && At == at && Outlined == outlined && Bold == bold;

    /// <summary>Records the line at <paramref name="at"/> as the text drawing draws it: eight outline copies
    /// <paramref name="outlineOffset"/> pixels around it (when outlined), the letters, then the bold copy
    /// <paramref name="boldOffset"/> pixels to the right (when bold). Rasterises glyphs the font has not drawn yet.</summary>
    public void Record(SpriteFontBase font, string text, XVector2 at, bool outlined, float outlineOffset, bool bold, float boldOffset)
    {
        quads.Clear();
        // One quad per character and copy at most (a space or a line break draws none).
        quads.EnsureCapacity(text.Length * ((outlined ? 9 : 1) + (bold ? 1 : 0)));
        if (outlined)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                font.DrawText(this, text, at + new XVector2(MathF.Cos(a) * outlineOffset, MathF.Sin(a) * outlineOffset), XColor.White);
            }
        }
        outlineQuads = quads.Count;
        font.DrawText(this, text, at, XColor.White);
        if (bold) font.DrawText(this, text, at + new XVector2(boldOffset, 0), XColor.White);
        At = at;
        Outlined = outlined;
        Bold = bold;
        Recorded = true;
    }

    /// <summary>Draws the recorded quads, scaled by <paramref name="scale"/> about <paramref name="centre"/>: the outline
    /// copies in <paramref name="outline"/>, the rest in <paramref name="color"/>; each quad goes into
    /// <paramref name="drawn"/> too when given (cut to <paramref name="scissor"/>).</summary>
    public void Replay(SpriteBatch batch, XColor color, XColor outline, XVector2 centre, float scale, DrawnArea? drawn, Rectangle scissor)
    {
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            var position = scale == 1f ? q.Position : centre + (q.Position - centre) * scale;
            batch.Draw(q.Texture, position, q.Source, i < outlineQuads ? outline : color, q.Rotation, XVector2.Zero, q.Scale * scale, SpriteEffects.None, q.Depth);
            if (drawn != null)
            {
                var size = q.Source is { } src ? new XVector2(src.Width, src.Height) : new XVector2(q.Texture.Width, q.Texture.Height);
                drawn.Add(position, size, XVector2.Zero, q.Scale * scale, q.Rotation, scissor);
            }
        }
    }
}
