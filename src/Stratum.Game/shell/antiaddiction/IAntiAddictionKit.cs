using Stratum.Engine;

namespace Stratum.Shell.AntiAddiction;

/// <summary>
/// The real-name and play-time kit, an outside component. Its answers arrive through the handlers given to
/// <see cref="Init"/>, possibly on another thread; the caller only records them and acts in its next frame.
/// </summary>
public interface IAntiAddictionKit
{
    /// <summary>
    /// Prepares the kit for the game's client id (18 letters and digits) with its switches. A refused id or a kit
    /// that cannot start answers through <paramref name="onError"/>; every later answer goes to <paramref name="onResult"/>.
    /// </summary>
    void Init(string clientId, bool useTimeLimit, bool usePaymentLimit, bool showSwitchAccount,
        Action<AntiAddictionResult> onResult, Action<string> onError);

    /// <summary>Checks the player known by <paramref name="userIdentifier"/>; the verdict comes as a result code.</summary>
    void Startup(bool useTapLogin, string userIdentifier);

    /// <summary>Play starts (after the kit let the player in).</summary>
    void EnterGame();

    /// <summary>The player leaves the game.</summary>
    void LeaveGame();
}

/// <summary>One answer of the kit: its code and its extras ("title", "description" among others).</summary>
public sealed record AntiAddictionResult(int code, IReadOnlyDictionary<string, string> extras)
{
    public string? Extra(string key) => extras.TryGetValue(key, out var value) ? value : null;
}

/// <summary>The kit's result codes the game reacts to, and the kit of the current world.</summary>
public static class AntiAddictionKit
{
    /// <summary>The player may play (an adult on the desktop kit).</summary>
    public const int LoginSuccess = 500;

    /// <summary>The player must stop: the game leaves and quits.</summary>
    public const int Exited = 9002;

    /// <summary>A minor within today's play time (desktop kit); the game takes no action on it.</summary>
    public const int MinorTimeLeft = 1100;

    /// <summary>The current world's kit: one registered there (tests), else the desktop kit, made on first use.</summary>
    public static IAntiAddictionKit Current =>
        World.Require().Services.GetOrAdd<IAntiAddictionKit>(() => new DesktopAntiAddictionKit(AntiAddictionSettings.Read(DataFolder.Path)));
}
