using System.Collections.Concurrent;
using System.Globalization;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;
using Stratum.Gameplay;
using Stratum.Platform;
using Stratum.Shell.AntiAddiction;

namespace Stratum.Shell;

/// <summary>
/// The start menu's launch sequence. At creation: the native splash screen goes and the age-rating button shows
/// when the platform asks for it. At start: the anti-addiction check when the build requires it and the player has
/// not passed it before, and one second later the launch prompts (start count, tracking request on the first start,
/// ad SDK, ad object on, first banner ten seconds later). Each time the menu is shown its saved-game labels are
/// refreshed 0.2 s later.
/// </summary>
public sealed class StarMenuScript : MonoBehaviour
{
    public const string GameStartCountKey = "GameStartCount";
    public const string TapSussVerifiedKey = "tapSussVerified";
    public const string TaptapAntiAddIdentifierKey = "taptapAntiAddIdentifier";
    public const float LaunchPromptsDelay = 1f;
    public const float FirstBannerDelay = 10f;
    public const float LabelRefreshDelay = 0.2f;
    /// <summary>The random digits appended to the device id are drawn from this range, both ends included.</summary>
    public const int IdentifierSuffixMin = 10000, IdentifierSuffixMax = 9999999;

    public ProcessScore? process8X10;
    public ProcessScore? process10X12;
    public GameObject? rankSpace, rankIcon;
    public GameObject? ageTipObject;
    public GameObject? adObject;
    public string tapSussVerified = TapSussVerifiedKey;
    public string userIdentifier = "";
    public string taptapAntiAddIdentifier = TaptapAntiAddIdentifierKey;

    /// <summary>
    /// Where the launch timers and the kit's answers run: an object that stays active while a game is played (the
    /// menu goes off then, and its timers with it). Without one, the menu itself.
    /// </summary>
    public LaunchHost? launchHost;

    /// <summary>The platform's tracking-permission request (the iOS one; nothing elsewhere).</summary>
    public Action requestIDFA = iOSUtil.requestIDFA;

    /// <summary>The kit's answers, recorded wherever they arrive and handled in the next frame.</summary>
    private readonly ConcurrentQueue<Action> kitAnswers = new();
    private IAntiAddictionKit? kit;

    private MonoBehaviour Host => launchHost != null ? launchHost : this;
    private ConcurrentQueue<Action> Answers => launchHost != null ? launchHost.pending : kitAnswers;

    protected override void Awake()
    {
        AndroidUtil.HideSplashScreen();
        ageTipObject?.SetActive(AndroidUtil.IsYes(AndroidUtil.iSAgeTip()));
    }

    protected override void Start()
    {
        if (AndroidUtil.IsYes(AndroidUtil.iSTaptapAntiAddiction()) && !PlayerPrefs.HasKey(tapSussVerified)) StartAntiAddiction();
        // The prompts never wait for the kit's verdict.
        Timer.Schedule(Host, LaunchPromptsDelay, starIDFAandPopReview);
    }

    protected override void OnEnable() => Timer.Schedule(this, LabelRefreshDelay, RefreshSavedGameLabels);

    protected override void Update()
    {
        while (kitAnswers.TryDequeue(out var answer)) answer();
    }

    private void RefreshSavedGameLabels()
    {
        process8X10?.updateScore();
        process10X12?.updateScore();
    }

    /// <summary>Counts the start, asks for tracking on the first one, starts the ad SDK and the ad object, and requests the first banner ten seconds later.</summary>
    public void starIDFAandPopReview()
    {
        var starts = PlayerPrefs.GetInt(GameStartCountKey, 0);
        PlayerPrefs.SetInt(GameStartCountKey, starts + 1);
        if (starts == 0) requestIDFA();
        AndroidUtil.initADs();
        adObject?.SetActive(true);
        Timer.Schedule(Host, FirstBannerDelay, () =>
        {
            ShellLog.Info("start menu: first banner");
            Stratum.Ads.AdManager.Instance?.ShowBanner();
        });
    }

    /// <summary>Deliberately empty: this build asks for no review at launch.</summary>
    public void ShowReviewPopup() { }

    /// <summary>The stored identifier for the kit, or a new one (device id + random digits) stored now.</summary>
    public string UserIdentifier()
    {
        var stored = PlayerPrefs.GetString(taptapAntiAddIdentifier, "");
        if (stored.Length > 0) return stored;
        // Not the engine generator: drawing from it here would shift the rows of a seeded game.
        var suffix = System.Security.Cryptography.RandomNumberGenerator.GetInt32(IdentifierSuffixMin, IdentifierSuffixMax + 1);
        var made = (AndroidUtil.getSpecicalDeviceUUID() ?? "") + suffix.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(taptapAntiAddIdentifier, made);
        return made;
    }

    private void StartAntiAddiction()
    {
        userIdentifier = UserIdentifier();
        kit = AntiAddictionKit.Current;
        var clientId = AntiAddictionSettings.Read(DataFolder.Path).clientId;
        kit.Init(clientId, true, false, false,
            result => Answers.Enqueue(() => OnKitResult(result)),
            error => Answers.Enqueue(() => OnKitError(error)));
        kit.Startup(false, userIdentifier);
    }

    private void OnKitResult(AntiAddictionResult result)
    {
        var line = "anti-addiction result " + result.code.ToString(CultureInfo.InvariantCulture);
        if (result.Extra("description") is { } description) line += " description: " + description;
        if (result.Extra("title") is { } title) line += " title: " + title;
        ShellLog.Info(line);
        switch (result.code)
        {
            case AntiAddictionKit.Exited:
                kit?.LeaveGame();
                Application.Quit();
                break;
            case AntiAddictionKit.LoginSuccess:
                PlayerPrefs.SetInt(tapSussVerified, 1);
                kit?.EnterGame();
                break;
        }
    }

    private static void OnKitError(string error)
    {
        ShellLog.Warning("anti-addiction init failed: " + error);
        Toast.ShowMessage(LocalizationManager.Text("txtAntiAddictionInitFailed") + error, 1.5f);
    }
}

/// <summary>Runs, each frame, the work queued for it from any thread; stays active for the whole session.</summary>
public sealed class LaunchHost : MonoBehaviour
{
    public readonly ConcurrentQueue<Action> pending = new();

    protected override void Update()
    {
        while (pending.TryDequeue(out var work)) work();
    }
}
