using System.Globalization;
using Stratum.Engine;

namespace Stratum.Shell.AntiAddiction;

/// <summary>
/// The kit on the desktop: a real age and play-time check that never leaves the machine. The first start-up of a
/// player asks for the year of birth (once; it is kept in the settings store under the player's identifier). An
/// adult gets <see cref="AntiAddictionKit.LoginSuccess"/>. A minor gets the play-time rule: running time while the
/// window has focus counts against the daily minutes of <see cref="AntiAddictionSettings.minutesPerDay"/>, restarting
/// each calendar day; when it is used up the kit says so and, once the player confirms, answers
/// <see cref="AntiAddictionKit.Exited"/>. Answers come on the main thread.
/// </summary>
public sealed class DesktopAntiAddictionKit : IAntiAddictionKit
{
    public const string BirthYearKeyPrefix = "antiAddictionBirthYear_";
    public const string PlayDayKeyPrefix = "antiAddictionPlayDay_";
    public const string PlaySecondsKeyPrefix = "antiAddictionPlaySeconds_";
    public const int AdultAge = 18;
    public const int OldestAge = 120;

    /// <summary>Played seconds are written back at least this often, so a crash loses little of the day's count.</summary>
    private const float SaveEvery = 5f;

    private readonly AntiAddictionSettings settings;
    private Action<AntiAddictionResult>? onResult;
    private Action<string>? onError;
    private bool initialised, useTimeLimit;
    private string? user;
    private bool counting, timeUp;
    private DateTime playDay;
    private double playedSeconds;
    private float unsaved;
    private AntiAddictionView? view;

    public DesktopAntiAddictionKit(AntiAddictionSettings settings) => this.settings = settings;

    /// <summary>Seconds a minor may still play today (the whole allowance before a minor's start-up).</summary>
    public double SecondsLeftToday => Math.Max(0, settings.minutesPerDay * 60.0 - (user == null ? 0 : PlayedToday()));

    /// <summary>The kit's dialogs, made at the first start-up.</summary>
    public AntiAddictionView? Dialogs => view;

    public void Init(string clientId, bool useTimeLimit, bool usePaymentLimit, bool showSwitchAccount,
        Action<AntiAddictionResult> onResult, Action<string> onError)
    {
        this.onResult = onResult;
        this.onError = onError;
        if (!AntiAddictionSettings.IsClientId(clientId))
        {
            initialised = false;
            onError("the client id needs 18 letters and digits");
            return;
        }
        this.useTimeLimit = useTimeLimit;
        initialised = true;
    }

    public void Startup(bool useTapLogin, string userIdentifier)
    {
        if (!initialised)
        {
            onError?.Invoke("the kit is not initialised");
            return;
        }
        if (string.IsNullOrWhiteSpace(userIdentifier))
        {
            onError?.Invoke("no user identifier");
            return;
        }
        user = userIdentifier;
        timeUp = false;
        // The view also feeds the play-time count, so it exists from start-up on.
        var view = View();
        if (PlayerPrefs.HasKey(BirthYearKeyPrefix + user)) Decide();
        else view.AskBirthYear(Time.Now.Year - OldestAge, Time.Now.Year);
    }

    public void EnterGame()
    {
        if (user != null && IsMinor() && useTimeLimit && !timeUp) counting = true;
    }

    public void LeaveGame()
    {
        counting = false;
        Save();
    }

    /// <summary>
    /// The year typed into the dialog: a whole year from 120 years ago to this year is kept and decided on; anything
    /// else is refused (false) and the dialog stays.
    /// </summary>
    public bool SubmitBirthYear(string text)
    {
        var now = Time.Now.Year;
        if (user == null
            || !int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var year)
            || year < now - OldestAge || year > now)
            return false;
        PlayerPrefs.SetInt(BirthYearKeyPrefix + user, year);
        Decide();
        return true;
    }

    // Only the year is known, so a player counts as an adult once 18 full years are certain: born in Y, that is
    // from 1 January of Y + 19. Until then the play-time rule applies.
    private bool IsMinor() => user != null && Time.Now.Year - PlayerPrefs.GetInt(BirthYearKeyPrefix + user) - 1 < AdultAge;

    private void Decide()
    {
        if (!IsMinor() || !useTimeLimit)
        {
            Answer(AntiAddictionKit.LoginSuccess, Text("txtAgeCheckTitle"), Text("txtAgeCheckPassed"));
            return;
        }
        var left = SecondsLeftToday;
        if (left <= 0)
        {
            TimeUp();
            return;
        }
        counting = true;
        var minutes = (int)Math.Ceiling(left / 60.0);
        var message = Format("txtPlayTimeLeft", minutes);
        Toast.ShowMessage(message, 3f);
        Answer(AntiAddictionKit.MinorTimeLeft, Text("txtAgeCheckTitle"), message);
    }

    /// <summary>Counts <paramref name="seconds"/> of running time against a minor's day while the window has focus.</summary>
    public void Tick(float seconds, bool focused)
    {
        if (!counting || !focused || seconds <= 0) return;
        PlayedToday();
        playedSeconds += seconds;
        unsaved += seconds;
        if (unsaved >= SaveEvery) Save();
        if (playedSeconds >= settings.minutesPerDay * 60.0) TimeUp();
    }

    /// <summary>Writes the day's count now (focus loss, quit).</summary>
    public void Save()
    {
        // Nothing is written before the day's count was read (an adult, or a player still asked for the year).
        if (user == null || playDay == default || unsaved <= 0) return;
        PlayerPrefs.SetString(PlayDayKeyPrefix + user, playDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        PlayerPrefs.SetFloat(PlaySecondsKeyPrefix + user, (float)playedSeconds);
        unsaved = 0;
    }

    // The count of the calendar day the engine clock shows; a new day starts from zero.
    private double PlayedToday()
    {
        var today = Time.Now.Date;
        if (playDay == today) return playedSeconds;
        playDay = today;
        var stored = PlayerPrefs.GetString(PlayDayKeyPrefix + user, "");
        playedSeconds = stored == today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            ? Math.Max(0, PlayerPrefs.GetFloat(PlaySecondsKeyPrefix + user))
            : 0;
        unsaved = 1;
        return playedSeconds;
    }

    private void TimeUp()
    {
        if (timeUp) return;
        timeUp = true;
        counting = false;
        Save();
        var title = Text("txtPlayTimeUpTitle");
        var message = Format("txtPlayTimeUp", settings.minutesPerDay);
        View().ShowTimeUp(title, message, () => Answer(AntiAddictionKit.Exited, title, message));
    }

    private void Answer(int code, string title, string description) =>
        onResult?.Invoke(new AntiAddictionResult(code, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["title"] = title,
            ["description"] = description,
        }));

    private AntiAddictionView View()
    {
        if (view == null || view.IsDestroyed) view = AntiAddictionView.Build(this);
        return view;
    }

    private static string Text(string tag) => LocalizationManager.Text(tag);

    private static string Format(string tag, int number) =>
        Text(tag).Replace("{0}", number.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
