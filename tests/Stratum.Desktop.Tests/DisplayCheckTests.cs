/*
 * Checks how DisplayCheck decides from environment variables whether there is a display and which
 * video driver to name. The variables come through a lookup function, so the test process's own
 * environment is neither read nor changed.
 */
namespace Stratum.Desktop.Tests;

public class DisplayCheckTests
{
    /// <summary>
    /// A name that is not listed gives the default tuple, whose Value is null, just like an unset
    /// variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// Empty strings count as no display, and x11 wins when both displays are set.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, false, null)]
    [InlineData("", "", null, false, null)]
    [InlineData(":0", null, null, true, "x11")]
    [InlineData(null, "wayland-0", null, true, "wayland")]
    [InlineData(":1", "wayland-0", null, true, "x11")]
    [InlineData(":1", null, "wayland", true, null)] // the user's own choice stands
    public void ReadsTheDisplayFromTheEnvironment(string? display, string? wayland, string? driver, bool has, string? expected)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("display variables only decide on Linux");
        var vars = new List<(string, string)>();
        if (display != null) vars.Add(("DISPLAY", display));
        if (wayland != null) vars.Add(("WAYLAND_DISPLAY", wayland));
        if (driver != null) vars.Add(("SDL_VIDEODRIVER", driver));
        var env = Env([.. vars]);
        Assert.Equal(has, DisplayCheck.HasDisplay(env));
        Assert.Equal(expected, DisplayCheck.VideoDriverFor(env));
    }
}
