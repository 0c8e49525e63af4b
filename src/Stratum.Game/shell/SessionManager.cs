using System.Globalization;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Shell;

/// <summary>One session's counts and ages.</summary>
public sealed class SessionInfo
{
    public int currentSessionCount;
    public int currentSessionOfDay;
    public TimeSpan durationSinceLastAccessed;
    public TimeSpan durationSinceFirstTimeAccessed;
}

/// <summary>
/// Counts sessions: one at launch and one each time the app comes back after at least 120 seconds in the
/// background, with a counter per calendar day. Date-times are stored as the decimal text of their binary form.
/// </summary>
public sealed class SessionManager : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public SessionManager? Instance;
        public Action<SessionInfo>? OnSessionUpdatedEvent;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const string FirstOpenDateKey = "firstOpenDate";
    public const string LastPauseTimeKey = "lastPauseTime";
    public const string LastAccessedDateKey = "lastAccessedDate";
    public const string SessionCountKey = "currentSessionCount";
    public const float CheckDelay = 0.5f;

    public static SessionManager? Instance { get => W.Instance; private set => W.Instance = value; }

    public static event Action<SessionInfo>? OnSessionUpdatedEvent { add { var w = W; lock (w) w.OnSessionUpdatedEvent += value; } remove { var w = W; lock (w) w.OnSessionUpdatedEvent -= value; } }

    public bool isFreshLauched = true;
    public TimeSpan backgroundThreshHoldTimeSpan = TimeSpan.FromSeconds(120);
    public SessionInfo? currentSessionInfo;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (!PlayerPrefs.HasKey(FirstOpenDateKey)) StoreDate(FirstOpenDateKey, Time.Now);
        Timer.Schedule(this, CheckDelay, CheckSession);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            isFreshLauched = false;
            var now = Time.Now;
            StoreDate(LastPauseTimeKey, now);
            StoreDate(LastAccessedDateKey, now);
            return;
        }
        if (isFreshLauched) return;
        var pausedAt = ReadDate(LastPauseTimeKey);
        if (pausedAt == null || Time.Now - pausedAt.Value >= backgroundThreshHoldTimeSpan)
            Timer.Schedule(this, CheckDelay, CheckSession);
    }

    protected override void OnApplicationQuit() => StoreDate(LastAccessedDateKey, Time.Now);

    /// <summary>Counts one session (overall and for today), measures the ages and raises the session event.</summary>
    public void CheckSession()
    {
        var now = Time.Now;
        var count = PlayerPrefs.GetInt(SessionCountKey) + 1;
        PlayerPrefs.SetInt(SessionCountKey, count);
        PlayerPrefs.DeleteKey(LastPauseTimeKey);
        var dayKey = DayKey(now);
        var ofDay = PlayerPrefs.GetInt(dayKey) + 1;
        PlayerPrefs.SetInt(dayKey, ofDay);
        var info = new SessionInfo
        {
            currentSessionCount = count,
            currentSessionOfDay = ofDay,
            durationSinceLastAccessed = now - (ReadDate(LastAccessedDateKey) ?? now),
            durationSinceFirstTimeAccessed = now - (ReadDate(FirstOpenDateKey) ?? now),
        };
        currentSessionInfo = info;
        W.OnSessionUpdatedEvent?.Invoke(info);
    }

    /// <summary>The per-day counter's key: "currentSessionOfDay_" + year + "_" + day of the year.</summary>
    public static string DayKey(DateTime date) =>
        "currentSessionOfDay_" + date.Year.ToString(CultureInfo.InvariantCulture) + "_" + date.DayOfYear.ToString(CultureInfo.InvariantCulture);

    internal static void StoreDate(string key, DateTime value) =>
        PlayerPrefs.SetString(key, value.ToBinary().ToString(CultureInfo.InvariantCulture));

    /// <summary>A stored date-time; a value that is not a binary date-time counts as absent (and is logged).</summary>
    internal static DateTime? ReadDate(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        var text = PlayerPrefs.GetString(key);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var binary))
        {
            try { return DateTime.FromBinary(binary); }
            catch (ArgumentException) { }
        }
        ShellLog.Error($"settings key '{key}' holds '{text}', which is not a stored date-time; it is treated as absent");
        return null;
    }

}
