using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// The player's four on/off switches (sound effects, music, vibration, notifications) and the application
/// settings record. Each switch is stored as its off-mark (1 = off, 0 = on; an absent key is on).
/// </summary>
public sealed class ProfileManager : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public ProfileManager? Instance;
        public Action<bool>? OnSoundStatusChangedEvent;
        public Action<bool>? OnMusicStatusChangedEvent;
        public Action<bool>? OnVibrationStatusChangedEvent;
        public Action<bool>? OnNotificationStatusChangedEvent;
        public IHapticGenerator haptics = new DesktopHaptics();
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const string SoundKey = "isSoundEnabled";
    public const string MusicKey = "isMusicEnabled";
    public const string VibrationKey = "isVibrationEnabled";
    public const string NotificationKey = "isNotificationEnabled";

    public static ProfileManager? Instance { get => W.Instance; private set => W.Instance = value; }

    public static event Action<bool>? OnSoundStatusChangedEvent { add { var w = W; lock (w) w.OnSoundStatusChangedEvent += value; } remove { var w = W; lock (w) w.OnSoundStatusChangedEvent -= value; } }
    public static event Action<bool>? OnMusicStatusChangedEvent { add { var w = W; lock (w) w.OnMusicStatusChangedEvent += value; } remove { var w = W; lock (w) w.OnMusicStatusChangedEvent -= value; } }
    public static event Action<bool>? OnVibrationStatusChangedEvent { add { var w = W; lock (w) w.OnVibrationStatusChangedEvent += value; } remove { var w = W; lock (w) w.OnVibrationStatusChangedEvent -= value; } }
    public static event Action<bool>? OnNotificationStatusChangedEvent { add { var w = W; lock (w) w.OnNotificationStatusChangedEvent += value; } remove { var w = W; lock (w) w.OnNotificationStatusChangedEvent -= value; } }

    /// <summary>The platform's haptic generator; the desktop one has no motor and only counts pulses.</summary>
    public static IHapticGenerator haptics { get => W.haptics; set => W.haptics = value; }

    public AppSettings? appSettings;
    public bool isSoundEnabled = true;
    public bool isMusicEnabled = true;
    public bool isVibrationEnabled = true;
    public bool isNotificationEnabled = true;
    public List<int> appLaunchReviewSessions = new();
    public List<int> gameOverReviewSessions = new();
    public bool hasInitialised;

    public bool IsSoundEnabled => isSoundEnabled;
    public bool IsMusicEnabled => isMusicEnabled;
    public bool IsVibrationEnabled => isVibrationEnabled;
    public bool IsNotificationEnabled => isNotificationEnabled;

    protected override void Awake()
    {
        if (Instance != null && Instance != this) ShellLog.Warning("a second ProfileManager replaces the first");
        Instance = this;
    }

    protected override void Start()
    {
        if (!hasInitialised) Initialise();
    }

    protected override void OnEnable() => haptics.Prepare();
    protected override void OnDisable() => haptics.Release();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Loads the record (when none is held), parses the review lists, then reads the switches and announces the ones that are off.</summary>
    public void Initialise()
    {
        appSettings ??= AppSettings.LoadPackaged();
        appLaunchReviewSessions = appSettings.showReviewPopupOnLaunch ? ParseSessions(appSettings.reviewPopupAppLaunchCount) : new List<int>();
        gameOverReviewSessions = appSettings.showReviewPopupOnGameOver ? ParseSessions(appSettings.reviewPopupGameOverCount) : new List<int>();
        hasInitialised = true;
        ReadSwitches();
    }

    /// <summary>The application settings record (initialising first when needed).</summary>
    public AppSettings GetAppSettings()
    {
        if (!hasInitialised) Initialise();
        return appSettings!;
    }

    /// <summary>
    /// Splits a comma-separated list of session numbers. A piece that is not a decimal integer is a content
    /// error: it is skipped with a console error instead of failing the whole start-up.
    /// </summary>
    internal static List<int> ParseSessions(string? list)
    {
        var result = new List<int>();
        if (string.IsNullOrEmpty(list)) return result;
        foreach (var piece in list.Split(','))
        {
            if (int.TryParse(piece.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
                result.Add(n);
            else
                ShellLog.Error($"review session list '{list}': '{piece}' is not a number");
        }
        return result;
    }

    private void ReadSwitches()
    {
        isSoundEnabled = PlayerPrefs.GetInt(SoundKey) == 0;
        isMusicEnabled = PlayerPrefs.GetInt(MusicKey) == 0;
        isVibrationEnabled = PlayerPrefs.GetInt(VibrationKey) == 0;
        isNotificationEnabled = PlayerPrefs.GetInt(NotificationKey) == 0;
        if (!isSoundEnabled) W.OnSoundStatusChangedEvent?.Invoke(false);
        if (!isMusicEnabled) W.OnMusicStatusChangedEvent?.Invoke(false);
        if (!isVibrationEnabled) W.OnVibrationStatusChangedEvent?.Invoke(false);
        // The record's master switch wins for this run only: nothing is stored and nobody is told.
        if (!appSettings!.enableVibrations) isVibrationEnabled = false;
        if (!isNotificationEnabled) W.OnNotificationStatusChangedEvent?.Invoke(false);
    }

    /// <summary>Flips sound effects, stores the off-mark, then raises the event with the new state.</summary>
    public void ToggleSoundStatus() => SetSoundStatus(!isSoundEnabled);

    public void ToggleMusicStatus() => SetMusicStatus(!isMusicEnabled);

    /// <summary>Sets music on or off, stores the off-mark and raises the music event (the game's own music toggle calls it).</summary>
    public void SetMusicStatus(bool enabled)
    {
        if (isMusicEnabled == enabled) return;
        isMusicEnabled = enabled;
        Store(MusicKey, enabled);
        W.OnMusicStatusChangedEvent?.Invoke(enabled);
    }

    public void TogglVibrationStatus()
    {
        isVibrationEnabled = !isVibrationEnabled;
        Store(VibrationKey, isVibrationEnabled);
        W.OnVibrationStatusChangedEvent?.Invoke(isVibrationEnabled);
    }

    public void ToggleNotificationStatus()
    {
        isNotificationEnabled = !isNotificationEnabled;
        Store(NotificationKey, isNotificationEnabled);
        W.OnNotificationStatusChangedEvent?.Invoke(isNotificationEnabled);
    }

    /// <summary>Sets sound effects on or off, stores the off-mark and raises the sound event.</summary>
    public void SetSoundStatus(bool enabled)
    {
        isSoundEnabled = enabled;
        Store(SoundKey, enabled);
        W.OnSoundStatusChangedEvent?.Invoke(enabled);
    }

    private static void Store(string key, bool on) => PlayerPrefs.SetInt(key, on ? 0 : 1);

    /// <summary>Whether vibration is on; false when there is no profile (nothing vibrates before the shell exists).</summary>
    internal static bool VibrationOn => Instance != null && Instance.IsVibrationEnabled;

    /// <summary>Whether sound effects are on; true when there is no profile, as a fresh profile would be.</summary>
    internal static bool SoundOn => Instance == null || Instance.IsSoundEnabled;

}

public enum HapticStrength { Light, Medium, Heavy }

/// <summary>The platform's haptic pulse generator.</summary>
public interface IHapticGenerator
{
    void Prepare();
    void Release();
    void Pulse(HapticStrength strength);
}

/// <summary>Desktops have no vibration motor: pulses are counted (the settings screen and tests can see them) and nothing moves.</summary>
public sealed class DesktopHaptics : IHapticGenerator
{
    public int prepared;
    public int pulses;
    public HapticStrength? lastStrength;

    public void Prepare() => prepared++;
    public void Release() => prepared = Math.Max(0, prepared - 1);

    public void Pulse(HapticStrength strength)
    {
        pulses++;
        lastStrength = strength;
    }
}
