using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>
/// A banner unit: <see cref="tryTimes"/> counts load retries (3 at start: a failed load is not retried). Its SDK
/// reports are recorded and applied in the per-frame step like every ad unit's; a banner has no flags of its own.
/// </summary>
public class BaseBannerAdScript : AdUnit
{
    public int tryTimes = 3;

    protected override void HandleFlags() { }

    protected override void Start() => OnStart();

    public virtual void OnStart() { }
    public virtual void showBanner() => AdLog.Debug($"{GetType().Name}: showBanner");
    public virtual void hideBanner() => AdLog.Debug($"{GetType().Name}: hideBanner");
}
