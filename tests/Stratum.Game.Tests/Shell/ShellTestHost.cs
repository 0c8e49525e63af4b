using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

/// <summary>A headless world on a fresh data folder with the packaged assets; clears the shell's static events.</summary>
public class ShellTestHost : IDisposable
{
    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "stratum-shell-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost host;
    private readonly string savedSystemLanguage = Application.systemLanguage;
    public readonly List<string> errors = new();
    private readonly Action<LogType, string> onLog;

    public ShellTestHost(string systemLanguage = "en")
    {
        PackagedResources.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        Application.systemLanguage = systemLanguage;
        ResetStatics();
        host = new HeadlessHost(dataDir);
        onLog = (type, text) => { if (type == LogType.Error) errors.Add(text); };
        ConsoleLog.MessageLogged += onLog;
    }

    /// <summary>Ends this world and starts a new one on the same data folder: what closing and reopening the app does.</summary>
    public void Restart()
    {
        host.Close();
        host.Dispose();
        ResetStatics();
        host = new HeadlessHost(dataDir);
    }

    public static void ResetStatics()
    {
        ProfileManager.ResetEvents();
        LocalizationManager.ResetEvents();
        SessionManager.ResetEvents();
        CurrencyManager.ResetEvents();
        Language.ResetInstance();
        InputManager.isTouchAvailable = true;
        ProfileManager.haptics = new DesktopHaptics();
    }

    public DesktopHaptics Haptics => (DesktopHaptics)ProfileManager.haptics;

    public virtual void Dispose()
    {
        ConsoleLog.MessageLogged -= onLog;
        host.Dispose();
        ResetStatics();
        Application.systemLanguage = savedSystemLanguage;
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
