/*
 * Follows the start menu through its launch in the whole app: launch prompts after one second, the
 * first banner after eleven, the optional anti-addiction check, and the menu's own links, labels,
 * logo and title. Config writes platform flags to the data folder, Launch puts in a recording kit,
 * builds the app and runs the first frame, and Relaunch does the same again on the stored data.
 * The kit notes each call as text and answers when told to. Config therefore has to come before
 * Launch, and Answer only works once the menu has called Init.
 */
using Stratum.Ads;
using Stratum.Ads.Network;
using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Platform;
using Stratum.Shell;
using Stratum.Shell.AntiAddiction;

namespace Stratum.Game.Tests.Shell;

/// <summary>The kit as the menu sees it: records every call and answers as the test says, on the thread it says.</summary>
public sealed class RecordingKit : IAntiAddictionKit
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Filled in by Init. Both callbacks stay null when the menu skips the check, so a test may
    /// only use them after a launch that ran it.
    /// </summary>
    public Action<AntiAddictionResult>? result;
    public Action<string>? error;
    /// <summary>The code answered to each start-up, none when null.</summary>
    public int? answerOnStartup;

    /// <summary>
    /// Keeps the callbacks instead of answering, so a test can choose the moment and the thread of
    /// the verdict.
    /// </summary>
    public void Init(string clientId, bool useTimeLimit, bool usePaymentLimit, bool showSwitchAccount, Action<AntiAddictionResult> onResult, Action<string> onError)
    {
        calls.Add($"init {clientId} {useTimeLimit} {usePaymentLimit} {showSwitchAccount}");
        (result, error) = (onResult, onError);
    }

    public void Startup(bool useTapLogin, string userIdentifier)
    {
        calls.Add($"startup {useTapLogin} {userIdentifier}");
        // Answers inside the start-up call itself, the earliest a verdict can arrive: the menu is
        // still in its start at that point.
        if (answerOnStartup is { } code) Answer(code);
    }

    public void EnterGame() => calls.Add("enter");
    public void LeaveGame() => calls.Add("leave");

    /// <summary>
    /// Runs the menu's callback on the calling thread, which is how a test brings in an answer from
    /// a worker thread.
    /// </summary>
    public void Answer(int code) => result!(new AntiAddictionResult(code, new Dictionary<string, string> { ["title"] = "t", ["description"] = "d" }));
}

/// <summary>The start menu's launch sequence in the whole app, in game time.</summary>
public sealed class StartMenuTests : ShellTestHost
{
    private AppShell.App app = null!;
    private RecordingKit kit = new();
    /// <summary>
    /// Game times of the banner requests in the current launch; other kinds of ad are left out.
    /// </summary>
    private readonly List<double> bannerLoads = new();
    private int trackingRequests;


