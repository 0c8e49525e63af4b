using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// Decides when a daily reward is due: once per calendar day, with a streak that grows by one for each day
/// collected in a row and starts again at 1 after a missed day. A due reward only queues the dialog; the
/// dialog grants it (<see cref="DailyRewardPanel.AnimateAndProcessRewards"/>).
/// </summary>
public sealed class DailyRewardManager : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public DailyRewardManager? Instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const string LastRewardDayKey = "lastRewardDay";
    public const string LastRewardCollectionDateKey = "lastRewardCollectionDate";

    public static DailyRewardManager? Instance { get => W.Instance; private set => W.Instance = value; }

    public bool hasInitialised;
    public bool isDailyRewardAvailable;
    public int currentRewardDay;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => SessionManager.OnSessionUpdatedEvent += OnSessionUpdated;
    protected override void OnDisable() => SessionManager.OnSessionUpdatedEvent -= OnSessionUpdated;

    protected override void Start() => hasInitialised = true;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && hasInitialised && Enabled) CheckForDailyReward();
    }

    private static bool Enabled => ProfileManager.Instance?.GetAppSettings().useDailyRewards ?? false;

    /// <summary>A session was counted: the first session ever grants day 1, later ones run the check.</summary>
    public void OnSessionUpdated(SessionInfo info)
    {
        if (!Enabled) return;
        if (info.currentSessionCount == 1)
        {
            currentRewardDay = 1;
            isDailyRewardAvailable = true;
            QueueDialog();
            return;
        }
        CheckForDailyReward();
    }

    /// <summary>
    /// Compares the last collection's date with today: same day, nothing; the next day, the streak goes on;
    /// later, it starts again at day 1; a date in the future (the clock went back) forgets the streak.
    /// </summary>
    public void CheckForDailyReward()
    {
        var days = DaysSinceLastCollection();
        if (days < 0)
        {
            PlayerPrefs.DeleteKey(LastRewardDayKey);
            isDailyRewardAvailable = false;
            currentRewardDay = 0;
            return;
        }
        if (days == 0) return;
        if (days == 1)
        {
            currentRewardDay = PlayerPrefs.GetInt(LastRewardDayKey, 0) + 1;
        }
        else
        {
            PlayerPrefs.DeleteKey(LastRewardDayKey);
            currentRewardDay = 1;
        }
        isDailyRewardAvailable = true;
        QueueDialog();
    }

    /// <summary>Whole calendar days from the last collection to today; 0 when nothing was ever collected.</summary>
    public static int DaysSinceLastCollection()
    {
        var today = Time.Now.Date;
        var last = SessionManager.ReadDate(LastRewardCollectionDateKey)?.Date ?? today;
        return (int)(today - last).TotalDays;
    }

    /// <summary>Whether today's reward has already been stored as collected.</summary>
    public static bool IsCollectedToday() =>
        PlayerPrefs.HasKey(LastRewardCollectionDateKey) && DaysSinceLastCollection() == 0;

    /// <summary>Records the collection of <see cref="currentRewardDay"/> now.</summary>
    public void SaveCollectRewardInfo()
    {
        PlayerPrefs.SetInt(LastRewardDayKey, currentRewardDay);
        SessionManager.StoreDate(LastRewardCollectionDateKey, Time.Now);
        isDailyRewardAvailable = false;
    }

    // A session update and a return to the foreground can both find the same day due; the dialog is queued once.
    private static void QueueDialog()
    {
        var ui = UIController.Instance;
        if (ui == null) return;
        var name = ui.dailyRewardScreen?.name ?? UIController.DailyRewardScreenName;
        if (ui.orderedPopupStack.Contains(name) || ui.screenStack.Contains(name)) return;
        ui.ShowDailyRewardsPopup();
    }
}
