namespace Stratum.Engine;

/// <summary>Application-wide facts and requests (frame rate, quitting, focus, where data goes).</summary>
public static class Application
{
    private sealed class Settings
    {
        public int targetFrameRate = 60, vSyncCount = 1;
        public string version = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        public string systemLanguage = System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        public Action? minimizeRequested;
    }

    private static Settings Own => World.Ambient.Services.GetOrAdd(() => new Settings());

    /// <summary>Requested frames per second; the hosts always step at a fixed 60 Hz and record the request.</summary>
    public static int targetFrameRate { get => Own.targetFrameRate; set => Own.targetFrameRate = value; }

    /// <summary>Vertical sync count requested by the game (0 = off); recorded for the host.</summary>
    public static int vSyncCount { get => Own.vSyncCount; set => Own.vSyncCount = value; }

    /// <summary>The writable data folder (see <see cref="DataFolder"/>).</summary>
    public static string persistentDataPath => DataFolder.Path;

    /// <summary>The read-only packaged assets folder.</summary>
    public static string streamingAssetsPath => PackagedResources.Root;

    public static string version { get => Own.version; set => Own.version = value; }

    public static string platform => "Desktop";

    /// <summary>The system language as an ISO name ("en", "zh"…), read from the environment at start.</summary>
    public static string systemLanguage { get => Own.systemLanguage; set => Own.systemLanguage = value; }

    public static bool isFocused => World.Current?.IsFocused ?? true;

    /// <summary>Set once the game asked to quit; the host closes the window (or the headless loop stops) after the frame.</summary>
    public static bool quitRequested => World.Current?.QuitRequested ?? false;

    /// <summary>Asks the host to end the application after the current frame (quit notifications are delivered first).</summary>
    public static void Quit() => World.Current?.RequestQuit();

    /// <summary>Raised when the game asks to minimise (move the task to the back); the desktop host minimises the window.</summary>
    public static event Action? MinimizeRequested { add => Own.minimizeRequested += value; remove => Own.minimizeRequested -= value; }

    public static void RequestMinimize() => Own.minimizeRequested?.Invoke();
}
