using System.Reflection;
using System.Runtime.ExceptionServices;
using Stratum.Backend.Storage;

namespace Stratum.Backend.Tests.Support;

/// <summary>
/// A store whose index loads (a statistic version's rows, all player names) wait until the gate opens, so a test
/// can look at a service that is still loading. Every other call goes straight to the wrapped store.
/// </summary>
public class HeldLoadsStore : DispatchProxy
{
    private IBackendStore inner = null!;
    private ManualResetEventSlim gate = null!;

    public static IBackendStore Wrap(IBackendStore inner, ManualResetEventSlim gate)
    {
        var proxy = Create<IBackendStore, HeldLoadsStore>();
        var held = (HeldLoadsStore)(object)proxy;
        held.inner = inner;
        held.gate = gate;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        // Bounded, so a test that never opens the gate fails instead of hanging.
        if (method!.Name is nameof(IBackendStore.LoadStatisticVersion) or nameof(IBackendStore.ReadAllPlayerSummaries))
            gate.Wait(TimeSpan.FromMinutes(1));
        try
        {
            return method.Invoke(inner, args);
        }
        catch (TargetInvocationException e)
        {
            ExceptionDispatchInfo.Throw(e.InnerException!);
            throw;
        }
    }
}
