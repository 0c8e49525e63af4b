using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>A network adapter of the facade. This base is also the empty adapter of the networks without behaviour.</summary>
public class AdHelper : MonoBehaviour
{
    public virtual void InitializeAdNetwork() { }
    public virtual void ShowBanner() { }
    public virtual void HideBanner() { }
    public virtual bool IsInterstitialAvailable() => false;
    public virtual void ShowInterstitial(Action<bool>? closeCallBack) { }
    public virtual bool IsRewardedAvailable() => false;
    public virtual void ShowRewarded() { }
}
