using System.Collections;
using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Ads;

/// <summary>
/// The rewarded manager: rotates its units, passes requests on, retries a waiting request on the next unit,
/// and reloads in the background (stopping after more consecutive failures than it has units).
/// </summary>
public sealed class AdManagement
{
    public const int MAX_TRY = 3;

    public readonly List<IAdWorker> _adWorksList = new();
    public int _currentWorkerIndex;
    public string _currentADType = "";
    public Action<bool, string>? _currentSussCallBack;
    public int _tryTime;
    public IAdWorker? _CurrentWorker;
    public int requireNextFailCount;

    /// <summary>The current world's manager, created on first use (with the scene's rewarded unit).</summary>
    public static AdManagement getInstance()
    {
        var services = AdServices.Current;
        return services.rewardedManagement ??= new AdManagement(services.world);
    }

    private AdManagement(World world)
    {
        if (AdScene.Find<AdCSJJHRewardAdScript>(world) is { } unit) _adWorksList.Add(unit);
        if (_adWorksList.Count == 0) throw new InvalidOperationException("AdManagement: the scene has no rewarded ad unit");
        foreach (var worker in _adWorksList) worker.setCallBack(sussToReward, failToLoadCallBack, requireNextAdCallBack);
        AdScene.RoutineHost(world)?.StartCoroutine(createAndLoadAdFirst());
    }

    private IEnumerator createAndLoadAdFirst()
    {
        yield return null;
        _adWorksList[0].CreateAndLoadAd(false);
        yield return null;
    }

    private int Reduce() => _currentWorkerIndex %= _adWorksList.Count;

    /// <summary>A rewarded request: to the unit already handling one, or to the next unit in turn.</summary>
    public void UserChoseToWatchAd(string adType, Action<bool, string>? successActionCallBack)
    {
        _currentADType = adType;
        _currentSussCallBack = successActionCallBack;
        if (_CurrentWorker == null)
        {
            _CurrentWorker = _adWorksList[Reduce()];
            _currentWorkerIndex++;
        }
        _CurrentWorker.UserChoseToWatchAd(adType, sussToReward, failToLoadCallBack, requireNextAdCallBack, null);
    }

    public void sussToReward(bool getWard, string adType)
    {
        _CurrentWorker = null;
        _tryTime = 0;
        _currentSussCallBack?.Invoke(getWard, adType);
    }

    public void failToLoadCallBack(bool getWard)
    {
        _CurrentWorker = null;
        if (!getWard)
        {
            _tryTime = 0;
            BaseRewardAdScript.ShowMessage(BaseRewardAdScript.LoadFailTag);
            return;
        }
        _tryTime++;
        if (_tryTime < _adWorksList.Count && _tryTime < MAX_TRY) UserChoseToWatchAd(_currentADType, _currentSussCallBack);
        else
        {
            _tryTime = 0;
            BaseRewardAdScript.ShowMessage(BaseRewardAdScript.LoadFailTag);
        }
    }

    public void requireNextAdCallBack(bool isFailed)
    {
        _CurrentWorker = null;
        if (isFailed)
        {
            requireNextFailCount++;
            _currentWorkerIndex++;
        }
        else requireNextFailCount = 0;
        if (requireNextFailCount > _adWorksList.Count)
        {
            requireNextFailCount = 0;
            return;
        }
        _adWorksList[Reduce()].CreateAndLoadAd(false);
    }

    /// <summary>Whether the unit in turn has an ad ready; when it has none, a load starts.</summary>
    public bool isRewardedAvailable()
    {
        var ready = _adWorksList[Reduce()].isAdReady();
        if (!ready) requireNextAdCallBack(false);
        return ready;
    }
}
