using Stratum.Engine;

namespace Stratum.Platform;

/// <summary>
/// The platform side of one world: its Android bridge (by default the desktop's, over the world's data folder) and
/// the window it is drawn in, when there is one. A service of the world, so two worlds (two tests) never share them.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices(IAndroidBridge android) => Android = android;

    /// <summary>The bridge <see cref="AndroidUtil"/> and <see cref="iOSUtil"/> forward to.</summary>
    public IAndroidBridge Android { get; set; }

    /// <summary>The window the world is drawn in; none in headless runs.</summary>
    public IPlatformWindow? Window { get; set; }

    /// <summary>What opens a local file outside the game (the privacy page's link).</summary>
    public ISystemBrowser Browser { get; set; } = new DesktopSystemBrowser();

    /// <summary>The sharing state of <see cref="iOSUtil"/> in this world.</summary>
    internal iOSUtil.ShareState Share { get; } = new();

    /// <summary>The services of <paramref name="world"/>, made on first use.</summary>
    public static PlatformServices For(World world) => world.Services.GetOrAdd(CreateDesktop);

    /// <summary>The current world's services (outside every world, the process's).</summary>
    public static PlatformServices Current => For(World.Ambient);

    private static PlatformServices CreateDesktop()
    {
        PlatformServices? services = null;
        var bridge = new DesktopAndroidBridge(new DesktopAndroidBridge.Sources
        {
            DataFolder = DataFolder.Path,
            Window = () => services?.Window,
        });
        services = new PlatformServices(bridge);
        return services;
    }
}
