/*
 * Draws the game screen's pictures in code and files them in the sprite library under string
 * names. RegisterAll is the entry point: under a lock it passes a name, a size and a painter
 * delegate for each picture through Add, and a flag turns later calls into no-ops. Pixels come
 * later, when a painter is invoked with a canvas, so the painters take what they need from
 * captured values and constants. The name helpers build the keys for sprites that vary by block
 * length, and small colour helpers supply the shading and hues. RegisterAll has to run before a
 * sprite is looked up by name.
 */
using Stratum.Engine;

namespace Stratum.Gameplay.Art;

/// <summary>
/// The game screen's generated sprites: block bodies per length and colour, overlays, board tiles, effects and
/// icons. Registered once in the sprite library; painters run only when a host needs pixels.
/// </summary>
public static class GameArt
{
    /// <summary>
    /// Side of one board cell in pixels; a block of length 3 is 288 by 96. Many painters mix this
    /// constant with fixed coordinates that assume 96, such as chain links centred on y 48 or stars
    /// spanning y 24 to 72, so changing it alone would put those details off centre.
    /// </summary>
    public const int CellPixels = 96;

    /// <summary>Base colours of the six ordinary blocks, then stone, ice and rainbow (the break tints).</summary>
    public static readonly Color[] BlockColors =
    [
        Color.FromRgb(0xE8, 0x4A, 0x4A), // red
        Color.FromRgb(0xF2, 0x9A, 0x2E), // orange
        Color.FromRgb(0xF2, 0xD1, 0x3A), // yellow
        Color.FromRgb(0x4C, 0xC2, 0x5A), // green
        Color.FromRgb(0x3E, 0x8E, 0xE8), // blue
        Color.FromRgb(0x9B, 0x5C, 0xE0), // purple
        Color.FromRgb(0x8A, 0x80, 0x76), // stone
        Color.FromRgb(0x9E, 0xE6, 0xF7), // ice
        Color.FromRgb(0xFF, 0xFF, 0xFF), // rainbow
    ];

    /// <summary>
    /// Read and written only while the gate is held. It turns true after the last Add, so if a
    /// registration throws, the flag stays false and the next call starts again from the first
    /// sprite.
    /// </summary>
    private static bool registered;
    private static readonly object gate = new();

