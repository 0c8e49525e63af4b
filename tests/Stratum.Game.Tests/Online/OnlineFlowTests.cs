/*
 * Plays the leaderboard feature through the built app: login, name entry, score posts, the board's
 * tabs and paging. Start builds the app and swaps in a RecordingClient, so tests can compare what
 * the screens show with the requests sent. Helpers click and type through the headless host, and
 * Until steps frames while answers are pending. Reopen repeats Start on the same data folder to
 * imitate a later run, and SeedPlayers fills the same database with other players.
 */
using System.Diagnostics;
using Stratum.Backend.Api;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Gameplay;
using Stratum.Game.Tests.Shell;
using Stratum.Online;
using Stratum.Shell;
using Stratum.Online.Leaderboard;
using Stratum.Online.Client;
using Stratum.Online.Login;

namespace Stratum.Game.Tests.Online;

/// <summary>The whole app headless, with the real embedded back-end in the test's data folder.</summary>
public sealed class OnlineFlowTests : ShellTestHost
{
    private AppShell.App app = null!;
    private RecordingClient client = null!;
    private readonly List<string> console = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly Action<LogType, string> onConsole;

    public OnlineFlowTests()
    {
        // Locked because messages may be logged from threads other than the test's.
        onConsole = (_, text) => { lock (console) console.Add(text); };
        ConsoleLog.MessageLogged += onConsole;
        Start();
    }

    public override void Dispose()
    {
        // Unsubscribes first, so messages logged while the base class shuts down no longer reach
        // this test's list.
        ConsoleLog.MessageLogged -= onConsole;
        base.Dispose();
    }

    /// <summary>
    /// Launches the app for the constructor and for Reopen. The database path stays the same, so
    /// accounts and scores outlive a restart, while the new client starts with an empty call list.
    /// </summary>
    private void Start()
    {
        LaunchObjects.Create();
        app = AppShell.Build();
        // Read after the app is built, so that the client answers on the queue of the world now in
        // use.
        var online = OnlineWorld.Current;
        client = new RecordingClient(new EmbeddedBackendClient(Path.Combine(dataDir, "backend.db"), online.Queue), online.Queue);
        online.UseClient(client);
        host.RunFor(0.5);
    }

    private void Reopen()
    {
        Restart();
        Start();
    }

    private UIController UI => app.shell.controller;
    private OnlineScreens Screens => app.online;
    /// <summary>
    /// A hidden alert reads as an empty string, so comparing with "" checks that none is showing.
    /// </summary>
    private string Alert => UI.alertTips!.gameObject.activeSelf ? UI.alertTips.txtTips!.text : "";
    private bool BoardOpen => UI.gameLeaderBoard!.activeSelf;

