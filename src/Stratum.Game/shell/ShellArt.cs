/*
 * Paints the shell's artwork in code and files each picture in SpriteLibrary under a string key.
 * RegisterAll does this once per process; ShellScreens.Build and both makers in ShellEffects call
 * it before they build nodes that name a sprite. Simple shapes are drawn by inline lambdas, while
 * the gem, the spinner and the gear have painters of their own. The colour fields are shared with
 * the screens, so text and art use the same values. ThemeColor only reads a fixed table and needs
 * no registration.
 */
using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>The shell's generated sprites: dark rounded panels, buttons, switches, the gem, icons. Registered once.</summary>
public static class ShellArt
{
    /// <summary>
    /// Keys shared by RegisterAll, which files a sprite under each, and by the nodes that ask for
    /// one. A new key needs its own Add call there.
    /// </summary>
    public const string Panel = "shell_panel";
    public const string Button = "shell_button";
    public const string ButtonGray = "shell_button_gray";
    public const string ButtonGreen = "shell_button_green";
    public const string Shade = "shell_shade";
    public const string Pill = "shell_pill";
    public const string Track = "shell_track";
    public const string Knob = "shell_knob";
    public const string Gem = "shell_gem";
    public const string Sparkle = "shell_sparkle";
    public const string Spinner = "shell_spinner";
    public const string Close = "shell_close";
    public const string Gear = "shell_gear";
    public const string IconSound = "shell_icon_sound";
    public const string IconMusic = "shell_icon_music";
    public const string IconVibration = "shell_icon_vibration";
    public const string IconBell = "shell_icon_bell";
    public const string IconGlobe = "shell_icon_globe";
    public const string Check = "shell_check";
    public const string Bubble = "shell_bubble";
    public const string DayPanel = "shell_day_panel";
    public const string DayBorder = "shell_day_border";
    public const string DayCheck = "shell_day_check";

    /// <summary>
    /// Also the ink on light art: the tip bubble's text and the stroke of DayCheck use it.
    /// </summary>
    public static readonly Color PanelColor = Color.FromRgb(0x22, 0x27, 0x38);
    public static readonly Color PanelEdge = Color.FromRgb(0x5A, 0x64, 0x88);
    public static readonly Color TextColor = Color.FromRgb(0xF4, 0xF6, 0xFF);
    public static readonly Color DimText = Color.FromRgb(0xA8, 0xB0, 0xCC);
    public static readonly Color Accent = Color.FromRgb(0xFF, 0xD8, 0x4A);
    public static readonly Color GemColor = Color.FromRgb(0x4F, 0xE3, 0xF0);

    /// <summary>
    /// Keys match by exact case, so "dccheckmark" would miss and come back white.
    /// </summary>
    private static readonly Dictionary<string, Color> themeColors = new()
    {
        ["DCCheckmark"] = Color.FromRgb(0x6B, 0xE0, 0x8A),
        ["DCCollectBorder"] = Color.FromRgb(0xFF, 0xD8, 0x4A),
    };

    /// <summary>A named colour of the theme; an unknown name is white (and a build fault worth seeing).</summary>
    public static Color ThemeColor(string name) => themeColors.TryGetValue(name, out var color) ? color : Color.white;

    private static readonly object gate = new();
    /// <summary>
    /// Read and written only while gate is held.
    /// </summary>
    private static bool registered;

