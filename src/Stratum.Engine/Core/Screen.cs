namespace Stratum.Engine;

/// <summary>
/// The logical screen the game sees: a portrait 1080 × 1920 pixel space (origin bottom-left, y up). The desktop host
/// letterboxes it into the window and maps the mouse into it, so touches and the canvas share one space.
/// </summary>
public static class Screen
{
    public static int width { get; set; } = 1080;
    public static int height { get; set; } = 1920;

    /// <summary>Seconds before the screen dims; <see cref="NeverSleep"/> keeps it awake. Recorded for the host.</summary>
    public static int sleepTimeout { get; set; } = SystemSetting;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
