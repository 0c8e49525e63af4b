using Stratum.Backend.Api;
using Stratum.Engine;
using Stratum.Shell;
using Stratum.Online.Client;

namespace Stratum.Online.Leaderboard;

/// <summary>The pull state of a list's load-more row.</summary>
public enum LoadingTipStatus
{
    None = 0,
    WaitRelease = 2,
    WaitLoad = 3,
}

/// <summary>
/// One ranking list (one statistic): fetches the first page and the player's own place when it becomes visible
/// and needs it, and loads the next page when the player pulls the list past its end (a drag or the wheel) by
/// <see cref="mLoadingTipItemHeight"/> and lets go.
/// </summary>
public sealed class RankScript : MonoBehaviour
{
    public const int MAX_RESULT = 11;

    public bool needRequest = true;
    public LeaderboarID LeaderBoardId = LeaderboarID.none;
    public LeaderBoardDataSourceMgr? dataSourceMgr;
    public LeaderBoardListItem2? myrank;
    public ScrollList? listView;
    public LoadMoreRow? pullRow;
    public LoadingTipStatus mLoadingTipStatus = LoadingTipStatus.None;
    public float mLoadingTipItemHeight = 100f;
    public Action? mOnLoadMoreFinished;

    private bool hooked;

    private IBackendClient Client => OnlineWorld.Current.Client;
    private int TotalItemCount => dataSourceMgr?.TotalItemCount ?? 0;

    protected override void Awake() => Hook();

    // Whether the own-place row holds a place; until then it says "no score" in the language of the moment.
    private bool ranked;

    protected override void OnEnable()
    {
        Hook();
        if (!ranked) myrank?.SetRankData(-1, Stratum.Shell.LocalizationManager.Text("txtNotRanked"), 0);
        if (needRequest) ShowAllLeaderboardUI();
        PlayFabLeaderboardManager.getInstance().currentLeaderboarID = LeaderBoardId;
    }

    private void Hook()
    {
        if (hooked || listView == null) return;
        hooked = true;
        listView.bindRow = OnGetItemByIndex;
        listView.pullThreshold = mLoadingTipItemHeight;
        listView.onBeginDrag.AddListener(OnBeginDrag);
        listView.onDragging.AddListener(OnDraging);
        listView.onEndDrag.AddListener(OnEndDrag);
        listView.SetItemCount(RowCount());
        UpdateLoadingTip();
    }

    /// <summary>Fetches the player's own place and the first page under the loading overlay.</summary>
    public void ShowAllLeaderboardUI()
    {
        UIController.Instance?.ShowLoadingTip();
        try
        {
            RequestMeRank();
            var epoch = PlayFabLeaderboardManager.getInstance().LoginEpoch;
            Client.GetLeaderboard(new GetLeaderboardRequest { StatisticName = LeaderBoardId.ToString(), StartPosition = 0, MaxResultsCount = MAX_RESULT },
                DisplayLeaderboard, error => FailureCallback(error, epoch));
        }
        catch (BackendClientException e)
        {
            UIController.Instance?.ShowAlertTip(OnlineText.Get(OnlineText.PleaseLogIn));
            ConsoleLog.LogError(e.Message);
            UIController.Instance?.HideLoadingTip();
        }
    }

