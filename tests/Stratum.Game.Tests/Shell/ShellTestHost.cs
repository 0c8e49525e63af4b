using Stratum.Engine;
using Stratum.Logging;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

/// <summary>A headless world on a fresh data folder with the packaged assets and the given system language.</summary>
public class ShellTestHost : IDisposable
{
    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "stratum-shell-" + Guid.NewGuid().ToString("N"));
    public GameHost host = null!;
    private readonly string systemLanguage;
    public readonly List<string> errors = new();
    private readonly Action<string, LogLevel> onLog;

    public ShellTestHost(string systemLanguage = "en")
    {
        this.systemLanguage = systemLanguage;
        onLog = (text, level) => { if (level == LogLevel.ERROR) lock (errors) errors.Add(text); };
        Open();
    }

    // Everything set here belongs to the new world, and goes with it.
    private void Open()
    {
        host = new GameHost(dataDir);
        PackagedResources.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        Application.systemLanguage = systemLanguage;
        LoggerHelper.OnLog += onLog;
    }

    /// <summary>Ends this world and starts a new one on the same data folder: what closing and reopening the app does.</summary>
    public void Restart()
    {
        host.Close();
        host.Dispose();
        Open();
    }

    /// <summary>
    /// The shell as a returning player sees it: no daily-reward dialog over the screens under test. Tests of the
    /// daily rewards pass <paramref name="dailyRewards"/>.
    /// </summary>
    public static ShellScreens BuildShell(bool dailyRewards = false)
    {
        var shell = ShellScreens.Build();
        if (!dailyRewards) ProfileManager.Instance!.GetAppSettings().useDailyRewards = false;
        return shell;
    }

    /// <summary>The whole app (shell and game) of a player past the tutorial, without the daily-reward dialog.</summary>
    public static AppShell.App BuildApp()
    {
        // A returning player: past the tutorial, and the advertising consent was answered before.
        PlayerPrefs.SetInt(Stratum.Gameplay.BlockController.TutorialKey, 1);
        PlayerPrefs.SetInt(Stratum.Ads.AdManager.ConsentVerifiedKey, 1);
        var app = AppShell.Build();
        ProfileManager.Instance!.GetAppSettings().useDailyRewards = false;
        return app;
    }

    public DesktopHaptics Haptics => (DesktopHaptics)ProfileManager.haptics;

    public virtual void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