    /// <summary>
    /// Writes one "name value" pair per line and replaces any earlier file. The folder is created
    /// first because the data folder of a test starts out fresh.
    /// </summary>
    private void Config(string text)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "config"));
        File.WriteAllText(Path.Combine(dataDir, "config", "AppConfig.txt"), text);
    }

    /// <summary>One launch of the app; the menu's start runs in the first frame.</summary>
    private void Launch(int? kitAnswer = null, bool desktopKit = false)
    {
        // A new kit for each launch, so its call list holds nothing from the run before.
        kit = new RecordingKit { answerOnStartup = kitAnswer };
        // Set before the app is built, so the menu finds this kit in the world's services. With
        // desktopKit the entry is left alone and the real desktop kit takes part.
        if (!desktopKit) host.World.Services.Set<IAntiAddictionKit>(kit);
        app = BuildApp();
        // Equal bounds fix the ad latency at one second, which makes the moment a banner appears
        // predictable.
        app.ads.services.Use(new AdNetworkProfile { minLatency = 1, maxLatency = 1 });
        app.ads.services.machineReachable = () => true;
        app.ads.services.network.LoadRequested += (kind, at) => { if (kind == HouseAdKind.Banner) bannerLoads.Add(at); };
        // The hooks above and this one have to be in place before the step below, in which the
        // menu's start runs.
        app.startMenu.starMenu.requestIDFA = () => trackingRequests++;
        host.Step();
    }

    private void Relaunch(int? kitAnswer = null, bool desktopKit = false)
    {
        Restart();
        // Cleared after the old world has ended, so the counts that follow belong to the new
        // launch alone.
        bannerLoads.Clear();
        trackingRequests = 0;
        Launch(kitAnswer, desktopKit);
    }

    private StarMenuScript Menu => app.startMenu.starMenu;

    [Fact]
    public void The_first_launch_counts_one_and_asks_for_tracking_the_second_counts_two_without()
    {
        Launch();
        // Nothing may have happened at 0.9 s; by 1.1 s the prompts have run, with the count
        // stored, tracking asked for and the ad object switched on.
        host.RunFor(0.9);
        Assert.False(PlayerPrefs.HasKey("GameStartCount"));
        Assert.False(app.ads.adObject.activeSelf);
        host.RunFor(0.2);
        Assert.Equal(1, PlayerPrefs.GetInt("GameStartCount"));
        Assert.Equal(1, trackingRequests);
        Assert.True(app.ads.adObject.activeSelf);

        Relaunch();
        host.RunFor(1.1);
        Assert.Equal(2, PlayerPrefs.GetInt("GameStartCount"));
        Assert.Equal(0, trackingRequests);
        Assert.True(app.ads.adObject.activeSelf);
    }

    [Fact]
    public void The_first_banner_is_requested_eleven_seconds_after_the_menu_starts()
    {
        Launch();
        // Launch has already run one frame, so a step is taken off to get the time at which the
        // menu started.
        var start = host.Clock.unscaledTimeAsDouble - Clock.FixedStep;
        host.RunFor(10.9);
        Assert.Empty(bannerLoads);
        host.RunFor(0.2);
        var only = Assert.Single(bannerLoads);
        // The request may fall up to two frames late, because a wait ends only on a frame
        // boundary.
        Assert.InRange(only - start, 11.0, 11.0 + 2 * Clock.FixedStep);
        // Longer than the fixed one-second latency, so the requested banner has loaded and is on
        // show.
        host.RunFor(1.5);
        Assert.True(app.ads.layer.banner.activeSelf);
    }

    [Fact]
    public void A_game_started_at_once_keeps_the_launch_prompts_and_a_verdict_during_play_is_acted_on()
    {
        Config("iSTaptapAntiAddiction 1\n");
        Launch();
        // Starting a game switches the menu object off. The launch sequence must not depend on
        // that object being active, or the count and the banner would be lost.
        app.game.popups.OnEventStart();
        host.Step();
        Assert.False(app.game.startMenu.gameObject.activeInHierarchy);
        // Passes both the one-second prompts and the eleven-second banner while the game is on.
        host.RunFor(11.1);
        Assert.Equal(1, PlayerPrefs.GetInt("GameStartCount"));
        Assert.True(app.ads.adObject.activeSelf);
        Assert.Single(bannerLoads);
        kit.Answer(9002);
        host.Step();
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void With_the_anti_addiction_flag_off_the_kit_is_never_called()
    {
        Launch();
        // Goes past the whole launch sequence, so a late call to the kit would be seen too.
        host.RunFor(12);
        Assert.Empty(kit.calls);
        Assert.False(PlayerPrefs.HasKey("taptapAntiAddIdentifier"));
    }

    [Fact]
    public void After_code_500_the_player_is_let_in_and_later_launches_skip_the_check()
    {
        Config("iSTaptapAntiAddiction 1\n");
        Launch(kitAnswer: 500);
        var id = PlayerPrefs.GetString("taptapAntiAddIdentifier");
        // Start runs before the frame's updates, so the verdict given during start-up is handled in the first frame.
        Assert.Equal([$"init {AntiAddictionSettings.DefaultClientId} True False False", $"startup False {id}", "enter"], kit.calls);
        // This stored mark is what makes the next launch skip the check.
        Assert.Equal(1, PlayerPrefs.GetInt("tapSussVerified"));
        // The prompts ran all the same.
        host.RunFor(1.1);
        Assert.Equal(1, PlayerPrefs.GetInt("GameStartCount"));

        Relaunch();
        host.RunFor(2);
        // The new kit would have noted even an Init, so an empty list shows that the check was
        // left out as a whole. The launch count still rises to 2.
        Assert.Empty(kit.calls);
        Assert.Equal(2, PlayerPrefs.GetInt("GameStartCount"));
    }

    [Fact]
    public void The_generated_identifier_is_the_device_id_and_random_digits_stored_once_and_reused()
    {
        Config("iSTaptapAntiAddiction 1\n");
        Launch();
        var id = PlayerPrefs.GetString("taptapAntiAddIdentifier");
        var device = AndroidUtil.getSpecicalDeviceUUID()!;
        Assert.True(InstallationId.IsWellFormed(device));
        Assert.StartsWith(device, id);
        // What follows the device id is the random number. Its allowed range of 10000 to 9999999
        // means five to seven digits.
        var digits = id[device.Length..];
        Assert.True(digits.All(char.IsAsciiDigit) && int.Parse(digits) is >= 10000 and <= 9999999, id);
        Assert.Equal(id, Menu.userIdentifier);

        // No verdict came: the next launch checks again, with the same identifier.
        Relaunch();
        // Start-up is the last call because this kit gave no answer, so neither "enter" nor
        // "leave" follows.
        Assert.Equal($"startup False {id}", kit.calls[^1]);
        Assert.Equal(id, PlayerPrefs.GetString("taptapAntiAddIdentifier"));
    }

    [Fact]
    public void Answers_from_another_thread_wait_for_the_next_frame_and_9002_leaves_and_quits()
    {
        Config("iSTaptapAntiAddiction 1\n");
        Launch();
        var worker = new System.Threading.Thread(() =>
        {
            kit.Answer(1234);
            kit.Answer(9002);
        });
        worker.Start();
        // Waiting for the worker makes sure both answers have been given before the checks, so
        // their lack of effect is due to the missing frame and not to timing.
        worker.Join();
        Assert.DoesNotContain("leave", kit.calls);
        Assert.False(Application.quitRequested);
        host.Step();
        // Both answers are handled in this one frame, and the 1234 ahead of it does not keep 9002
        // from being acted on.
        Assert.Equal("leave", kit.calls[^1]);
        Assert.True(Application.quitRequested);
        Assert.False(PlayerPrefs.HasKey("tapSussVerified"));
    }

    [Fact]
    public void With_the_desktop_kit_an_adult_answers_once_and_a_minor_is_sent_away_when_the_day_is_used_up()
    {
        // One minute a day is the allowance, so the minor's time is used up within about 60 s of
        // game time.
        Config("iSTaptapAntiAddiction 1\nantiAddictionMinutesPerDay 1\n");
        Launch(desktopKit: true);
        var dialogs = ((DesktopAntiAddictionKit)AntiAddictionKit.Current).Dialogs!;
        Assert.True(dialogs.askPanel.activeSelf);
        host.Click(dialogs.yearField.gameObject);
        host.Type("1980");
        host.Step();
        host.Click(dialogs.confirmYear.gameObject);
        host.RunFor(0.1);
        Assert.Equal(1, PlayerPrefs.GetInt("tapSussVerified"));
        Relaunch(desktopKit: true);
        host.RunFor(2);
        // The adult's stored mark skips the check, so the desktop kit never builds its dialogs in
        // this launch.
        Assert.Null(((DesktopAntiAddictionKit)AntiAddictionKit.Current).Dialogs);

        // Another player on this data folder: a minor.
        PlayerPrefs.DeleteKey("tapSussVerified");
        PlayerPrefs.SetString("taptapAntiAddIdentifier", "young-player");
        // With a birth year already stored for this identifier, the kit can tell that the player
        // is ten without asking.
        PlayerPrefs.SetInt(DesktopAntiAddictionKit.BirthYearKeyPrefix + "young-player", host.Clock.Now.Year - 10);
        Relaunch(desktopKit: true);
        host.RunFor(61);
        dialogs = ((DesktopAntiAddictionKit)AntiAddictionKit.Current).Dialogs!;
        Assert.True(dialogs.timeUpPanel.activeSelf);
        // The time-up notice alone does not end the app; the player has to press OK first.
        Assert.False(Application.quitRequested);
        host.Click(dialogs.timeUpOk.gameObject);
        host.Step();
        Assert.True(Application.quitRequested);
        Assert.False(PlayerPrefs.HasKey("tapSussVerified"));
    }

    [Theory]
    [InlineData("en", "Age check could not start: no network")]
    [InlineData("zh", "防沉迷初始化失败：no network")]
    public void A_kit_error_shows_a_short_message_and_the_launch_goes_on(string language, string expected)
    {
        Application.systemLanguage = language;
        Config("iSTaptapAntiAddiction 1\n");
        Launch();
        var messages = new List<string>();
        // Attached after the first frame, so only messages queued from here on are counted.
        app.shell.toast.MessageQueued += messages.Add;
        kit.error!("no network");
        host.Step();
        Assert.Equal([expected], messages);
        // The error came at the very start, and the one-second prompts must still run.
        host.RunFor(1.1);
        Assert.Equal(1, PlayerPrefs.GetInt("GameStartCount"));
        Assert.False(Application.quitRequested);
    }

    /// <summary>
    /// A missing entry counts as 1, so an empty file shows the button. Any other number hides it, 2
    /// as well as 0.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("iSAgeTip 1\n", true)]
    [InlineData("iSAgeTip 0\n", false)]
    [InlineData("iSAgeTip 2\n", false)]
    public void The_age_rating_button_shows_exactly_when_the_platform_says_1_and_opens_the_notice(string config, bool shown)
    {
        Config(config);
        Launch();
        Assert.Equal(shown, app.startMenu.ageTipButton.gameObject.activeSelf);
        if (!shown) return;
        host.Click(app.startMenu.ageTipButton.gameObject);
        host.Step();
        Assert.True(app.startMenu.ageTipsPanel.activeSelf);
        Assert.Equal("AgeTipsPanel", app.shell.controller.Peek());
        // The back key has to close the notice and take it off the stack, leaving the home screen
        // on top.
        host.Back();
        host.RunFor(0.5);
        Assert.False(app.startMenu.ageTipsPanel.activeSelf);
        Assert.Equal("HomeScreen", app.shell.controller.Peek());
        Assert.DoesNotContain("AgeTipsPanel", app.shell.controller.screenStack);
    }

    /// <summary>
    /// Either flag makes the links visible, but only the second lets them open the page. With 1 and
    /// 0 they are shown and a click opens nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 1, true, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 0, false, false)]
    public void The_privacy_links_follow_the_two_flags_and_open_the_privacy_page(int privacy, int independent, bool visible, bool opens)
    {
        Config($"iSShowPrivacyPolicy {privacy}\niSShowIndependentPrivacyPolicy {independent}\n");
        Launch();
        Assert.Equal(visible, app.startMenu.privacyLinks.gameObject.activeSelf);
        if (!visible) return;
        // Both buttons lead to the same page, so it is closed again before the next one is tried.
        foreach (var button in new[] { app.startMenu.privacyLinks.privacyBtn!, app.startMenu.privacyLinks.userBtn! })
        {
            host.RunFor(0.3);
            host.Click(button.gameObject);
            host.Step();
            Assert.Equal(opens, app.startMenu.privacyPage.gameObject.activeSelf);
            if (!opens) continue;
            Assert.Equal("PrivacyPolicy", app.shell.controller.Peek());
            host.Back();
            host.RunFor(0.5);
            Assert.False(app.startMenu.privacyPage.gameObject.activeSelf);
        }
    }

    [Fact]
    public void The_saved_game_labels_are_refreshed_a_fifth_of_a_second_after_the_menu_shows_again()
    {
        Launch();
        host.RunFor(0.5);
        Assert.False(app.label8.scoreParent!.activeSelf);
        app.game.popups.OnEventStart();
        // Waits until the board is in play and at rest, so the game is left in a settled state
        // with progress to save.
        Assert.True(host.RunUntil(() => PlayingController.instance.currentGameState == GameState.PLAY && !PlayingController.instance.IsResolving, 30));
        app.game.popups.OnEventMainMenu();
        Assert.True(GameProgressTracker.Instance!.HasGameProgress(GameMode.Mode_8X8));
        // 0.15 s is before the refresh at 0.2 s, so the label must still be hidden; 0.1 s more
        // make it 0.25 s.
        host.RunFor(0.15);
        Assert.False(app.label8.scoreParent.activeSelf);
        host.RunFor(0.1);
        Assert.True(app.label8.scoreParent.activeSelf);
        Assert.Equal(GameProgressTracker.Instance.GetGameProgress(GameMode.Mode_8X8)!.currentScore.ToString(), app.label8.scoreText!.text);
        // Only an 8X8 game was played, so the other label has no progress to show.
        Assert.False(app.label10.scoreParent!.activeSelf);
    }

    [Fact]
    public void The_daily_reward_closed_over_the_menu_leaves_the_gems_balance_on_the_home_screen()
    {
        PlayerPrefs.SetInt(BlockController.TutorialKey, 1);
        PlayerPrefs.SetInt(AdManager.ConsentVerifiedKey, 1);
        // Built directly because BuildApp turns the daily rewards off. The two values BuildApp
        // would have stored are therefore set by hand above.
        app = AppShell.Build();
        var ui = app.shell.controller;
        host.RunFor(1);
        Assert.True(ui.dailyRewardScreen!.activeSelf);
        host.RunFor(3.5);
        host.Click(app.shell.dailyContinue.gameObject);
        host.RunFor(1);
        Assert.False(ui.dailyRewardScreen.activeSelf);
        Assert.Equal("HomeScreen", ui.Peek());
        // The reward dialog and the home screen both affect the balance button, so closing the
        // dialog must not hide what the home screen still needs.
        Assert.True(ui.currencyBalanceButton!.gameObject.activeSelf);
        Assert.Equal(1f, ui.currencyBalanceButton.alpha, 3);

        // Leaving the menu still takes the balance away.
        app.game.popups.OnEventStart();
        host.RunFor(1);
        Assert.False(ui.currencyBalanceButton.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("en", "TitleEN")]
    [InlineData("zh", "TitleCN")]
    public void The_logo_of_the_language_shows_and_the_title_fades_in_at_its_size(string language, string logo)
    {
        // Replaces the English set by the test host, and has to come before Launch because the
        // logo is chosen as the menu starts.
        Application.systemLanguage = language;
        Launch();
        var holder = app.startMenu.logo.transform;
        // Takes the names of the active children only, so a second logo left on would fail the
        // comparison.
        var shown = Enumerable.Range(0, holder.childCount).Select(holder.GetChild).Where(t => t.gameObject.activeSelf).Select(t => t.gameObject.name);
        Assert.Equal([logo], shown);
        Assert.Equal(1f, app.startMenu.logo.GetComponent<CanvasGroup>()!.alpha);
        var title = app.startMenu.title.txtTitle!;
        // The title is still off after the first frame, is on by 0.1 s, and must be fully opaque
        // by 1.2 s.
        Assert.False(title.gameObject.activeSelf);
        host.RunFor(0.1);
        Assert.True(title.gameObject.activeSelf);
        Assert.Equal(95f, title.fontSize);
        host.RunFor(1.1);
        Assert.Equal(1f, title.GetComponent<CanvasGroup>()!.alpha, 3);
    }
}
