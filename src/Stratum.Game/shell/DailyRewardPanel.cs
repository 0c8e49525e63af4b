using System.Globalization;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Shell;

/// <summary>One day of the daily-reward strip: its day number and gems, marked when collected; today's panel grants its gems.</summary>
public sealed class DailyRewardPanel : MonoBehaviour
{
    public const float GrantDelay = 1f;
    public const float CollectedAlpha = 0.8f;

    public int rewardAmount;
    public LocalizedTextFormatted? txtDay;
    public Text? txtReward;
    public Image? imgCheckmark;
    public Image? imgCollectedBorder;
    public RectTransform? GemsRewardPlacement;
    public CanvasGroup? group;

    /// <summary>Shows the panel as a later day, a collected day or today; today's gems are granted one second later.</summary>
    public void SetReward(int day, int currentRewardDay, int reward)
    {
        if (txtDay != null)
        {
            txtDay.formattedValue1 = day.ToString(CultureInfo.InvariantCulture);
            txtDay.Refresh();
        }
        if (txtReward != null) txtReward.text = reward.ToString(CultureInfo.InvariantCulture);
        rewardAmount = reward;

        var reached = day <= currentRewardDay;
        SetMark(imgCheckmark, reached, ShellArt.ThemeColor("DCCheckmark"));
        SetMark(imgCollectedBorder, reached, ShellArt.ThemeColor("DCCollectBorder"));
        if (group != null) group.alpha = day < currentRewardDay ? CollectedAlpha : 1f;
        if (day == currentRewardDay) Timer.Schedule(this, GrantDelay, AnimateAndProcessRewards);
    }

    private static void SetMark(Image? mark, bool shown, Color color)
    {
        if (mark == null) return;
        mark.gameObject.SetActive(shown);
        mark.color = color;
    }

    /// <summary>
    /// Gems spread from the panel into the balance, the balance grows and the collection is stored. A day already
    /// stored as collected (the dialog shown twice) grants nothing.
    /// </summary>
    public void AnimateAndProcessRewards()
    {
        var manager = DailyRewardManager.Instance;
        if (manager == null || DailyRewardManager.IsCollectedToday()) return;
        if (GemsRewardPlacement != null)
            UIController.Instance?.PlayAddGemsAnimationAtPositionSpread(UISpace.CanvasPoint(GemsRewardPlacement), 0f);
        CurrencyManager.Instance?.AddGems(rewardAmount);
        manager.SaveCollectRewardInfo();
    }
}