    public void RequestMeRank()
    {
        var epoch = PlayFabLeaderboardManager.getInstance().LoginEpoch;
        Client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = LeaderBoardId.ToString(), MaxResultsCount = 1 },
            OnLeaderboardAroundPlayerGet, error => FailureCallback(error, epoch));
    }

    /// <summary>Fetches the page after the rows shown; <paramref name="onFinished"/> runs when it arrives or fails.</summary>
    public void RequestLoadMoreDataList(Action onFinished)
    {
        mOnLoadMoreFinished = onFinished;
        var epoch = PlayFabLeaderboardManager.getInstance().LoginEpoch;
        try
        {
            Client.GetLeaderboard(new GetLeaderboardRequest { StatisticName = LeaderBoardId.ToString(), StartPosition = TotalItemCount, MaxResultsCount = MAX_RESULT },
                DisplayLeaderboardMore, error => FailureCallback(error, epoch));
        }
        catch (BackendClientException e)
        {
            FailureCallback(new BackendError(BackendErrorCode.NotAuthenticated, e.Message, httpCode: 0), epoch);
        }
    }

    public void SetMyRankData(int Position, string? DisplayName, int StatValue) => myrank?.SetRankData(Position, DisplayName, StatValue);

    public void DisplayLeaderboard(GetLeaderboardResult result)
    {
        UIController.Instance?.HideLoadingTip();
        dataSourceMgr?.ClearItem();
        foreach (var entry in result.Leaderboard) dataSourceMgr?.InsertSourceData(entry.Position, entry.DisplayName, entry.StatValue, entry.PlayFabId);
        // Before the screen opens: opening it shows this list, which would otherwise fetch it a second time.
        needRequest = false;
        UIExtentions.Activate(UIController.Instance?.gameLeaderBoard);
        if (listView == null) return;
        listView.SetItemCount(RowCount());
        listView.ScrollTo(0f);
        listView.Refresh();
    }

    public void DisplayLeaderboardMore(GetLeaderboardResult result)
    {
        if (result.Leaderboard.Count == 0) Toast.ShowMessage(OnlineText.Get(OnlineText.EndOfList), 1.5f);
        foreach (var entry in result.Leaderboard)
        {
            ConsoleLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "PLACE:{0}|NAME:{1}|VALUE:{2}", entry.Position, entry.DisplayName, entry.StatValue));
            dataSourceMgr?.InsertSourceData(entry.Position, entry.DisplayName, entry.StatValue, entry.PlayFabId);
        }
        FinishLoad();
    }

    public void OnLeaderboardAroundPlayerGet(GetLeaderboardAroundPlayerResult result)
    {
        if (result.Leaderboard.Count == 0) return;
        var me = result.Leaderboard[0];
        ranked = true;
        SetMyRankData(me.Position, me.DisplayName, me.StatValue);
    }

    /// <summary>
    /// A failed call: the alert always; an expired session logs in again (once, through the leaderboard service).
    /// A failed next page puts the pull state back to idle, so a later pull tries again.
    /// </summary>
    public void FailureCallback(BackendError error, int sentUnderEpoch)
    {
        UIController.Instance?.HideLoadingTip();
        if (PlayFabLeaderboardManager.IsExpiredLogin(error.Error)) PlayFabLeaderboardManager.getInstance().ReloginAfterExpiry(sentUnderEpoch);
        ConsoleLog.LogWarning(PlayFabLeaderboardManager.DebugInfoText + error.ErrorName);
        ConsoleLog.LogError(error.GenerateErrorReport() + " " + error.ErrorName);
        UIController.Instance?.ShowAlertTip(OnlineText.ErrorLine(OnlineText.RequestFailed, error));
        if (mLoadingTipStatus == LoadingTipStatus.WaitLoad) FinishLoad();
    }

    public void FailureCallback(BackendError error) => FailureCallback(error, PlayFabLeaderboardManager.getInstance().LoginEpoch);

    /// <summary>The list view's row for <paramref name="index"/>: a ranking row, or the load-more row after the last.</summary>
    public void OnGetItemByIndex(GameObject row, int index)
    {
        var rank = row.GetComponentInChildren<LeaderBoardListItem2>(includeInactive: true);
        var more = row.GetComponentInChildren<LoadMoreRow>(includeInactive: true);
        if (index < 0) return;
        if (index == TotalItemCount)
        {
            rank?.gameObject.SetActive(false);
            more?.Show(mLoadingTipStatus, asRow: true);
            return;
        }
        more?.gameObject.SetActive(false);
        var data = dataSourceMgr?.GetItemDataByIndex(index);
        if (data == null || rank == null) return;
        SetRankVisible(rank, true);
        rank.SetItemData(data, index);
    }

    public void OnBeginDrag() { }

    public void OnDraging()
    {
        if (listView == null || TotalItemCount == 0) return;
        if (mLoadingTipStatus is not (LoadingTipStatus.None or LoadingTipStatus.WaitRelease)) return;
        var pulled = listView.pullDistance;
        var before = mLoadingTipStatus;
        if (pulled >= mLoadingTipItemHeight && mLoadingTipStatus == LoadingTipStatus.None) mLoadingTipStatus = LoadingTipStatus.WaitRelease;
        else if (pulled < mLoadingTipItemHeight && mLoadingTipStatus == LoadingTipStatus.WaitRelease) mLoadingTipStatus = LoadingTipStatus.None;
        if (before != mLoadingTipStatus) UpdateLoadingTip();
        PlacePullRow();
    }

    public void OnEndDrag()
    {
        if (listView == null || TotalItemCount == 0) return;
        if (mLoadingTipStatus != LoadingTipStatus.WaitRelease) return;
        mLoadingTipStatus = LoadingTipStatus.WaitLoad;
        UpdateLoadingTip();
        listView.SetItemCount(RowCount());
        listView.ScrollTo(listView.MaxOffset);
        dataSourceMgr?.RequestLoadMoreDataList(MAX_RESULT, OnDataSourceLoadMoreFinished);
    }

    public void OnDataSourceLoadMoreFinished()
    {
        if (listView == null || mLoadingTipStatus != LoadingTipStatus.WaitLoad) return;
        mLoadingTipStatus = LoadingTipStatus.None;
        UpdateLoadingTip();
        var offset = listView.scrollOffset;
        listView.SetItemCount(RowCount());
        listView.ScrollTo(offset);
        listView.Refresh();
    }

    private void FinishLoad()
    {
        var done = mOnLoadMoreFinished;
        mOnLoadMoreFinished = null;
        done?.Invoke();
        // Nothing to call back (or a callback that did not end the load): the pull state still returns to idle.
        if (mLoadingTipStatus == LoadingTipStatus.WaitLoad) OnDataSourceLoadMoreFinished();
    }

    // While loading, the load-more row is a row of the list (after the last ranking row); otherwise it has no height.
    private int RowCount() => TotalItemCount + (mLoadingTipStatus == LoadingTipStatus.WaitLoad ? 1 : 0);

    private void UpdateLoadingTip()
    {
        pullRow?.Show(mLoadingTipStatus == LoadingTipStatus.WaitRelease ? LoadingTipStatus.WaitRelease : LoadingTipStatus.None, asRow: false);
        PlacePullRow();
        listView?.Refresh();
    }

    // The pulled-open gap under the last ranking row shows the load-more row while the pull is armed.
    private void PlacePullRow()
    {
        if (pullRow == null || listView == null) return;
        var pitch = listView.rowHeight + listView.spacing;
        var lastBottom = TotalItemCount * pitch - listView.spacing - listView.scrollOffset - Math.Min(listView.pullDistance, listView.maxPullShown);
        var rt = (RectTransform)pullRow.transform;
        rt.anchoredPosition = new Vector2(0, -lastBottom);
    }

    private static void SetRankVisible(LeaderBoardListItem2 rank, bool visible)
    {
        if (rank.gameObject.activeSelf != visible) rank.gameObject.SetActive(visible);
    }
}

/// <summary>The load-more row: "load more" with an arrow while armed, "loading" with the waiting icon while loading.</summary>
public sealed class LoadMoreRow : MonoBehaviour
{
    public Text? text;
    public GameObject? arrow;
    public GameObject? waiting;

    public LoadingTipStatus shownState { get; private set; }

    /// <summary>Shows the look of <paramref name="state"/>; idle hides the row.</summary>
    public void Show(LoadingTipStatus state, bool asRow)
    {
        shownState = state;
        var visible = state != LoadingTipStatus.None;
        gameObject.SetActive(visible);
        if (!visible) return;
        if (text != null) text.text = OnlineText.Get(state == LoadingTipStatus.WaitLoad ? OnlineText.LoadingMore : OnlineText.LoadMore);
        arrow?.SetActive(state == LoadingTipStatus.WaitRelease);
        waiting?.SetActive(state == LoadingTipStatus.WaitLoad);
    }
}
