using System.Collections;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Shell;

/// <summary>
/// The daily-reward dialog ("DailyRewardScreen"): a strip of consecutive days around the current streak day,
/// the gems balance shown while it is open, and a continue button that takes touches three seconds after it opens.
/// </summary>
public sealed class DailyRewards : MonoBehaviour
{
    public const float ContinueDelay = 3f;
    public const float BalanceHideDelay = 0.1f;

    public List<DailyRewardPanel> allDayRewards = new();
    public Button? btnContinue;

    protected override void OnEnable()
    {
        if (btnContinue != null) btnContinue.interactable = false;
        StartCoroutine(ShowBalanceOverTheDialog());
        PrepareDailyRewardScreen(DailyRewardManager.Instance?.currentRewardDay ?? 1);
        Timer.Schedule(this, ContinueDelay, EnableContinueButton);
    }

    // The dialog is brought to the front after it is switched on; the balance goes in front of it a frame later
    // so the player sees the gems arrive.
    private IEnumerator ShowBalanceOverTheDialog()
    {
        yield return null;
        UIController.Instance?.EnableCurrencyBalanceButton();
    }

    protected override void OnDisable()
    {
        // This object is inactive now, so the hide waits on the controller. The home screen shows the balance
        // itself: closed over it, the dialog leaves the balance there.
        if (UIController.Instance is { } ui && ui.gameObject.activeInHierarchy)
            Timer.Schedule(ui, BalanceHideDelay, () =>
            {
                if (ui.Peek() != UIController.HomeScreenName) ui.DisableCurrencyBalanceButton();
            });
    }

    /// <summary>Numbers the panels from d − 2 (from 1 while d ≤ 2) and gives each its day's reward.</summary>
    public void PrepareDailyRewardScreen(int currentRewardDay)
    {
        var first = currentRewardDay > 2 ? currentRewardDay - 2 : 1;
        for (var i = 0; i < allDayRewards.Count; i++)
        {
            var day = first + i;
            allDayRewards[i].SetReward(day, currentRewardDay, GetRewardForDay(day));
        }
    }

    /// <summary>The gems of a streak day from the settings table; days past the table get its last entry, an empty table 0.</summary>
    public static int GetRewardForDay(int day)
    {
        var table = ProfileManager.Instance?.GetAppSettings().dailyRewardsSettings?.allDayRewards ?? [];
        if (table.Length == 0) return 0;
        return day >= 1 && day < table.Length ? table[day - 1] : table[^1];
    }

    public void EnableContinueButton()
    {
        if (btnContinue != null) btnContinue.interactable = true;
    }

    public void OnContinueButtonPressed() => Close();

    public void OnCloseButtonPressed() => Close();

    private void Close()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        UIExtentions.Deactivate(gameObject);
    }
}
