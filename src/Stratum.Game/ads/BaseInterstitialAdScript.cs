using System.Collections;
using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>
/// An interstitial unit: a small load state machine with a 30 s time-out, the request rule (show when ready,
/// otherwise load and forget the request), and the success report delivered from the per-frame step. SDK
/// reports are only recorded and applied in that step.
/// </summary>
public class BaseInterstitialAdScript : AdUnit, IAdWorker
{
    public Action<bool, string>? _actionCallBack;
    public Action<bool>? _closeCallBack;
    public string _adType = "";
    public bool _getRewordBool;
    public DateTime loadTime;
    private BaseRewardAdScript.LoadState _loadState = BaseRewardAdScript.LoadState.NONE;

    /// <summary>The load state; any value but LOADING also cancels the pending time-out.</summary>
    public BaseRewardAdScript.LoadState loadState
    {
        get => _loadState;
        set
        {
            _loadState = value;
            if (value != BaseRewardAdScript.LoadState.LOADING) CancelLoadTimeout();
        }
    }

    protected override void Start() => OnStart();

    public virtual void UserChoseToWatchAd(string adType, Action<bool, string>? actionCallBack, Action<bool>? failActionCallBack, Action<bool>? requireNextAdCallBack, Action<bool>? closeAdCallBack)
    {
        _closeCallBack = closeAdCallBack;
        _adType = adType;
        _actionCallBack = actionCallBack;
        if (Services.isDebugTest)
        {
            _getRewordBool = true;
            return;
        }
        if (isAdReady()) showAd();
        else
        {
            CreateAndLoadAd(false);
            AdLog.Debug($"{GetType().Name}: interstitial not ready; loading");
        }
    }

    /// <summary>Interstitial units keep no background callbacks.</summary>
    public virtual void setCallBack(Action<bool, string>? actionCallBack, Action<bool>? failActionCallBack, Action<bool>? requireNextAdCallBack) { }

    public virtual void OnStart() { }

    public virtual void CreateAndLoadAd(bool needErrorTip = false)
    {
        CancelLoadTimeout();
        loadState = BaseRewardAdScript.LoadState.LOADING;
        StartLoadTimeout(loadingTime());
    }

    public virtual void HandleRewardedAdLoaded(string message)
    {
        AdLog.Debug($"{GetType().Name}: interstitial loaded {message}");
        loadState = BaseRewardAdScript.LoadState.LOADSUCC;
        loadTime = Time.Now.ToUniversalTime();
    }

    public virtual bool isAdReady() => loadState == BaseRewardAdScript.LoadState.LOADSUCC && Time.Now.ToUniversalTime() - loadTime < BaseRewardAdScript.AdLifetime;

    public virtual void showAd() => AdLog.Debug($"{GetType().Name}: showAd");

    /// <summary>After the recorded SDK reports, a raised success is reported once.</summary>
    protected override void HandleFlags()
    {
        if (_getRewordBool)
        {
            _getRewordBool = false;
            getReWard();
        }
    }

    public void getReWard()
    {
        var callback = _actionCallBack;
        _actionCallBack = null;
        callback?.Invoke(true, _adType);
    }

    public IEnumerator loadingTime()
    {
        yield return new WaitForSeconds(BaseRewardAdScript.LoadTimeoutSeconds);
        LoadTimeoutEnded();
        loadState = BaseRewardAdScript.LoadState.NONE;
    }

    public void clearState() => loadState = BaseRewardAdScript.LoadState.NONE;

    public void adSussOpenCallBack()
    {
        AdLog.Debug($"{GetType().Name}: interstitial opened");
        _getRewordBool = true;
    }

    public void closeCallBack() => _closeCallBack?.Invoke(true);
}
