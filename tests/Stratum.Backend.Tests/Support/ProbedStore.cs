using System.Reflection;
using System.Runtime.ExceptionServices;
using Stratum.Backend.Storage;

namespace Stratum.Backend.Tests.Support;

/// <summary>
/// A store that calls a probe before each call it passes on (with the method and its arguments): lets a test count
/// calls or hold some back, here the index loads, to look at a service that is still loading.
/// </summary>
public class ProbedStore : DispatchProxy
{
    private IBackendStore inner = null!;
    private Action<MethodInfo, object?[]> probe = null!;

    public static IBackendStore Wrap(IBackendStore inner, Action<MethodInfo, object?[]> probe)
    {
        var proxy = Create<IBackendStore, ProbedStore>();
        var probed = (ProbedStore)(object)proxy;
        probed.inner = inner;
        probed.probe = probe;
        return proxy;
    }

    /// <summary>Holds back the index loads (a version's rows, all player names) until <paramref name="gate"/> opens (at most a minute, so a test cannot hang).</summary>
    public static IBackendStore HoldingLoads(IBackendStore inner, ManualResetEventSlim gate) => Wrap(inner, (method, _) =>
    {
        if (method.Name is nameof(IBackendStore.LoadStatisticVersion) or nameof(IBackendStore.ReadAllPlayerSummaries)) gate.Wait(TimeSpan.FromMinutes(1));
    });

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        probe(method!, args ?? []);
        try
        {
            return method!.Invoke(inner, args);
        }
        catch (TargetInvocationException e)
        {
            ExceptionDispatchInfo.Throw(e.InnerException!);
            throw;
        }
    }
}
