using System.Collections;
using Stratum.Backend.Api;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Gameplay;
using Stratum.Shell;
using Stratum.Foundation.Timers;
using Stratum.Online.Client;
using Stratum.Online.Login;

namespace Stratum.Online.Leaderboard;

/// <summary>
/// The back-end leaderboards: makes sure the player is logged in with a display name, posts the score to the
/// day, week and month statistics of the current board, and opens the leaderboard screen on request. An expired
/// session logs in again once, however many answers report it; answers that arrive meanwhile wait for that login,
/// whose success repeats the last request once.
/// </summary>
public sealed class PlayFabLeaderboardManager : ILeaderboardManager
{
    public const string DebugInfoText = "Something went wrong with your API call. Here's some debug information:";
    public const float FirstNameBoardDelay = 2f;

    private static readonly LeaderboarID[] Board8x10 = [LeaderboarID.dailymax, LeaderboarID.weeklymax, LeaderboarID.monthlymax];
    private static readonly LeaderboarID[] Board10x12 = [LeaderboarID.dailymax10x12, LeaderboarID.weeklymax10x12, LeaderboarID.monthlymax10x12];

    public TabStrip? tabs, tabs8x10, tabs10x12;
    public LeaderboarMode _currentType = LeaderboarMode.UPLOAD_SCORE;
    public GameMode _currentGameMode = GameMode.Mode_8X8;
    public int _currentScore;
    public LeaderboarID currentLeaderboarID = LeaderboarID.none;
    public bool isShowError;

    private readonly OnlineWorld online;
    private bool reloginRunning;
    private int loginEpoch;

    private PlayFabLeaderboardManager(OnlineWorld online)
    {
        this.online = online;
        PlayFabAuthServiceForManager.OnLoginSuccess += OnPlayFabLoginSuccess;
        PlayFabAuthServiceForManager.OnPlayFabError += OnPlayFabLoginError;
        TakeTabs();
    }

    public static PlayFabLeaderboardManager getInstance()
    {
        var online = OnlineWorld.Current;
        return online.Single(() => new PlayFabLeaderboardManager(online));
    }

    /// <summary>True while a re-login after an expired session is running.</summary>
    public bool IsReloggingIn => reloginRunning;

    /// <summary>Which login requests are sent under now (see <see cref="ReloginAfterExpiry"/>).</summary>
    public int LoginEpoch => loginEpoch;

    /// <summary>Starts the request in a routine on the host object; its first step runs at once.</summary>
    public void Authenticate(LeaderboarMode type, GameMode gameMode, int score)
    {
        var host = initSetting.Instance;
        if (host != null && host.isActiveAndEnabled) host.StartCoroutine(Request(type, gameMode, score));
        else Begin(type, gameMode, score);
    }

    private IEnumerator Request(LeaderboarMode type, GameMode gameMode, int score)
    {
        Begin(type, gameMode, score);
        yield return null;
    }

    private void Begin(LeaderboarMode type, GameMode gameMode, int score)
    {
        _currentType = type;
        _currentGameMode = gameMode;
        _currentScore = score;
        var auth = PlayFabAuthService.Instance;
        if (!string.IsNullOrEmpty(auth.tempDisplayNameId))
        {
            checkAndUploadScore(type);
        }
        else if (!string.IsNullOrEmpty(auth.RememberMeDisplayNameId))
        {
            if (reloginRunning) return; // the running login repeats this request
            SilentLogin();
            if (type == LeaderboarMode.SHOW_BOARD) UIController.Instance?.ShowLoadingTip();
        }
        else if (type == LeaderboarMode.SHOW_BOARD)
        {
            UIExtentions.Activate(UIController.Instance?.leaderBoardLogin);
        }
    }

    /// <summary>Posts <see cref="DataInGame.CurrentScore"/> to the current board's day, week and month statistics.</summary>
    public void checkAndUploadScore(LeaderboarMode type)
    {
        var ids = PopupController.isBoard8x8 ? Board8x10 : Board10x12;
        SubmitScore(DataInGame.CurrentScore, ids[0].ToString());
        SubmitScore(DataInGame.CurrentScore, ids[1].ToString());
        SubmitScore(DataInGame.CurrentScore, ids[2].ToString(), type == LeaderboarMode.SHOW_BOARD);
    }

