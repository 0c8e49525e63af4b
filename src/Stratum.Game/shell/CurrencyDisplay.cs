using System.Globalization;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Shell;

/// <summary>
/// The balance text on the gems button. A balance change prepares a count-up in ten steps; each arriving gem of
/// the gain effect advances it by a tenth and the tenth arrival shows the exact balance.
/// </summary>
public sealed class CurrencyDisplay : MonoBehaviour
{
    public const int Steps = 10;

    public Text? txtGemsBalance;
    public GameObject? rewardAnimation;
    public GameObject? Idle_multicolor;
    public int lastBalance;
    public int balanceChangeEachIteration;
    public int updatedBalance;
    public int updateTime;
    public List<GameObject> Idle_multicolorObjs = new();

    private bool subscribed;

    protected override void Start()
    {
        if (subscribed) return;
        CurrencyManager.OnCurrencyUpdated += OnCurrencyUpdatedEvent;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) CurrencyManager.OnCurrencyUpdated -= OnCurrencyUpdatedEvent;
        subscribed = false;
    }

    protected override void OnEnable() => RefreshCurrencyBalance();

    /// <summary>Shows the true balance at once.</summary>
    public void RefreshCurrencyBalance()
    {
        var balance = CurrencyManager.Instance?.GetCurrentGemsBalance() ?? 0;
        Show(balance);
        lastBalance = balance;
    }

    /// <summary>Prepares a count-up toward the new balance; the text does not change yet.</summary>
    public void OnCurrencyUpdatedEvent(int currencyBalance)
    {
        updateTime = 0;
        balanceChangeEachIteration = (currencyBalance - lastBalance) / Steps;
        updatedBalance = lastBalance;
    }

    /// <summary>One arriving gem: one step of the count-up, the chord, a sparkle; the tenth shows the exact balance.</summary>
    public void UpdateBalanceText()
    {
        updatedBalance += balanceChangeEachIteration;
        Show(updatedBalance);
        AudioController.Instance?.PlayLowVolume(ShellSounds.Get(ShellSounds.AddGemsChord), 0.15f);
        updateTime++;
        if (Idle_multicolor != null)
        {
            var sparkle = Instantiate(Idle_multicolor, Idle_multicolor.transform.parent);
            sparkle.transform.localScale = Vector3.one;
            sparkle.transform.localPosition = new Vector3(1, 1, 1);
            sparkle.transform.SetAsLastSibling();
            sparkle.SetActive(true);
            Idle_multicolorObjs.Add(sparkle);
        }
        // Two gains close together bring more than ten arrivals for one count-up; the extra ones must not
        // count past the true balance.
        if (updateTime >= Steps) setFinalBalanceText();
    }

    /// <summary>Shows the true balance and clears the sparkles half a second later.</summary>
    public void setFinalBalanceText()
    {
        RefreshCurrencyBalance();
        var spawned = Idle_multicolorObjs.ToList();
        Idle_multicolorObjs.Clear();
        var host = (MonoBehaviour?)UIController.Instance ?? this;
        if (host.gameObject.activeInHierarchy)
            Timer.Schedule(host, 0.5f, () => { foreach (var s in spawned) Destroy(s); });
        else
            foreach (var s in spawned) Destroy(s);
    }

    private void Show(int value)
    {
        if (txtGemsBalance != null) txtGemsBalance.text = value.ToString("N0", CultureInfo.InvariantCulture);
    }
}