    public static void RegisterAll()
    {
        // Held while registering: a second caller (tests run side by side) waits until every sprite is there.
        lock (gate)
        {
            // The flag is set after the last Add, so a call that throws halfway leaves it false
            // and the next call registers everything from the start.
            if (registered) return;
            // The last tuple is the sprite's border. Here 28 a side exceeds the corner radius of
            // 24 and leaves 64 - 28 - 28 = 8 pixels of plain middle to stretch, so the corners
            // keep their shape at any panel size.
            Add(Panel, 64, 64, c => { c.FillRoundedRect(0, 0, 64, 64, 24, PanelColor); c.StrokeRoundedRect(0, 0, 64, 64, 24, 3, PanelEdge); }, (28, 28, 28, 28));
            // The shade depends on v alone, from the lighter blue at 0 to the darker at 1, so
            // widening the button does not distort it.
            Add(Button, 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 22, Color.white, (u, v) => Color.Lerp(Color.FromRgb(0x5B, 0xA8, 0xFF), Color.FromRgb(0x2F, 0x6B, 0xD8), v)), (26, 26, 26, 26));
            Add(ButtonGray, 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 22, Color.white, (u, v) => Color.Lerp(Color.FromRgb(0x5E, 0x66, 0x80), Color.FromRgb(0x3C, 0x43, 0x5A), v)), (26, 26, 26, 26));
            Add(ButtonGreen, 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 22, Color.white, (u, v) => Color.Lerp(Color.FromRgb(0x5C, 0xD6, 0x7A), Color.FromRgb(0x2E, 0x9E, 0x52), v)), (26, 26, 26, 26));
            // One flat translucent colour, so it needs no border and can be small: stretching it
            // changes nothing.
            Add(Shade, 8, 8, c => c.Clear(new Color(0.02f, 0.03f, 0.07f, 0.72f)));
            Add(Pill, 64, 64, c => { c.FillRoundedRect(0, 0, 64, 64, 32, Color.FromRgb(0x14, 0x17, 0x22)); c.StrokeRoundedRect(0, 0, 64, 64, 32, 3, PanelEdge); }, (30, 30, 30, 30));
            // White because SwitchLook sets the image's colour to its on or off tint; a coloured
            // track would mix with that tint. The radius of 32 is half the side, which makes the
            // ends round.
            Add(Track, 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 32, Color.white), (30, 30, 30, 30));
            Add(Knob, 96, 96, c => c.FillCircle(48, 48, 44, Color.white, (u, v) => Color.Lerp(Color.white, Color.FromRgb(0xD8, 0xDC, 0xE8), v)));
            Add(Gem, 96, 96, PaintGem);
            // Eight points alternate between tips 24 pixels from the centre and notches 5 pixels
            // off it on both axes, which gives a four-pointed star.
            Add(Sparkle, 48, 48, c => c.FillPolygon([new(24, 0), new(29, 19), new(48, 24), new(29, 29), new(24, 48), new(19, 29), new(0, 24), new(19, 19)], Color.FromRgb(0xFF, 0xF6, 0xC8)));
            Add(Spinner, 128, 128, PaintSpinner);
            Add(Close, 96, 96, c => { c.FillCircle(48, 48, 44, Color.FromRgb(0x3C, 0x43, 0x5A)); c.DrawLine(32, 32, 64, 64, 9, Color.white); c.DrawLine(64, 32, 32, 64, 9, Color.white); });
            Add(Gear, 96, 96, PaintGear);
            Add(IconSound, 96, 96, c => { c.FillPolygon([new(16, 36), new(34, 36), new(56, 16), new(56, 80), new(34, 60), new(16, 60)], Color.white); c.DrawLine(68, 34, 76, 48, 6, Color.white); c.DrawLine(76, 48, 68, 62, 6, Color.white); });
            Add(IconMusic, 96, 96, c => { c.FillCircle(30, 70, 13, Color.white); c.FillCircle(70, 62, 13, Color.white); c.DrawLine(41, 70, 41, 22, 7, Color.white); c.DrawLine(81, 62, 81, 14, 7, Color.white); c.DrawLine(41, 22, 81, 14, 10, Color.white); });
            Add(IconVibration, 96, 96, c => { c.StrokeRoundedRect(32, 14, 32, 68, 8, 6, Color.white); c.DrawLine(18, 32, 18, 64, 5, Color.white); c.DrawLine(78, 32, 78, 64, 5, Color.white); });
            Add(IconBell, 96, 96, c => { c.FillPolygon([new(48, 12), new(70, 30), new(72, 62), new(82, 72), new(14, 72), new(24, 62), new(26, 30)], Color.white); c.FillCircle(48, 80, 8, Color.white); });
            Add(IconGlobe, 96, 96, c => { c.StrokeRoundedRect(10, 10, 76, 76, 38, 6, Color.white); c.DrawLine(48, 12, 48, 84, 5, Color.white); c.DrawLine(12, 48, 84, 48, 5, Color.white); c.StrokeRoundedRect(30, 12, 36, 72, 18, 5, Color.white); });
            Add(Check, 96, 96, c => { c.DrawLine(20, 50, 40, 70, 11, Accent); c.DrawLine(40, 70, 78, 28, 11, Accent); });
            Add(DayPanel, 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 18, Color.white, (u, v) => Color.Lerp(Color.FromRgb(0x3A, 0x42, 0x5E), Color.FromRgb(0x2A, 0x30, 0x46), v)), (22, 22, 22, 22));
            Add(DayCheck, 96, 96, c => { c.FillCircle(48, 48, 44, Color.white); c.DrawLine(26, 50, 42, 66, 10, PanelColor); c.DrawLine(42, 66, 72, 32, 10, PanelColor); });
            Add(DayBorder, 64, 64, c => c.StrokeRoundedRect(0, 0, 64, 64, 18, 5, Color.white), (22, 22, 22, 22));
            Add(Bubble, 64, 64, c => { c.FillRoundedRect(0, 0, 64, 64, 20, Color.FromRgb(0xF4, 0xF6, 0xFF)); }, (24, 24, 24, 24));
            registered = true;
        }
    }

    private static void Add(string name, int w, int h, Action<PixelCanvas> paint, (int, int, int, int) border = default) =>
        SpriteLibrary.Register(new Sprite(name, w, h, paint) { border = border });

    /// <summary>
    /// Paints back to front: the whole outline first, then facets over it. Canvas y grows downward
    /// here, opposite to the screens' layout offsets, so the flat top is at y = 14 and the point at
    /// y = 88.
    /// </summary>
    private static void PaintGem(PixelCanvas c)
    {
        var top = Color.FromRgb(0x9C, 0xF6, 0xFF);
        var mid = GemColor;
        var deep = Color.FromRgb(0x1F, 0x8F, 0xC8);
        // This base stays visible as the middle triangle and the two upper corner facets, which no
        // later polygon covers.
        c.FillPolygon([new(24, 14), new(72, 14), new(90, 36), new(48, 88), new(6, 36)], deep);
        c.FillPolygon([new(24, 14), new(72, 14), new(62, 36), new(34, 36)], top);
        c.FillPolygon([new(6, 36), new(34, 36), new(48, 88)], mid);
        c.FillPolygon([new(62, 36), new(90, 36), new(48, 88)], Color.Lerp(mid, deep, 0.5f));
        c.FillPolygon([new(28, 18), new(40, 18), new(34, 30)], new Color(1, 1, 1, 0.8f));
    }

    private static void PaintSpinner(PixelCanvas c)
    {
        for (var i = 0; i < 12; i++)
        {
            // Steps of 30 degrees: i = 3 gives a quarter turn, so its dot sits at (64, 110).
            var a = i / 12f * MathF.PI * 2f;
            // Rises from 0.15 at i = 0 to 1 at i = 11. The brightest dot is next to the faintest,
            // and that break makes the turning visible.
            var alpha = 0.15f + 0.85f * i / 11f;
            c.FillCircle(64 + MathF.Cos(a) * 46, 64 + MathF.Sin(a) * 46, 10, new Color(1, 1, 1, alpha));
        }
    }

    private static void PaintGear(PixelCanvas c)
    {
        for (var i = 0; i < 8; i++)
        {
            var a = i / 8f * MathF.PI * 2f;
            c.DrawLine(48 + MathF.Cos(a) * 20, 48 + MathF.Sin(a) * 20, 48 + MathF.Cos(a) * 40, 48 + MathF.Sin(a) * 40, 14, Color.white);
        }
        // Drawn after the teeth to cover their inner ends: they run from radius 20 to 40, so about
        // 10 pixels show beyond this disc. The hub is then painted in a dark colour, not cut out.
        c.FillCircle(48, 48, 30, Color.white);
        c.FillCircle(48, 48, 12, Color.FromRgb(0x2A, 0x30, 0x48));
    }
}
