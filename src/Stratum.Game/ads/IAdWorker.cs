namespace Stratum.Ads;

/// <summary>A rewarded or interstitial ad unit as its manager drives it.</summary>
public interface IAdWorker
{
    /// <summary>The player asked to see an ad of this type; the callbacks report the outcome later, from the unit's per-frame step.</summary>
    void UserChoseToWatchAd(string adType, Action<bool, string>? actionCallBack, Action<bool>? failActionCallBack, Action<bool>? requireNextAdCallBack, Action<bool>? closeCallBack);

    /// <summary>Starts loading an ad.</summary>
    void CreateAndLoadAd(bool needErrorTip = false);

    /// <summary>Stores the callbacks background loads report to.</summary>
    void setCallBack(Action<bool, string>? actionCallBack, Action<bool>? failActionCallBack, Action<bool>? requireNextAdCallBack);

    /// <summary>Whether an ad can be shown now.</summary>
    bool isAdReady();
}
