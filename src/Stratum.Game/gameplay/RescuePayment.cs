using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Gameplay;

/// <summary>
/// Makes a rescue paid with gems all-or-nothing across a crash. The order of writes:
/// 1. the balance before paying is stored under <see cref="Key"/>;
/// 2. the gems are deducted (the balance is stored);
/// 3. the rescue runs; once the rescued board has been saved, <see cref="Key"/> is deleted.
/// A start that finds <see cref="Key"/> was cut off between 1 and 3: the game was not saved as rescued (the offer had
/// deleted its saved game), so the balance goes back to the stored one — neither the payment nor the rescue happened.
/// </summary>
public static class RescuePayment
{
    public const string Key = "rescuePaymentBalance";

    /// <summary>Whether a payment is between its deduction and the saved rescued board.</summary>
    public static bool Pending => PlayerPrefs.HasKey(Key);

    /// <summary>Step 1: remembers the balance before the deduction.</summary>
    public static void Begin(int balanceBefore) => PlayerPrefs.SetInt(Key, balanceBefore);

    /// <summary>Step 3: the rescued board is saved; the payment stands.</summary>
    public static void Settle() => PlayerPrefs.DeleteKey(Key);

    /// <summary>At start: a payment cut off before its rescue was saved is refunded.</summary>
    public static void RecoverInterrupted()
    {
        if (!Pending) return;
        var before = PlayerPrefs.GetInt(Key);
        PlayerPrefs.SetInt(CurrencyManager.BalanceKey, before);
        PlayerPrefs.DeleteKey(Key);
        // A balance already read from the store is read again.
        if (CurrencyManager.Instance is { hasInitialised: true } gems) gems.Initialise();
        ConsoleLog.LogWarning($"a rescue paid with gems was cut off before it was saved; the balance is back at {before}");
    }
}
