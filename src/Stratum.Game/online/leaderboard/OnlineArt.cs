/*
 * Puts the online screens' pictures into SpriteLibrary under fixed names, each drawn by code on a
 * PixelCanvas. RegisterAll pairs each name with a size and a paint routine, and Add wraps them in
 * a Sprite and registers it. Other code then needs only the name: LeaderBoardListItem2 passes No1,
 * No2 or No3 to SpriteLibrary.Get. The lock and flag let repeated calls from different threads
 * register the set once.
 */
using Stratum.Engine;

namespace Stratum.Online.Leaderboard;

/// <summary>The online screens' generated sprites: the three medals, the row highlight, the pull arrow and the trophy icon.</summary>
public static class OnlineArt
{
    public const string No1 = "online_medal_1";
    public const string No2 = "online_medal_2";
    public const string No3 = "online_medal_3";
    public const string Row = "online_row";
    public const string SelfRow = "online_row_self";
    public const string Arrow = "online_arrow";
    public const string Trophy = "online_trophy";
    public const string Field = "online_field";

    /// <summary>
    /// Gold colours both the first medal and the whole trophy, so changing it alters both.
    /// </summary>
    public static readonly Color Gold = Color.FromRgb(0xFF, 0xC9, 0x3C);
    public static readonly Color Silver = Color.FromRgb(0xC9, 0xD2, 0xE0);
    public static readonly Color Bronze = Color.FromRgb(0xD9, 0x8A, 0x4E);

    private static readonly object gate = new();
    private static bool registered;

    public static void RegisterAll()
    {
        // Held while registering: a second caller (tests run side by side) waits until every sprite is there.
        lock (gate)
        {
            if (registered) return;
            Add(No1, 96, 96, c => Medal(c, Gold));
            Add(No2, 96, 96, c => Medal(c, Silver));
            Add(No3, 96, 96, c => Medal(c, Bronze));
            // The border of 22 exceeds the corner radius of 18, so the rounded corners lie wholly
            // inside it; keep it so when changing either.
            Add(Row, 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 18, Color.FromRgb(0x2C, 0x33, 0x4A)), (22, 22, 22, 22));
            Add(SelfRow, 64, 64, c => { c.FillRoundedRect(0, 0, 64, 64, 18, Color.FromRgb(0x35, 0x4E, 0x7A)); c.StrokeRoundedRect(0, 0, 64, 64, 18, 4, Color.FromRgb(0xFF, 0xD8, 0x4A)); }, (22, 22, 22, 22));
            Add(Arrow, 64, 64, c => { c.FillPolygon([new(32, 6), new(56, 34), new(40, 34), new(40, 58), new(24, 58), new(24, 34), new(8, 34)], Color.white); });
            Add(Trophy, 96, 96, PaintTrophy);
            Add(Field, 64, 64, c => { c.FillRoundedRect(0, 0, 64, 64, 16, Color.FromRgb(0x14, 0x17, 0x22)); c.StrokeRoundedRect(0, 0, 64, 64, 16, 3, Color.FromRgb(0x5A, 0x64, 0x88)); }, (20, 20, 20, 20));
            // Set last, so if an Add throws, the next call starts again from No1.
            registered = true;
        }
    }

    private static void Add(string name, int w, int h, Action<PixelCanvas> paint, (int, int, int, int) border = default) =>
        SpriteLibrary.Register(new Sprite(name, w, h, paint) { border = border });

    private static void Medal(PixelCanvas c, Color color)
    {
        c.FillPolygon([new(30, 0), new(44, 0), new(52, 30), new(38, 30)], Color.FromRgb(0xD8, 0x3A, 0x4A));
        c.FillPolygon([new(52, 0), new(66, 0), new(58, 30), new(44, 30)], Color.FromRgb(0x3A, 0x6A, 0xD8));
        // Drawn after the ribbons to cover their ends: the disc's top is at 60 - 34 = 26 and they
        // reach 30. The shade runs from the plain colour at v = 0 to 35% towards black at v = 1.
        c.FillCircle(48, 60, 34, Color.white, (u, v) => Color.Lerp(color, Color.Lerp(color, Color.black, 0.35f), v));
        // Radius 28 is half of 56, so this is a ring, centred on (48, 60) like the disc.
        c.StrokeRoundedRect(20, 32, 56, 56, 28, 3, Color.Lerp(color, Color.white, 0.5f));
    }

    private static void PaintTrophy(PixelCanvas c)
    {
        c.FillPolygon([new(22, 14), new(74, 14), new(70, 44), new(58, 58), new(38, 58), new(26, 44)], Gold);
        c.StrokeRoundedRect(8, 18, 20, 26, 10, 5, Gold);
        c.StrokeRoundedRect(68, 18, 20, 26, 10, 5, Gold);
        // The stem spans 56 to 74, overlapping cup (to 58) and base (from 72) by 2, which leaves
        // no gap.
        c.FillRoundedRect(42, 56, 12, 18, 3, Gold);
        c.FillRoundedRect(28, 72, 40, 12, 4, Gold);
    }
}