    /// <summary>Registers every sprite of the game screen (idempotent).</summary>
    public static void RegisterAll()
    {
        // Held while registering: a second caller (tests run side by side) waits until every sprite is there.
        lock (gate)
        {
            if (registered) return;
            for (var length = 1; length <= 5; length++)
            {
                // PaintBody receives length and color as arguments and returns a delegate holding
                // its own copies, so the loop variables can be passed directly here.
                for (var color = 0; color < BlockController.SPRITES_PER_LENGTH; color++)
                    Add(BlockSpriteName(length, color), length * CellPixels, CellPixels, PaintBody(length, color));
                // The lambdas below run after the loop has moved on, and a for loop has a single
                // variable shared by all its passes. Without this copy each of them would see
                // length at its final value, 6.
                var l = length;
                Add(ChainName(l), l * CellPixels, CellPixels, c => PaintChain(c, l));
                Add(StoneName(l), l * CellPixels, CellPixels, c => PaintStone(c, l));
                Add(RainbowOverlayName(l), l * CellPixels, CellPixels, c => PaintRainbowOverlay(c, l));
                Add(OutlineName(l), l * CellPixels, CellPixels, c => PaintOutline(c, l, Color.white));
                Add(CrackName(l), l * CellPixels, CellPixels, c => PaintCrack(c, l));
            }
            // The 3 px margin on each side leaves a 90 px square, so two neighbouring tiles show a
            // 6 px gap between them.
            Add("tile_dark", CellPixels, CellPixels, c => c.FillRoundedRect(3, 3, CellPixels - 6, CellPixels - 6, 10, Color.FromRgb(0x26, 0x2B, 0x3D)));
            Add("tile_light", CellPixels, CellPixels, c => c.FillRoundedRect(3, 3, CellPixels - 6, CellPixels - 6, 10, Color.FromRgb(0x2D, 0x33, 0x48)));
            // Each border in this list is at least as wide as the corner it protects, so
            // stretching leaves the rounding intact. Here a radius of 20 fits in a border of 24,
            // and 64 - 2 * 24 leaves a 16 px middle to stretch.
            Add("board_frame", 64, 64, c => { c.FillRoundedRect(0, 0, 64, 64, 20, Color.FromRgb(0x14, 0x17, 0x22)); c.StrokeRoundedRect(0, 0, 64, 64, 20, 4, Color.FromRgb(0x4A, 0x52, 0x70)); }, border: (24, 24, 24, 24));
            Add("warning", 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 12, new Color(0.95f, 0.2f, 0.2f, 0.35f)), border: (16, 16, 16, 16));
            Add("guide_bar", 64, 32, c => c.FillRoundedRect(0, 0, 64, 32, 12, new Color(1, 1, 1, 0.25f)), border: (14, 14, 14, 14));
            Add("piece", 24, 24, c => c.FillRoundedRect(2, 2, 20, 20, 5, Color.white));
            // Opacity falls from 1 at the centre to 0 at a distance of 0.5, the middle of an edge.
            // Min holds it at 0 beyond that, where the doubled distance exceeds 1.
            Add("smoke", 48, 48, c => c.FillCircle(24, 24, 22, Color.white, (u, v) => new Color(1, 1, 1, 1f - Math.Min(1f, Dist(u, v) * 2f))));
            Add("spark", 16, 16, c => c.FillCircle(8, 8, 7, Color.white, (u, v) => new Color(1, 1, 0.85f, 1f - Math.Min(1f, Dist(u, v) * 2f))));
            Add("tutorial_hand", 128, 160, PaintHand);
            Add("hammer", 160, 160, PaintHammer);
            Add("sword", 320, 96, PaintSword);
            Add("ui_panel", 64, 64, c => { c.FillRoundedRect(0, 0, 64, 64, 22, Color.FromRgb(0x22, 0x27, 0x38)); c.StrokeRoundedRect(0, 0, 64, 64, 22, 3, Color.FromRgb(0x5A, 0x64, 0x88)); }, border: (26, 26, 26, 26));
            Add("ui_button", 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 22, Color.white, (u, v) => Color.Lerp(Color.FromRgb(0x5B, 0xA8, 0xFF), Color.FromRgb(0x2F, 0x6B, 0xD8), v)), border: (26, 26, 26, 26));
            Add("ui_round", 128, 128, c => c.FillCircle(64, 64, 62, Color.white, (u, v) => Color.Lerp(Color.FromRgb(0x4A, 0x54, 0x78), Color.FromRgb(0x2A, 0x30, 0x48), v)));
            Add("ui_highlight", 128, 128, c => c.StrokeRoundedRect(4, 4, 120, 120, 60, 8, Color.FromRgb(0xFF, 0xD8, 0x4A)));
            // The same ring for rectangular buttons: corners match the button's, the sides stretch.
            Add("ui_highlight_box", 96, 96, c => c.StrokeRoundedRect(2, 2, 92, 92, 34, 8, Color.FromRgb(0xFF, 0xD8, 0x4A)), border: (40, 40, 40, 40));
            Add("ui_button_green", 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 22, Color.white, (u, v) => Color.Lerp(Color.FromRgb(0x5C, 0xD6, 0x7A), Color.FromRgb(0x2E, 0x9E, 0x52), v)), border: (26, 26, 26, 26));
            Add("ui_button_gray", 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 22, Color.white, (u, v) => Color.Lerp(Color.FromRgb(0x5E, 0x66, 0x80), Color.FromRgb(0x3C, 0x43, 0x5A), v)), border: (26, 26, 26, 26));
            // A radius of half the side turns the rounded rectangle into a circle: 240 px with
            // radius 120.
            Add("ui_ring", 256, 256, c => c.StrokeRoundedRect(8, 8, 240, 240, 120, 22, Color.white));
            // The triangle's tip at x 66 lies inside the camera body, which ends at x 68, so the
            // two shapes join without a gap.
            Add("icon_video", 96, 96, c => { c.FillRoundedRect(8, 22, 60, 52, 12, Color.white); c.FillPolygon([new(66, 48), new(90, 30), new(90, 66)], Color.white); });
            Add("ui_shade", 8, 8, c => c.Clear(new Color(0, 0, 0, 0.6f)));
            Add("icon_pause", 96, 96, c => { c.FillRoundedRect(26, 20, 16, 56, 6, Color.white); c.FillRoundedRect(54, 20, 16, 56, 6, Color.white); });
            Add("icon_restart", 96, 96, PaintRestart);
            Add("icon_hammer", 96, 96, c => { c.FillRoundedRect(20, 18, 56, 26, 8, Color.FromRgb(0xC8, 0xCE, 0xDA)); c.FillRoundedRect(42, 40, 12, 42, 4, Color.FromRgb(0xB0, 0x7A, 0x4A)); });
            Add("icon_sword", 96, 96, c => { c.FillPolygon([new(48, 8), new(58, 20), new(54, 66), new(42, 66), new(38, 20)], Color.FromRgb(0xDD, 0xE3, 0xEE)); c.FillRoundedRect(28, 64, 40, 8, 3, Color.FromRgb(0xF2, 0xC2, 0x3A)); c.FillRoundedRect(43, 70, 10, 20, 3, Color.FromRgb(0xB0, 0x7A, 0x4A)); });
            Add("icon_move", 96, 96, c => { c.DrawLine(16, 48, 80, 48, 8, Color.white); c.DrawLine(48, 16, 48, 80, 8, Color.white); c.FillPolygon([new(8, 48), new(22, 36), new(22, 60)], Color.white); c.FillPolygon([new(88, 48), new(74, 36), new(74, 60)], Color.white); c.FillPolygon([new(48, 8), new(36, 22), new(60, 22)], Color.white); c.FillPolygon([new(48, 88), new(36, 74), new(60, 74)], Color.white); });
            for (var i = 0; i < ComboTextEffect.BannerCount; i++)
            {
                // Declared inside the loop, so each banner's painter captures its own tint. The
                // modulo keeps to the six ordinary colours and skips stone, ice and rainbow:
                // banner 0 is orange, banner 5 wraps round to red.
                var tint = BlockColors[(i + 1) % 6];
                Add("banner_" + i, 256, 96, c => c.FillRoundedRect(0, 0, 256, 96, 40, Color.white, (u, v) => Color.Lerp(tint, Mul(tint, 0.6f), v)), border: (44, 44, 44, 44));
            }
            registered = true;
        }
    }

    /// <summary>
    /// These helpers only format a key and check nothing. RegisterAll covers lengths 1 to 5 and
    /// colour indices below SPRITES_PER_LENGTH, so (3, 0) gives the registered "block_3_0", while
    /// length 6 gives a name it never registers.
    /// </summary>
    public static string BlockSpriteName(int length, int colorIndex) => $"block_{length}_{colorIndex}";
    public static string ChainName(int length) => $"chain_{length}";
    public static string StoneName(int length) => $"stone_{length}";
    public static string RainbowOverlayName(int length) => $"rainbow_{length}";
    public static string OutlineName(int length) => $"outline_{length}";
    public static string CrackName(int length) => $"crack_{length}";

    /// <summary>A pointing hand: the finger tip at the top-left quarter, where the pointer's position is.</summary>
    private static void PaintHand(PixelCanvas c)
    {
        var skin = Color.FromRgb(0xFF, 0xE2, 0xC4);
        var edge = Color.FromRgb(0x6A, 0x4A, 0x3A);
        // Finger and palm are each laid down dark first, then in skin colour 4 px further in,
        // which leaves a dark rim. The order matters: the palm comes second and covers the
        // finger's lower end.
        c.FillRoundedRect(28, 4, 30, 84, 15, edge);
        c.FillRoundedRect(32, 8, 22, 78, 11, skin);
        c.FillRoundedRect(24, 60, 92, 92, 30, edge);
        c.FillRoundedRect(28, 64, 84, 84, 26, skin);
        c.DrawLine(60, 70, 60, 96, 4, edge);
        c.DrawLine(82, 72, 82, 98, 4, edge);
    }

    /// <summary>
    /// Left out, the border is zero on all four sides.
    /// </summary>
    private static void Add(string name, int width, int height, Action<PixelCanvas> painter, (int, int, int, int) border = default) =>
        SpriteLibrary.Register(new Sprite(name, width, height, painter, CellPixels) { border = border });

    // An open ring turning clockwise, with its arrowhead at the gap.
    private static void PaintRestart(PixelCanvas c)
    {
        const float cx = 48, cy = 48, r = 28;
        // Angles run clockwise from the top, hence sine for x and minus cosine for y. Steps of 10
        // degrees from 50 to 320 draw 28 short chords, the last ending at 330, which leaves an 80
        // degree gap across the top.
        for (var a = 50; a < 330; a += 10)
        {
            float a0 = a * MathF.PI / 180, a1 = (a + 10) * MathF.PI / 180;
            c.DrawLine(cx + r * MathF.Sin(a0), cy - r * MathF.Cos(a0), cx + r * MathF.Sin(a1), cy - r * MathF.Cos(a1), 9, Color.white);
        }
        // The point at 50 degrees, where the ring begins, is about (69.4, 30); the arrowhead's
        // corners are offsets from it.
        var tip = new Vector2(cx + r * MathF.Sin(50 * MathF.PI / 180), cy - r * MathF.Cos(50 * MathF.PI / 180));
        c.FillPolygon([new(tip.x - 16, tip.y - 12), new(tip.x + 14, tip.y - 14), new(tip.x + 2, tip.y + 14)], Color.white);
    }

    /// <summary>
    /// Distance from the centre of the unit square: 0 in the middle, 0.5 at the middle of an edge,
    /// about 0.71 in a corner.
    /// </summary>
    private static float Dist(float u, float v) => MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));

    private static Action<PixelCanvas> PaintBody(int length, int colorIndex) => c =>
    {
        var w = length * CellPixels;
        const float inset = 4f;
        // The last colour index is the rainbow body. It returns early, so it gets no highlight,
        // inner edge or grooves and never reads BlockColors.
        if (colorIndex == BlockController.SPRITES_PER_LENGTH - 1)
        {
            // Weights of 0.85 and 0.15 slant the colour bands and add up to 1, so the hue makes
            // one full turn from the top-left to the bottom-right corner.
            c.FillRoundedRect(inset, inset, w - 2 * inset, CellPixels - 2 * inset, 22, Color.white, (u, v) => Shade(Hue(u * 0.85f + v * 0.15f), v));
            return;
        }
        var baseColor = BlockColors[colorIndex];
        c.FillRoundedRect(inset, inset, w - 2 * inset, CellPixels - 2 * inset, 22, baseColor, (u, v) => Shade(baseColor, v));
        // Highlight band along the top and a soft inner edge give the block its depth.
        c.FillRoundedRect(inset + 10, inset + 8, w - 2 * inset - 20, 16, 8, new Color(1, 1, 1, colorIndex == BlockController.ICE_INDEX ? 0.55f : 0.28f));
        c.StrokeRoundedRect(inset, inset, w - 2 * inset, CellPixels - 2 * inset, 22, 4, new Color(0, 0, 0, 0.22f));
        if (colorIndex == BlockController.ICE_INDEX)
        {
            for (var i = 0; i < length; i++)
            {
                var x = i * CellPixels;
                c.DrawLine(x + 22, 70, x + 40, 34, 3, new Color(1, 1, 1, 0.7f));
                c.DrawLine(x + 52, 74, x + 70, 44, 3, new Color(1, 1, 1, 0.5f));
            }
        }
        else if (colorIndex == BlockController.STONE_INDEX)
        {
            // A seed taken from the length gives the same speckles on every paint. The draws go x,
            // y, radius for each speckle, so adding or reordering a draw changes the whole
            // pattern.
            var rnd = new Random(length * 31);
            for (var i = 0; i < length * 6; i++)
                c.FillCircle(12 + (float)rnd.NextDouble() * (w - 24), 16 + (float)rnd.NextDouble() * 64, 3 + (float)rnd.NextDouble() * 5, new Color(0, 0, 0, 0.18f));
        }
        else
        {
            // One groove per cell, so lengths read at a glance.
            for (var i = 1; i < length; i++)
                c.DrawLine(i * CellPixels, 20, i * CellPixels, CellPixels - 20, 3, new Color(0, 0, 0, 0.16f));
        }
    };

    /// <summary>
    /// A channel of 0.5 goes from 0.56 at the top to 0.36 at the bottom. Alpha is forced to 1, so
    /// bodies come out opaque whatever colour is passed.
    /// </summary>
    private static Color Shade(Color c, float v) => Color.Lerp(Mul(c, 1.12f), Mul(c, 0.72f), v).WithAlpha(1f);

    /// <summary>Brightens or darkens a colour, keeping its opacity.</summary>
    public static Color Mul(Color c, float k) => new(Math.Min(1f, c.r * k), Math.Min(1f, c.g * k), Math.Min(1f, c.b * k), c.a);

    private static Color Hue(float h)
    {
        // The remainder of a negative number is negative in C#, so 1 is added and the remainder
        // taken again: -0.25 becomes 0.75, then 4.5 on the six-part wheel. A hue of 1 wraps to 0.
        h = (h % 1f + 1f) % 1f * 6f;
        var x = 1f - MathF.Abs(h % 2f - 1f);
        var (r, g, b) = (int)h switch { 0 => (1f, x, 0f), 1 => (x, 1f, 0f), 2 => (0f, 1f, x), 3 => (0f, x, 1f), 4 => (x, 0f, 1f), _ => (1f, 0f, x) };
        // Lifts each channel to at least 0.35, which softens the pure hues. For 4.5 the triple
        // (0.5, 0, 1) becomes (0.675, 0.35, 1).
        return new Color(0.35f + 0.65f * r, 0.35f + 0.65f * g, 0.35f + 0.65f * b);
    }

    private static void PaintChain(PixelCanvas c, int length)
    {
        var w = length * CellPixels;
        var steel = Color.FromRgb(0xD8, 0xDC, 0xE4);
        // Links are 30 px wide but start 28 px apart, so neighbours overlap by 2 px and read as
        // joined. Length 1 gets three, at x 10, 38 and 66.
        for (var x = 10f; x < w - 10; x += 28)
        {
            c.StrokeRoundedRect(x, 36, 30, 24, 12, 6, Color.FromRgb(0x40, 0x44, 0x50));
            c.StrokeRoundedRect(x + 1, 37, 28, 22, 11, 4, steel);
        }
        // The lock is painted after the links so that it covers those in the middle of the block.
        c.FillRoundedRect(w / 2f - 16, 28, 32, 40, 8, Color.FromRgb(0xE0, 0xB0, 0x30));
        c.FillCircle(w / 2f, 44, 5, Color.FromRgb(0x50, 0x38, 0x10));
    }

    private static void PaintStone(PixelCanvas c, int length)
    {
        var w = length * CellPixels;
        // The margin is 2 px against the 4 px of the block bodies, so the shell reaches slightly
        // past the edge of a body beneath it.
        c.FillRoundedRect(2, 2, w - 4, CellPixels - 4, 20, Color.FromRgb(0x76, 0x6E, 0x66), (u, v) => Color.Lerp(Color.FromRgb(0x9A, 0x92, 0x88), Color.FromRgb(0x5E, 0x57, 0x50), v));
        var rnd = new Random(length * 17);
        for (var i = 0; i < length * 3; i++)
        {
            var x = 14 + (float)rnd.NextDouble() * (w - 28);
            var y = 18 + (float)rnd.NextDouble() * 60;
            // Each scratch runs 14 px to the right and up to 8 px up or down. Since x stays below
            // w - 14, it ends within the width.
            c.DrawLine(x, y, x + 14, y + 8 - 16 * (float)rnd.NextDouble(), 3, new Color(0.2f, 0.18f, 0.16f, 0.8f));
        }
        c.StrokeRoundedRect(2, 2, w - 4, CellPixels - 4, 20, 4, new Color(0, 0, 0, 0.35f));
    }

    private static void PaintRainbowOverlay(PixelCanvas c, int length)
    {
        var w = length * CellPixels;
        c.StrokeRoundedRect(3, 3, w - 6, CellPixels - 6, 22, 6, new Color(1, 1, 1, 0.9f));
        for (var i = 0; i < length; i++)
        {
            var cx = i * CellPixels + CellPixels / 2f;
            // A four-pointed star centred in each cell, with outer points 24 px up and down and 26
            // px to the sides; the area around it stays unpainted.
            c.FillPolygon([new(cx, 24), new(cx + 8, 42), new(cx + 26, 48), new(cx + 8, 54), new(cx, 72), new(cx - 8, 54), new(cx - 26, 48), new(cx - 8, 42)], new Color(1, 1, 1, 0.95f));
        }
    }

    /// <summary>
    /// Uses the same 4 px inset and corner radius of 22 as the block bodies, so the line follows
    /// their edge.
    /// </summary>
    private static void PaintOutline(PixelCanvas c, int length, Color color) =>
        c.StrokeRoundedRect(4, 4, length * CellPixels - 8, CellPixels - 8, 22, 6, color);

    private static void PaintCrack(PixelCanvas c, int length)
    {
        var rnd = new Random(length * 7 + 3);
        var w = length * CellPixels;
        // Longer blocks get more cracks: 3 for length 1, 11 for length 5.
        for (var i = 0; i < length * 2 + 1; i++)
        {
            float x = 10 + (float)rnd.NextDouble() * (w - 20), y = 10 + (float)rnd.NextDouble() * 76;
            for (var k = 0; k < 4; k++)
            {
                var nx = x + ((float)rnd.NextDouble() - 0.5f) * 40;
                var ny = y + ((float)rnd.NextDouble() - 0.5f) * 40;
                c.DrawLine(x, y, nx, ny, 3, new Color(0.1f, 0.1f, 0.12f, 0.85f));
                // The end of one segment becomes the start of the next, which makes each crack a
                // connected four-part zigzag with steps of at most 20 px along each axis.
                x = nx; y = ny;
            }
        }
    }

    private static void PaintHammer(PixelCanvas c)
    {
        c.FillRoundedRect(70, 40, 20, 110, 6, Color.FromRgb(0xA8, 0x72, 0x40));
        // Painted after the handle, whose top 18 px it hides, so the handle seems to enter the
        // head.
        c.FillRoundedRect(24, 10, 112, 48, 12, Color.white, (u, v) => Color.Lerp(Color.FromRgb(0xE2, 0xE6, 0xEE), Color.FromRgb(0x8A, 0x92, 0xA4), v));
    }

    private static void PaintSword(PixelCanvas c)
    {
        // The blade points right and mirrors about y 48, the line on which guard and grip are
        // centred too. Painting the guard after the blade, then the grip 2 px over the guard,
        // hides the joints.
        c.FillPolygon([new(316, 48), new(270, 30), new(70, 34), new(70, 62), new(270, 66)], Color.FromRgb(0xE6, 0xEB, 0xF4));
        c.DrawLine(80, 48, 290, 48, 3, Color.FromRgb(0xA0, 0xA8, 0xB8));
        c.FillRoundedRect(56, 8, 16, 80, 5, Color.FromRgb(0xF2, 0xC2, 0x3A));
        c.FillRoundedRect(8, 38, 50, 20, 6, Color.FromRgb(0x8A, 0x5A, 0x30));
    }
}
