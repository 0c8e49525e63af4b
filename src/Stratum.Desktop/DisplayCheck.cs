namespace Stratum.Desktop;

/// <summary>Decides, before the window library is touched, whether a window can be opened at all.
/// Without this SDL quietly falls back to an off-screen driver or fails deep inside the graphics device.</summary>
internal static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: set DISPLAY or use --headless";

    /// <summary>True when the environment names a display server (or the platform always has one).</summary>
    public static bool HasDisplay(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
    }

    /// <summary>The SDL video driver that matches the display the environment names, or null to let SDL
    /// choose (another platform, or the user already chose one).</summary>
    public static string? VideoDriverFor(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(env("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY"))) return "x11";
        if (!string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return "wayland";
        return null;
    }
}
