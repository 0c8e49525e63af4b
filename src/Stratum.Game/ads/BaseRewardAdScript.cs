using System.Collections;
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Ads;

/// <summary>
/// A rewarded ad unit: the load state machine with its 30 s time-out, the short messages and the callback rules.
/// What the SDK reports is only recorded (<see cref="Record"/>, from any thread); the per-frame step
/// (<see cref="AdStep"/>, main thread) applies the records in arrival order and then turns each raised flag into
/// one piece of work, in a fixed order.
/// </summary>
public class BaseRewardAdScript : AdUnit, IAdWorker
{
    public enum LoadState { NONE = 0, LOADING = 1, LOADFAIL = 2, LOADSUCC = 3 }

    public const float LoadTimeoutSeconds = 30f;
    public static readonly TimeSpan AdLifetime = TimeSpan.FromHours(4);
    public const string LoadingTag = "isloadingAdvertisement";
    public const string LoadFailTag = "advertisementLoadFail";
    public const string OpenFailTag = "advertisementOpenFail";
    public const float MessageSeconds = 1.5f;

    private LoadState _loadState = LoadState.NONE;
    public bool loadToShow;
    public DateTime loadTime;
    public string _adType = "";
    public Action<bool, string>? _sussActionCallBack;
    public Action<bool>? _failActionCallBack;
    public Action<bool>? _requireNextAdCallBack;
    public bool isNeedErrorTip;
    public bool _getRewordBool;
    public bool _failedToLoadBool;
    public bool _failedToShowBool;
    public bool _AdClosedBool;
    public bool _failAndRequireAgain;
    /// <summary>flag: the SDK reported the ad loaded (handled after every report of the frame, so a "cached" that came with it counts).</summary>
    public bool _loadedBool;
    private string loadedMessage = "";

    /// <summary>The load state; any value but LOADING also cancels the pending load time-out.</summary>
    public LoadState loadState
    {
        get => _loadState;
        set
        {
            _loadState = value;
            if (value != LoadState.LOADING) CancelLoadTimeout();
        }
    }

    protected override void Start() => OnStart();

    // ---- requests ----

    public virtual void UserChoseToWatchAd(string adType, Action<bool, string>? sussActionCallBack, Action<bool>? failActionCallBack, Action<bool>? requireNextAdCallBack, Action<bool>? closeAdCallBack)
    {
        _adType = adType;
        _sussActionCallBack = sussActionCallBack;
        _failActionCallBack = failActionCallBack;
        _requireNextAdCallBack = requireNextAdCallBack;
        isNeedErrorTip = true;
        if (Services.isDebugTest)
        {
            _getRewordBool = true;
            return;
        }
        if (isAdReady())
        {
            loadToShow = false;
            showRewardAd();
            return;
        }
        loadToShow = true;
        if (loadState != LoadState.LOADING) CreateAndLoadAd(true);
        ShowMessage(LoadingTag);
    }

    public virtual void setCallBack(Action<bool, string>? sussActionCallBack, Action<bool>? failActionCallBack, Action<bool>? requireNextAdCallBack)
    {
        _sussActionCallBack = sussActionCallBack;
        _failActionCallBack = failActionCallBack;
        _requireNextAdCallBack = requireNextAdCallBack;
    }

    public virtual void OnStart() { }

    /// <summary>The base part of a load: state LOADING and a fresh 30 s time-out. Refused (logged) while the unit's object is off.</summary>
    public virtual void CreateAndLoadAd(bool needErrorTip = false)
    {
        isNeedErrorTip = needErrorTip;
        CancelLoadTimeout();
        loadState = LoadState.LOADING;
        StartLoadTimeout(loadingTime());
    }

    /// <summary>Ready when loaded less than 4 hours ago.</summary>
    public virtual bool isAdReady() => loadState == LoadState.LOADSUCC && UtcNow - loadTime < AdLifetime;

    public virtual void showRewardAd()
    {
        loadToShow = false;
        AdLog.Debug($"{GetType().Name}: showRewardAd");
    }

    // ---- what the SDK reported (main thread) ----