    // Answers come from the back-end's worker thread: run frames until they have been handled.
    private void Until(Func<bool> condition, string what)
    {
        // The limit is real time, since the worker does not follow the host's clock. A timeout
        // reports the visible state and the calls made, which usually shows where the flow
        // stopped.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"timed out waiting for {what} (alert: \"{Alert}\", loading: {UI.loadingTips!.gameObject.activeSelf}, board: {BoardOpen}, calls: {string.Join(",", client.calls.Select(c => c.api))})");
            host.Step();
            if (!condition()) System.Threading.Thread.Sleep(1);
        }
    }

    private void Press(Button button)
    {
        host.RunFor(0.3); // past the input gate
        host.Click(button.gameObject);
        host.Step();
    }

    /// <summary>
    /// Sends one backspace per character already in the field, then the name: over "Ann" it types
    /// three backspaces first. This relies on the caret standing at the end after the click.
    /// </summary>
    private void TypeName(InputField field, string name)
    {
        host.Click(field.gameObject);
        host.Step();
        host.Type(new string('\b', field.text.Length) + name);
        host.Step();
    }

    /// <summary>
    /// Single also fails the test if two lists share an id or none has it.
    /// </summary>
    private RankScript List(LeaderboarID id) => Screens.lists.Single(l => l.LeaderBoardId == id);

    /// <summary>
    /// mId counts from 0, so 1 is added to give the place a player sees.
    /// </summary>
    private static string[] Rows(RankScript list) =>
        list.dataSourceMgr!.mItemDataList.Select(r => $"{r.mId + 1} {r.mName} {r.mDesc}").ToArray();

    /// <summary>
    /// Builds the same "place name score" form as Rows, so the own row and the list can be compared
    /// with equal text.
    /// </summary>
    private static string Shown(LeaderBoardListItem2 row) => $"{row.mDescText!.text} {row.mNameText!.text} {row.mDescText2!.text}";

    /// <summary>A first visit: the leaderboard button, the login, the name (checked by the filter) and its confirmation.</summary>
    private void ChooseName(string typed)
    {
        // Expects a player without a stored name. It ends once the confirmation is pressed, so
        // callers must wait for the board themselves.
        app.game.playing.goRank();
        host.Step();
        Assert.True(UI.leaderBoardLogin!.activeSelf);
        Press(Screens.loginOk);
        Until(() => Screens.input.gameObject.activeSelf, "the name entry panel");
        TypeName(Screens.input.inputField!, typed);
        Press(Screens.inputOk);
        Assert.True(Screens.confirm.gameObject.activeSelf);
        Press(Screens.confirmOk);
    }

    [Fact]
    public void Full_width_letters_are_checked_as_the_plain_ones_they_look_like_and_the_name_goes_on_as_typed()
    {
        app.game.playing.goRank();
        host.Step();
        Press(Screens.loginOk);
        Until(() => Screens.input.gameObject.activeSelf, "the name entry panel");
        // The alert shows the name as typed, its banned part masked.
        foreach (var (typed, shown) in new[] { ("Ｂｉｇ Ｓｈｉｔ", "Ｂｉｇ ****"), ("Ａｎｎ＊", "Ａｎｎ＊") })
        {
            // Both names must be refused before the confirmation. The second has nothing to mask,
            // yet its full-width asterisk alone is enough.
            TypeName(Screens.input.inputField!, typed);
            Press(Screens.inputOk);
            Assert.False(Screens.confirm.gameObject.activeSelf, typed);
            Assert.Contains(shown, Alert);
            Press(app.shell.alertYes);
            // Gives the alert time to close before the next click on the field.
            host.RunFor(0.4);
        }

        TypeName(Screens.input.inputField!, "Ｓｔａｒ ｸﾞﾐ");
        Press(Screens.inputOk);
        Assert.True(Screens.confirm.gameObject.activeSelf);
        // Folding to plain letters serves the check only; full-width and half-width characters
        // must arrive here unchanged.
        Assert.Equal("Ｓｔａｒ ｸﾞﾐ", Screens.confirm.nameInputField!.text);
    }

    [Fact]
    public void A_first_visit_logs_in_filters_and_stores_the_name_posts_the_score_and_opens_the_month_list()
    {
        // Set before the board is asked for, because the first visit posts this score; it returns
        // as 321 in the list below.
        DataInGame.CurrentScore = 321;
        app.game.playing.goRank();
        host.Step();
        Assert.Equal(1, PlayerPrefs.GetInt("PlayFabLoginRemember"));
        Assert.True(Screens.login.loginPanel!.activeSelf);
        Press(Screens.loginOk);
        Until(() => Screens.input.gameObject.activeSelf, "the name entry panel");
        Assert.False(Screens.login.loginPanel.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("PlayFabAuthType"));
        // The remembered id of a silent login is the installation's id, not a fresh guid.
        Assert.Equal(new InstallationIdOf(dataDir).Value, PlayerPrefs.GetString("PlayFabIdPassGuid"));

        // A banned word is masked in the alert and nothing is sent; white space alone asks for a name.
        TypeName(Screens.input.inputField!, "  Big Shit  ");
        Press(Screens.inputOk);
        Assert.Contains("Big ****", Alert);
        Assert.False(Screens.confirm.gameObject.activeSelf);
        Press(app.shell.alertYes);
        host.RunFor(0.4);
        Assert.Equal("", Alert);
        TypeName(Screens.input.inputField!, "   ");
        Press(Screens.inputOk);
        // A blank name brings a toast, whereas a banned one brings an alert that has to be closed.
        Assert.Equal(OnlineText.Get(OnlineText.EnterNickname), app.shell.toast.messageTransform!.text);

        TypeName(Screens.input.inputField!, "  Ann 玩家 ");
        Press(Screens.inputOk);
        // The confirmation gets the trimmed name, while going back shows the entry field still
        // holding the text as typed, spaces included.
        Assert.Equal("Ann 玩家", Screens.confirm.nameInputField!.text);
        Press(Screens.confirmBack);
        Assert.True(Screens.input.gameObject.activeSelf);
        Assert.Equal("  Ann 玩家 ", Screens.input.inputField!.text);
        Press(Screens.inputOk);
        // Nothing may be sent before the confirmation, even after the entry has been accepted
        // twice.
        Assert.Equal(0, client.Count(nameof(IBackendClient.UpdateUserTitleDisplayName)));

        Press(Screens.confirmOk);
        // Host time, not real time: the delay checked below is counted in stepped frames.
        var confirmedAt = host.Time;
        Until(() => BoardOpen, "the leaderboard screen");
        // A name made in this run: the board is fetched 2 s after the posts' answer, not at once.
        Assert.True(host.Time - confirmedAt >= 2.0, $"the board opened {host.Time - confirmedAt:0.00} s after the confirmation");
        Assert.False(UI.leaderBoardLogin!.activeSelf);
        Assert.Equal("Ann 玩家", PlayerPrefs.GetString("PlayFabDisplayNameIdKey"));
        // Checks the order of the posts too; Single makes sure each request carries exactly one
        // statistic.
        Assert.Equal(["dailymax", "weeklymax", "monthlymax"],
            client.calls.Where(c => c.api == nameof(IBackendClient.UpdatePlayerStatistics))
                .Select(c => ((UpdatePlayerStatisticsRequest)c.request).Statistics!.Single().StatisticName!).ToArray());

        var board = Screens.board;
        // The first index picks the narrow board, the second its month tab; further down, index 0
        // of the second is the day.
        Assert.Equal((0, 2), (board.tabs!.selectedIndex, board.tabs8x10!.selectedIndex));
        var month = List(LeaderboarID.monthlymax);
        // The own place can arrive after the board has opened, so it is awaited separately.
        Until(() => month.myrank!.mNameText!.text == "Ann 玩家", "the own place");
        Assert.Equal(["1 Ann 玩家 321"], Rows(month));
        Assert.Equal("1 Ann 玩家 321", Shown(month.myrank!));
        Assert.DoesNotContain(Screens.lists.Where(l => l != month), l => l.gameObject.activeInHierarchy);

        // Switching to the day tab fetches that list; the own row is highlighted by player id.
        host.Click(board.tabs8x10.Tabs[0].gameObject);
        var day = List(LeaderboarID.dailymax);
        Until(() => day.dataSourceMgr!.TotalItemCount == 1 && !UI.loadingTips!.gameObject.activeSelf, "the day list");
        // Only one player exists, so the first row must be the own one.
        var row = day.listView!.GetComponentsInChildren<LeaderBoardListItem2>().First();
        Assert.True(row.selfImage!.activeSelf);
        Assert.True(row.NoImage!.gameObject.activeSelf);
        Assert.Equal(LeaderboarID.dailymax, PlayFabLeaderboardManager.getInstance().currentLeaderboarID);

        // The 10 x 12 lists are empty: the screen still shows them.
        host.Click(board.tabs.Tabs[1].gameObject);
        // The count guards against passing before the loading overlay appears: month and day have
        // been fetched, and the wide list is the third.
        Until(() => !UI.loadingTips!.gameObject.activeSelf && client.Count(nameof(IBackendClient.GetLeaderboard)) >= 3, "the wide board's list");
        Assert.Empty(Rows(List(LeaderboarID.monthlymax10x12)));
        Assert.True(BoardOpen);

        // The back key closes the screen; opening it again fetches the shown list again from place 0.
        var fetches = client.Count(nameof(IBackendClient.GetLeaderboard));
        host.RunFor(0.3);
        host.Back();
        host.RunFor(0.5);
        Assert.False(BoardOpen);
        Assert.DoesNotContain(UIController.GameLeaderBoardName, UI.screenStack);
        app.game.playing.goRank();
        // An open board with no overlay could also be true too early, so a new fetch is required
        // as well.
        Until(() => client.Count(nameof(IBackendClient.GetLeaderboard)) > fetches && BoardOpen && !UI.loadingTips!.gameObject.activeSelf, "the board again");
        // Looks only at list requests after the last score post. FindLastIndex gives -1 when there
        // is none, and adding 1 then starts at the first call.
        Assert.All(client.calls.Skip(client.calls.FindLastIndex(c => c.api == nameof(IBackendClient.UpdatePlayerStatistics)) + 1)
            .Where(c => c.api == nameof(IBackendClient.GetLeaderboard)), c => Assert.Equal(0, ((GetLeaderboardRequest)c.request).StartPosition));

        var ticket = PlayFabAuthService.SessionTicket!;
        // Checked first because a search for an empty ticket would match any line. The ticket
        // itself must not appear in the console output.
        Assert.False(string.IsNullOrEmpty(ticket));
        lock (console) Assert.DoesNotContain(console, line => line.Contains(ticket));
        Assert.Empty(errors);
    }

    [Fact]
    public void In_a_later_run_a_game_over_posts_silently_with_the_remembered_name_and_the_board_shows_it()
    {
        ChooseName("Zed");
        Until(() => BoardOpen, "the leaderboard screen");

        // The restart brings a new client whose counts begin at zero, so the numbers below cover
        // the second run only.
        Reopen();
        DataInGame.CurrentScore = 900;
        PopupController.isBoard8x8 = true;
        LeaderboardManager.getInstance().Authenticate(LeaderboarMode.UPLOAD_SCORE, GameMode.Mode_8X8, 900);
        Assert.False(UI.loadingTips!.gameObject.activeSelf); // an upload logs in without the overlay
        // One post each for day, week and month.
        Until(() => client.Count(nameof(IBackendClient.UpdatePlayerStatistics)) == 3, "the three posts");
        Assert.False(UI.leaderBoardLogin!.activeSelf);
        Assert.False(BoardOpen);

        app.game.playing.goRank();
        Until(() => BoardOpen && !UI.loadingTips.gameObject.activeSelf, "the leaderboard screen");
        Assert.Equal(["1 Zed 900"], Rows(List(LeaderboarID.monthlymax)));
        // The login made for the upload also serves the board; a second one would raise this to 2.
        Assert.Equal(1, client.Count(nameof(IBackendClient.LoginWithAndroidDeviceID)));
    }

    [Fact]
    public void Expired_sessions_reported_by_all_three_posts_log_in_again_once_and_repeat_the_request_once()
    {
        ChooseName("Kim");
        Until(() => BoardOpen, "the leaderboard screen");
        UIExtentions.Deactivate(UI.gameLeaderBoard);
        host.RunFor(0.5);
        // Counts taken after the first visit, so the checks below measure only what the upload
        // adds.
        var logins = client.Count(nameof(IBackendClient.LoginWithAndroidDeviceID));
        var posts = client.Count(nameof(IBackendClient.UpdatePlayerStatistics));
        var expired = 3;
        // The name test comes first, so expired drops only on posts: at 3, 2 and 1 they fail, and
        // from 0 on they go through.
        client.failWith = (api, _) => api == nameof(IBackendClient.UpdatePlayerStatistics) && expired-- > 0
            ? new BackendError(BackendErrorCode.InvalidSessionTicket, "The session ticket is unknown or has expired; log in again.")
            : null;

        DataInGame.CurrentScore = 50;
        LeaderboardManager.getInstance().Authenticate(LeaderboarMode.UPLOAD_SCORE, GameMode.Mode_8X8, 50);
        // Three failed posts and three repeats make six. The further second would reveal a surplus
        // repeat, which is why the count is checked again below.
        Until(() => client.Count(nameof(IBackendClient.UpdatePlayerStatistics)) == posts + 6, "the repeated posts");
        host.RunFor(1);

        // Three expiry reports must share a single new login instead of starting one each.
        Assert.Equal(logins + 1, client.Count(nameof(IBackendClient.LoginWithAndroidDeviceID)));
        Assert.Equal(posts + 6, client.Count(nameof(IBackendClient.UpdatePlayerStatistics)));
        Assert.False(PlayFabLeaderboardManager.getInstance().IsReloggingIn);
        Assert.Equal("Kim", PlayFabAuthService.Instance.tempDisplayNameId);
        Assert.Equal("", Alert); // uploads fail quietly
    }

    [Fact]
    public void A_login_error_alert_shows_the_message_and_the_code_name_only()
    {
        // The error carries a header value as detail. Comparing the whole alert text below proves
        // that it is not shown.
        client.failWith = (api, _) => api == nameof(IBackendClient.LoginWithAndroidDeviceID)
            ? new BackendError(BackendErrorCode.ServiceUnavailable, "The service is down.", new Dictionary<string, string[]> { ["X-Authorization"] = ["abc"] })
            : null;
        app.game.playing.goRank();
        host.Step();
        Press(Screens.loginOk);
        Until(() => Alert.Length > 0, "the alert");

        Assert.Equal(OnlineText.Get(OnlineText.LoginFailed) + "The service is down. ServiceUnavailable", Alert);
        // The panel stays open and the overlay goes, so the player can try again.
        Assert.True(Screens.login.loginPanel!.activeSelf);
        Assert.False(UI.loadingTips!.gameObject.activeSelf);
        Assert.Null(PlayFabAuthService.Instance.playFabId);
    }

    [Fact]
    public void Without_its_dictionary_the_name_entry_says_so_and_sends_nothing()
    {
        // Replaced after Start, which has already built the world that holds the filter.
        OnlineWorld.Current.WordFilter = new Stratum.Online.Wordfilter.WordFilter(); // as if "essword.dat" were missing
        app.game.playing.goRank();
        host.Step();
        Press(Screens.loginOk);
        Until(() => Screens.input.gameObject.activeSelf, "the name entry panel");
        TypeName(Screens.input.inputField!, "Ann");
        Press(Screens.inputOk);

        // With no words to check against, the name is refused rather than passed unchecked.
        Assert.Equal(OnlineText.Get(OnlineText.NicknameFilterMissing), Alert);
        Assert.False(Screens.confirm.gameObject.activeSelf);
        Assert.Equal(0, client.Count(nameof(IBackendClient.UpdateUserTitleDisplayName)));
    }

    [Fact]
    public void Without_a_network_the_board_request_gets_a_short_message_and_an_upload_is_dropped()
    {
        OnlineWorld.Current.Network = new Unreachable();
        // A stored name makes this a returning player rather than a first visit.
        PlayerPrefs.SetString("PlayFabDisplayNameIdKey", "Ann");

        LeaderboardManager.getInstance().Authenticate(LeaderboarMode.UPLOAD_SCORE, GameMode.Mode_8X8, 10);
        app.game.playing.goRank();
        host.RunFor(0.2);

        Assert.Equal(OnlineText.Get(OnlineText.NeedsNetwork), app.shell.toast.messageTransform!.text);
        // Neither request gets as far as the client, so not even a login is recorded.
        Assert.Empty(client.calls);
        Assert.False(UI.leaderBoardLogin!.activeSelf);
    }

    /// <summary>Other players on the month list of the narrow board, made through the service before the game's client opens the store.</summary>
    private void SeedPlayers(int count)
    {
        // Closes the game's client before the service opens the same database file; the using
        // block likewise closes the service before the new client opens it.
        client.Dispose();
        using (var service = new Stratum.Backend.Core.BackendService(new Stratum.Backend.Storage.SqliteBackendStore(Path.Combine(dataDir, "backend.db"))))
            for (var i = 0; i < count; i++)
            {
                var login = service.LoginWithCustomID(new LoginWithCustomIDRequest { TitleId = "Stratum", CustomId = "seed-" + i, CreateAccount = true }).Value!;
                service.UpdateUserTitleDisplayName(login.SessionTicket, new UpdateUserTitleDisplayNameRequest { DisplayName = $"Player{i:00}" });
                // Scores rise with the number, so the last player made leads: with 14 players,
                // Player13 is first with 1013.
                service.UpdatePlayerStatistics(login.SessionTicket, new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "monthlymax", Value = 1000 + i }] });
            }
        var online = OnlineWorld.Current;
        // The call list starts afresh, so the seeding does not count towards the tests' requests.
        client = new RecordingClient(new EmbeddedBackendClient(Path.Combine(dataDir, "backend.db"), online.Queue), online.Queue);
        online.UseClient(client);
    }

    /// <summary>
    /// Begins a drag and pulls by the distance still left to the end plus the wanted excess: with
    /// MaxOffset 500, an offset of 120 and 100 beyond, that is 480. The caller ends the pull.
    /// </summary>
    private void PullBy(ScrollList view, float beyondEnd)
    {
        view.OnBeginDrag(new PointerEventData());
        view.Pull(view.MaxOffset - view.scrollOffset + beyondEnd);
    }

    [Theory]
    [InlineData(99.9f, LoadingTipStatus.None)]
    [InlineData(100f, LoadingTipStatus.WaitRelease)]
    public void Pulling_the_list_100_units_past_its_end_arms_loading(float pulled, LoadingTipStatus armed)
    {
        // With Mia there are 13 players, enough to fill the first page.
        SeedPlayers(12);
        ChooseName("Mia");
        Until(() => BoardOpen && !UI.loadingTips!.gameObject.activeSelf, "the leaderboard screen");
        var month = List(LeaderboarID.monthlymax);
        Assert.Equal(RankScript.MAX_RESULT, month.dataSourceMgr!.TotalItemCount);

        PullBy(month.listView!, pulled);

        // The threshold is inclusive: 100 arms loading and shows the pull row, 99.9 does neither.
        Assert.Equal(armed, month.mLoadingTipStatus);
        Assert.Equal(armed == LoadingTipStatus.WaitRelease, month.pullRow!.gameObject.activeSelf);
        var pages = client.Count(nameof(IBackendClient.GetLeaderboard));
        month.listView!.EndPull();
        // Compared without stepping a frame, so the request must be issued by EndPull itself, and
        // only from the armed state.
        Assert.Equal(pages + (armed == LoadingTipStatus.WaitRelease ? 1 : 0), client.Count(nameof(IBackendClient.GetLeaderboard)));
    }

    [Fact]
    public void A_next_page_that_fails_puts_the_pull_back_to_idle_so_a_later_pull_loads_it_and_the_end_is_announced()
    {
        SeedPlayers(14);
        ChooseName("Mia");
        Until(() => BoardOpen && !UI.loadingTips!.gameObject.activeSelf, "the leaderboard screen");
        var month = List(LeaderboarID.monthlymax);
        var view = month.listView!;
        Assert.Equal("1 Player13 1013", Rows(month)[0]);
        // Only later pages fail, as the first starts at position 0.
        client.failWith = (api, request) => api == nameof(IBackendClient.GetLeaderboard) && ((GetLeaderboardRequest)request).StartPosition > 0
            ? new BackendError(BackendErrorCode.ServiceUnavailable, "The service is busy.")
            : null;

        PullBy(view, 150);
        view.EndPull();
        Assert.Equal(LoadingTipStatus.WaitLoad, month.mLoadingTipStatus);
        // Back at None a new pull can arm again; a state stuck at WaitLoad would block the retry
        // made below.
        Until(() => month.mLoadingTipStatus == LoadingTipStatus.None, "the failed page");
        Assert.StartsWith(OnlineText.Get(OnlineText.RequestFailed) + "The service is busy.", Alert);
        Assert.Equal(RankScript.MAX_RESULT, view.itemCount); // the load-more row has gone with the loading look
        UIExtentions.Deactivate(UI.alertTips);
        host.RunFor(0.4);

        // A real mouse drag upwards past the end: the page arrives, each row at its place.
        client.failWith = (_, _) => null;
        // Starting from the very end turns the upward movement into pull instead of ordinary
        // scrolling.
        view.ScrollTo(view.MaxOffset);
        host.Step();
        var centre = HeadlessHostCentre(view);
        host.Press(centre);
        host.Step();
        // The drag goes in two moves, 80 and then 400 in total, which takes the pull past the 100
        // units it needs.
        host.Drag(centre + new Vector2(0, 80));
        host.Step();
        host.Drag(centre + new Vector2(0, 400));
        host.Step();
        Assert.Equal(LoadingTipStatus.WaitRelease, month.mLoadingTipStatus);
        host.Release(centre + new Vector2(0, 400));
        host.Step();
        Until(() => month.dataSourceMgr!.TotalItemCount == 15 && month.mLoadingTipStatus == LoadingTipStatus.None, "the next page");
        // Index 11 is twelfth place: 1013 - 11 = 1002, which is Player02. A page appended at the
        // wrong position would shift it.
        Assert.Equal("12 Player02 1002", Rows(month)[11]);
        Assert.Equal(15, view.itemCount);

        // The mouse wheel turned on past the end pulls too; it lets go once the wheel rests.
        host.Wheel(-8, centre);
        host.Step();
        host.Wheel(-4, centre);
        host.Step();
        Assert.Equal(LoadingTipStatus.WaitRelease, month.mLoadingTipStatus);
        host.RunFor(0.4);
        // No button is released here; the pause alone ends the pull and asks for a page after the
        // 15 rows.
        Assert.NotEqual(LoadingTipStatus.WaitRelease, month.mLoadingTipStatus);
        Until(() => month.mLoadingTipStatus == LoadingTipStatus.None, "the empty page");
        // That page is empty, so the list announces its end and keeps its 15 rows.
        Assert.Equal(OnlineText.Get(OnlineText.EndOfList), app.shell.toast.messageTransform!.text);
        Assert.Equal(15, month.dataSourceMgr!.TotalItemCount);
    }

    private static Vector2 HeadlessHostCentre(ScrollList view) => GameHost.CenterOf(view.gameObject);

    /// <summary>
    /// Stands for a device without a connection, put into OnlineWorld after the app has started.
    /// </summary>
    private sealed class Unreachable : INetworkReachability
    {
        public bool IsReachable => false;
    }

    private sealed class InstallationIdOf(string folder)
    {
        /// <summary>
        /// Reads the id from the same folder as the app, so it matches the stored one only if an
        /// existing id is returned rather than replaced.
        /// </summary>
        public string Value => Stratum.Platform.InstallationId.ReadOrCreate(folder);
    }
}
