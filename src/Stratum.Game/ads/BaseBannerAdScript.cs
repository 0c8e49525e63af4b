using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>A banner unit: <see cref="tryTimes"/> counts load retries (3 at start: a failed load is not retried).</summary>
public class BaseBannerAdScript : MonoBehaviour
{
    public int tryTimes = 3;

    protected override void Start() => OnStart();

    public virtual void OnStart() { }
    public virtual void showBanner() => AdLog.Debug($"{GetType().Name}: showBanner");
    public virtual void hideBanner() => AdLog.Debug($"{GetType().Name}: hideBanner");
}