    public virtual void HandleRewardedAdLoaded(string message)
    {
        loadState = LoadState.LOADSUCC;
        loadTime = UtcNow;
        AdLog.Debug($"{GetType().Name}: rewarded ad loaded {message}");
        if (loadToShow)
        {
            loadToShow = false;
            showRewardAd();
        }
        else AdManager.OnRewardedLoaded();
    }

    public virtual void HandleRewardedAdFailedToLoad(string message)
    {
        AdLog.Debug($"{GetType().Name}: rewarded ad failed to load: {message}");
        _failedToLoadBool = true;
    }

    public virtual void HandleRewardedAdOpening(string message) => AdLog.Debug($"{GetType().Name}: rewarded ad opening {message}");

    public virtual void HandleRewardedAdFailedToShow(string message)
    {
        AdLog.Debug($"{GetType().Name}: rewarded ad failed to show: {message}");
        _failedToShowBool = true;
    }

    public void HandleRewardedAdClosed(string message)
    {
        AdLog.Debug($"{GetType().Name}: rewarded ad closed {message}");
        _AdClosedBool = true;
    }

    public void HandleUserEarnedReward(string message)
    {
        AdLog.Debug($"{GetType().Name}: reward earned {message}");
        _getRewordBool = true;
    }

    // ---- the per-frame step ----

    /// <summary>Records that the SDK loaded an ad; <see cref="HandleRewardedAdLoaded"/> runs in the next per-frame step.</summary>
    public void RaiseLoaded(string message)
    {
        loadedMessage = message;
        _loadedBool = true;
    }

    /// <summary>
    /// After the recorded SDK reports, each raised flag is handled once, in this order: loaded, reward, load
    /// failure, show failure, close, and the fail-or-load-again decision (so a failure of this frame is decided
    /// this frame).
    /// </summary>
    protected override void HandleFlags()
    {
        if (_loadedBool) { _loadedBool = false; HandleRewardedAdLoaded(loadedMessage); }
        if (_getRewordBool) { _getRewordBool = false; getReWard(); }
        if (_failedToLoadBool) { _failedToLoadBool = false; failedtoLoadDone(); }
        if (_failedToShowBool) { _failedToShowBool = false; faileToShowDone(); }
        if (_AdClosedBool) { _AdClosedBool = false; AdClosedDone(); }
        if (_failAndRequireAgain) { _failAndRequireAgain = false; failAndRequireAgainDone(); }
    }

    public void getReWard()
    {
        var callback = _sussActionCallBack;
        _sussActionCallBack = null;
        callback?.Invoke(true, _adType);
        _adType = "";
    }

    public virtual void failedtoLoadDone()
    {
        loadState = LoadState.LOADFAIL;
        if (!Services.IsInternetReachable) ShowMessage(LoadFailTag);
        _failAndRequireAgain = true;
    }

    public virtual void faileToShowDone()
    {
        ShowMessage(OpenFailTag);
        _failAndRequireAgain = true;
    }

    public void AdClosedDone()
    {
        _requireNextAdCallBack?.Invoke(false);
        AdLog.Debug($"{GetType().Name}: ad closed");
        AdManager.OnRewardedClosed();
    }

    public void failAndRequireAgainDone()
    {
        if (!Services.IsInternetReachable) failActionHandler(false);
        else if (loadToShow)
        {
            loadToShow = false;
            failActionHandler(true);
        }
        else _requireNextAdCallBack?.Invoke(true);
    }

    public void failActionHandler(bool reward)
    {
        loadState = LoadState.NONE;
        _failActionCallBack?.Invoke(reward);
    }

    public void clearState() => loadState = LoadState.NONE;

    /// <summary>The load time-out: 30 s of game time after a load started.</summary>
    public IEnumerator loadingTime()
    {
        yield return new WaitForSeconds(LoadTimeoutSeconds);
        if (_adType.Length > 0)
        {
            if (!Services.IsInternetReachable) ShowMessage(LoadFailTag);
            else if (loadState == LoadState.LOADING) AdLog.Info($"{GetType().Name}: load timed out after {LoadTimeoutSeconds} s");
        }
        LoadTimeoutEnded();
        loadState = LoadState.NONE;
        _failAndRequireAgain = true;
    }

    protected static DateTime UtcNow => Time.Now.ToUniversalTime();

    internal static void ShowMessage(string tag) => Toast.ShowMessage(LocalizationManager.Text(tag), MessageSeconds);
}
