namespace Stratum.Engine;

/// <summary>
/// The logical screen the game sees: a portrait 1080 × 1920 pixel space (origin bottom-left, y up). The desktop host
/// letterboxes it into the window and maps the mouse into it, so touches and the canvas share one space.
/// </summary>
public static class Screen
{
    private sealed class Logical
    {
        public int width = 1080, height = 1920, sleepTimeout = SystemSetting;
    }

    private static Logical Own => World.Ambient.Services.GetOrAdd(() => new Logical());

    private static Logical In(World? world) => (world ?? World.Ambient).Services.GetOrAdd(() => new Logical());

    /// <summary>The logical width of <paramref name="world"/>'s screen (of the current one when null).</summary>
    public static int WidthIn(World? world) => In(world).width;

    /// <summary>The logical height of <paramref name="world"/>'s screen (of the current one when null).</summary>
    public static int HeightIn(World? world) => In(world).height;

    public static int width { get => Own.width; set => Own.width = value; }
    public static int height { get => Own.height; set => Own.height = value; }

    /// <summary>Seconds before the screen dims; <see cref="NeverSleep"/> keeps it awake. Recorded for the host.</summary>
    public static int sleepTimeout { get => Own.sleepTimeout; set => Own.sleepTimeout = value; }

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
