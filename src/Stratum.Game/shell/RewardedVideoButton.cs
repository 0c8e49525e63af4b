using Stratum.Ads;
using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>The look of an offer's video button: usable and fully opaque only while a rewarded video is ready.</summary>
public static class RewardedVideoButton
{
    /// <summary>Sets the button from the facade's answer now; offers call it when shown and on every rewarded-loaded event.</summary>
    public static void Follow(Button? button)
    {
        if (button == null) return;
        var ready = AdManager.Instance?.IsRewardedAvailable() ?? false;
        button.interactable = ready;
        var group = button.GetComponent<CanvasGroup>() ?? button.gameObject.AddComponent<CanvasGroup>();
        group.alpha = ready ? 1f : 0.5f;
    }
}
