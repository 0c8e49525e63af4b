using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>The gems balance: persisted under "currentBalance" after every change, announced through <see cref="OnCurrencyUpdated"/>.</summary>
public sealed class CurrencyManager : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public CurrencyManager? Instance;
        public Action<int>? OnCurrencyUpdated;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const string BalanceKey = "currentBalance";

    public static CurrencyManager? Instance { get => W.Instance; private set => W.Instance = value; }

    public static event Action<int>? OnCurrencyUpdated { add { var w = W; lock (w) w.OnCurrencyUpdated += value; } remove { var w = W; lock (w) w.OnCurrencyUpdated -= value; } }

    public int currentBalance;
    public bool hasInitialised;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (!hasInitialised) Initialise();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The stored balance, or the settings' starting amount for a new player.</summary>
    public void Initialise()
    {
        currentBalance = PlayerPrefs.HasKey(BalanceKey)
            ? PlayerPrefs.GetInt(BalanceKey)
            : (ProfileManager.Instance?.GetAppSettings() ?? AppSettings.LoadPackaged()).defaultGemsAmount;
        hasInitialised = true;
    }

    public int GetCurrentGemsBalance()
    {
        if (!hasInitialised) Initialise();
        return currentBalance;
    }

    /// <summary>Adds a positive amount; whatever the amount, stores the balance, raises the event and plays the gems sound.</summary>
    public void AddGems(int gemsAmount)
    {
        if (!hasInitialised) Initialise();
        // Checked so a huge reward cannot wrap the balance negative.
        if (gemsAmount >= 1) currentBalance = (int)Math.Min(int.MaxValue, (long)currentBalance + gemsAmount);
        PlayerPrefs.SetInt(BalanceKey, currentBalance);
        W.OnCurrencyUpdated?.Invoke(currentBalance);
        AudioController.Play(ShellSounds.AddGems);
    }

    /// <summary>Subtracts the amount when the balance covers it (then stores and raises the event); false and no change otherwise.</summary>
    public bool DeductGems(int gemsAmount)
    {
        if (!hasInitialised) Initialise();
        if ((long)currentBalance - gemsAmount < 0) return false;
        // A negative price would be a gain in disguise; it is refused the same way.
        if (gemsAmount < 0)
        {
            ShellLog.Error($"DeductGems({gemsAmount}): a negative price is refused");
            return false;
        }
        currentBalance -= gemsAmount;
        PlayerPrefs.SetInt(BalanceKey, currentBalance);
        W.OnCurrencyUpdated?.Invoke(currentBalance);
        return true;
    }

}
