using System.Globalization;
using Stratum.Engine;
using Stratum.Gameplay;

namespace Stratum.Ads;

/// <summary>
/// An earnable booster ("AD + n") goes straight to a rewarded video with the booster's index as the tag; the
/// video's reward adds the booster. This is the path the booster offer dialog takes over (it adds the gems
/// choice); until the dialog is in the game, the booster buttons use this one.
/// </summary>
public sealed class EarnableBoosters : MonoBehaviour
{
    private string pendingTag = "";

    /// <summary>Makes the booster buttons' offer go to this component of the current world's facade.</summary>
    public static void Install() => BoosterController.openBoosterOffer = static index => AdManager.Instance?.GetComponent<EarnableBoosters>()?.Offer(index);

    protected override void OnEnable() => AdManager.OnRewardedAdRewardedEvent += OnRewarded;
    protected override void OnDisable() => AdManager.OnRewardedAdRewardedEvent -= OnRewarded;

    /// <summary>Asks for a rewarded video for booster <paramref name="index"/> when one is available (asking starts a load when none is).</summary>
    public void Offer(int index)
    {
        var facade = AdManager.Instance;
        if (facade == null || !facade.IsRewardedAvailable()) return;
        pendingTag = index.ToString(CultureInfo.InvariantCulture);
        facade.ShowRewardedWithTag(pendingTag);
    }

    private void OnRewarded(string tag)
    {
        if (tag.Length == 0 || tag != pendingTag) return;
        pendingTag = "";
        if (int.TryParse(tag, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index is >= 0 and <= 2)
            BoosterController.instance?.AddHint(index);
    }
}
