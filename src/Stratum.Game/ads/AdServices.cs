using System.Net.NetworkInformation;
using Stratum.Ads.Network;
using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Ads;

/// <summary>
/// What the advertising layer keeps for one world: the ad network (the desktop's SDK), the platform answers the
/// units ask for (debug-test mode, internet reachability), the three managers, the facade's events and the
/// per-frame steps of the ad units. The system's static names (<c>AdManager.Instance</c>, <c>getInstance()</c>,
/// the static events) reach the current world's copy, so two worlds never share ad state.
/// </summary>
public sealed class AdServices : IDisposable
{
    /// <summary>The name of the advertising step in the world's services phase.</summary>
    public const string ServiceStepName = "ads";

    private readonly List<IAdFrameStep> steps = new();
    private IAdFrameStep[] stepSnapshot = [];
    private bool stepsDirty;

    private AdServices(World world)
    {
        this.world = world;
        network = new LocalAdNetwork(new AdNetworkProfile(), () => world.Clock.unscaledTimeAsDouble, () => machineReachable());
        network.ListenerFailed += e => AdLog.Error("ad listener failed: " + e);
        world.AddServiceStep(ServiceStepName, Step);
    }

    private bool chosen;

    /// <summary>Sets the network's behaviour and the debug-test switch; later launch configuration no longer changes them.</summary>
    public void Use(AdNetworkProfile profile, bool debugTest = false)
    {
        chosen = true;
        network.profile = profile;
        isDebugTest = debugTest;
    }

    /// <summary>
    /// Takes the profile ("adNetwork", "adAutoClose") from the launch configuration and debug-test mode from the
    /// Android bridge (launch flag "IsDebugTest" on the desktop), unless <see cref="Use"/> chose them. The facade
    /// calls it once the configuration is read.
    /// </summary>
    public void ApplyLaunchConfiguration()
    {
        if (chosen) return;
        network.profile = AdNetworkProfile.FromConfiguration(AppConfig.adNetwork, AppConfig.adAutoClose, AdLog.Warning);
        isDebugTest = Stratum.Platform.AndroidUtil.IsDebugTest() == 1;
    }

    /// <summary>The ad services of a world (created on first use, with their step in the world's services phase).</summary>
    public static AdServices For(World world) => world.Services.GetOrAdd(() => new AdServices(world));

    /// <summary>The current world's ad services.</summary>
    public static AdServices Current => For(World.Require());

    public World world { get; }

    /// <summary>The ad SDK of the desktop: the local network with its house ads.</summary>
    public LocalAdNetwork network { get; }

    public IAdSdk sdk => network;

    /// <summary>The platform's debug-test switch for ads (every request succeeds without an ad): <c>AndroidUtil.IsDebugTest</c> = 1.</summary>
    public bool isDebugTest { get; set; }

    /// <summary>The machine's own reachability answer (replaced in tests).</summary>
    public Func<bool> machineReachable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    /// <summary>Whether the platform reports the internet reachable (the offline profile says no).</summary>
    public bool IsInternetReachable => network.IsReachable;

    internal AdManagement? rewardedManagement;
    internal InterialAdManagement? interstitialManagement;
    internal BannerAdAdManagement? bannerManagement;
    internal readonly AdEvents events = new();

    /// <summary>The world is gone: the network's callback worker stops.</summary>
    public void Dispose() => network.Dispose();

    /// <summary>Adds a unit's per-frame step (once).</summary>
    public void Register(IAdFrameStep step)
    {
        if (steps.Contains(step)) return;
        steps.Add(step);
        stepsDirty = true;
    }

    public void Unregister(IAdFrameStep step)
    {
        if (steps.Remove(step)) stepsDirty = true;
    }

    /// <summary>
    /// The advertising step of the world's services phase (main thread, before Update): the network sends the answers that fell due (its
    /// listeners record them), then every active unit turns what was recorded into work, in registration order.
    /// </summary>
    public void Step()
    {
        network.Tick();
        if (stepsDirty)
        {
            stepSnapshot = steps.ToArray();
            stepsDirty = false;
        }
        foreach (var step in stepSnapshot)
        {
            if (!step.IsStepping) continue;
            try { step.AdStep(); }
            catch (Exception e) { AdLog.Error($"{step}: per-frame step failed: {e}"); }
        }
    }
}

/// <summary>A unit's per-frame step, run by <see cref="AdServices.Step"/>.</summary>
public interface IAdFrameStep
{
    bool IsStepping { get; }
    void AdStep();
}

/// <summary>Where the advertising layer writes its diagnostics.</summary>
internal static class AdLog
{
    public static void Debug(string message) => Stratum.Logging.LoggerHelper.Debug(message);
    public static void Info(string message) => Stratum.Logging.LoggerHelper.Info(message, false);
    public static void Warning(string message) => Stratum.Logging.LoggerHelper.Warning(message, false);
    public static void Error(string message) => Stratum.Logging.LoggerHelper.Error(message, false);
}