    public void SubmitScore(int playerScore, string leaderboardID, bool showBoard = false)
    {
        if (showBoard)
        {
            ConsoleLog.Log("SubmitScore");
            UIController.Instance?.ShowLoadingTip();
        }
        isShowError = showBoard;
        var data = new CustomerData { uploadedScore = playerScore, isShowBoard = showBoard, leaderboardIDName = leaderboardID, loginEpoch = loginEpoch };
        var request = new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = leaderboardID, Value = playerScore }] };
        try
        {
            online.Client.UpdatePlayerStatistics(request, OnStatisticsUpdated, error => FailureCallback(error, data), data);
        }
        catch (BackendClientException e)
        {
            FailureCallback(new BackendError(BackendErrorCode.NotAuthenticated, e.Message, httpCode: 0), data);
        }
    }

    public void OnStatisticsUpdated(UpdatePlayerStatisticsResult result)
    {
        if (result.CustomData is not CustomerData data) return;
        ConsoleLog.Log("Successfully submitted high score:leaderboardIDName:" + data.leaderboardIDName + "-> score:" + data.uploadedScore);
        if (!data.isShowBoard) return;
        var host = initSetting.Instance;
        if (PlayFabAuthService.Instance.firstDisplay && host != null && host.isActiveAndEnabled)
            TimerSchedule.Schedule(host, FirstNameBoardDelay, showRankBoard);
        else showRankBoard();
    }

    /// <summary>Opens the leaderboard screen on the current board: the list shown last, or the month list the first time.</summary>
    public void showRankBoard()
    {
        TakeTabs();
        tabs?.Init();
        tabs8x10?.Init();
        tabs10x12?.Init();
        tabs?.SelectTab(PopupController.isBoard8x8 ? 0 : 1);
        if (currentLeaderboarID != LeaderboarID.none)
        {
            UIExtentions.Activate(UIController.Instance?.gameLeaderBoard);
            return;
        }
        tabs8x10?.SelectTab(2);
        tabs10x12?.SelectTab(2);
        var periods = PopupController.isBoard8x8 ? tabs8x10 : tabs10x12;
        var list = periods?.SelectedTab?.TabObject?.GetComponentInChildren<RankScript>(includeInactive: true);
        list?.ShowAllLeaderboardUI();
    }

    public void OnPlayFabLoginSuccess(LoginResult result)
    {
        reloginRunning = false;
        loginEpoch++;
        UIController.Instance?.HideLoadingTip();
        var auth = PlayFabAuthService.Instance;
        var name = PlayFabAuthService.DisplayNameOf(result);
        auth.playFabId = result.PlayFabId;
        if (name == null)
        {
            UIExtentions.Activate(UIController.Instance?.leaderBoardLogin);
            return;
        }
        auth.tempDisplayNameId = name;
        Authenticate(_currentType, _currentGameMode, _currentScore);
    }

    public void OnPlayFabLoginError(BackendError error)
    {
        reloginRunning = false;
        PlayFabAuthService.Instance.ClearLoginState();
        UIController.Instance?.HideLoadingTip();
        UIController.Instance?.ShowAlertTip(OnlineText.LoginErrorLine(error));
        ConsoleLog.LogError("登陆失败: " + error.ErrorName);
    }

    /// <summary>A failed post: an expired session logs in again (once); the alert shows when the posts were to open the board.</summary>
    public void FailureCallback(BackendError error, CustomerData? data = null)
    {
        UIController.Instance?.HideLoadingTip();
        if (IsExpiredLogin(error.Error)) ReloginAfterExpiry(data?.loginEpoch ?? loginEpoch);
        ConsoleLog.LogWarning(DebugInfoText + error.ErrorName);
        ConsoleLog.LogError(error.GenerateErrorReport() + " " + error.ErrorName);
        if (isShowError) UIController.Instance?.ShowAlertTip(OnlineText.ErrorLine(OnlineText.RequestFailed, error));
    }

    /// <summary>The codes that mean the session has expired.</summary>
    public static bool IsExpiredLogin(BackendErrorCode code) => code is BackendErrorCode.RegistrationSessionNotFound
        or BackendErrorCode.InvalidSessionTicket or BackendErrorCode.InvalidSessionId or BackendErrorCode.SessionLogNotFound;

    /// <summary>
    /// Logs in again silently after a request sent under login <paramref name="sentUnderEpoch"/> found its session
    /// expired. Nothing starts while a re-login runs, nor when a login has succeeded since that request was sent:
    /// that login already repeated the last request.
    /// </summary>
    public void ReloginAfterExpiry(int sentUnderEpoch)
    {
        PlayFabAuthService.Instance.ClearLoginState();
        if (reloginRunning || sentUnderEpoch < loginEpoch) return;
        SilentLogin();
    }

    private void SilentLogin()
    {
        reloginRunning = true;
        var forManager = PlayFabAuthServiceForManager.Instance;
        // The answer must carry the display name, or the player would be sent to the name entry again.
        forManager.InfoRequestParams = new GetPlayerCombinedInfoRequestParams { GetUserAccountInfo = true };
        forManager.Authenticate(Authtypes.Silent);
    }

    private void TakeTabs()
    {
        var screen = UIController.Instance?.gameLeaderBoard?.GetComponent<GameLeaderBoardScript>();
        if (screen == null) return;
        tabs = screen.tabs;
        tabs8x10 = screen.tabs8x10;
        tabs10x12 = screen.tabs10x12;
    }
}
