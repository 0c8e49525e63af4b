using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Online.Wordfilter;
using Stratum.Platform;
using Stratum.Online.Client;

namespace Stratum.Online;

/// <summary>
/// The online state of one world: the back-end client and the queue its answers come through, the device facts
/// the logins send, the network check, the name filter and the single instances of the login and leaderboard
/// services. It is a service of the world (disposed with it, closing the client); the services' static names are
/// facades over the current world's, so two worlds (two tests) never share a login.
/// </summary>
public sealed class OnlineWorld : IDisposable
{
    private IBackendClient? client;
    private readonly Dictionary<Type, object> singles = new();

    /// <summary>The world's main-thread queue, drained in the frame's services phase: the back-end's answers come through it.</summary>
    public MainThreadQueue Queue { get; }
    public IOnlineDevice Device { get; set; }
    public INetworkReachability Network { get; set; }

    /// <summary>The name filter of the name entry; its dictionary is loaded by the name entry panel.</summary>
    public WordFilter WordFilter { get; set; } = new();

    private OnlineWorld(MainThreadQueue queue)
    {
        Queue = queue;
        Device = new DesktopOnlineDevice(() => DataFolder.Path);
        Network = new DesktopNetworkReachability(() => ServerAddress());
    }

    /// <summary>The online state of the current world, made on first use.</summary>
    public static OnlineWorld Current
    {
        get
        {
            var world = World.Require();
            if (world.Services.Find<OnlineWorld>() is { } existing) return existing;
            FrameServices.Install(world);
            return world.Services.GetOrAdd(() => new OnlineWorld(world.Services.GetOrAdd(() => new MainThreadQueue())));
        }
    }

    /// <summary>
    /// The back-end client: one given by <see cref="UseClient"/>, else an HTTP client of the launch configuration's
    /// "backendUrl" or STRATUM_BACKEND_URL when either is set, else the embedded back-end in the data folder.
    /// </summary>
    public IBackendClient Client => client ??= BackendClientFactory.Create(ServerAddress(), DataFolder.Path, Queue,
        string.IsNullOrWhiteSpace(AppConfig.backendTitleId) ? "Stratum" : AppConfig.backendTitleId);

    /// <summary>Replaces the client (tests, or a host that points the game elsewhere); the old one is disposed.</summary>
    public void UseClient(IBackendClient replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        if (!ReferenceEquals(client, replacement)) client?.Dispose();
        client = replacement;
    }

    /// <summary>The back-end server's address from the settings, or null for the embedded back-end.</summary>
    public static string? ServerAddress()
    {
        if (!string.IsNullOrWhiteSpace(AppConfig.backendUrl)) return AppConfig.backendUrl;
        var fromEnvironment = Environment.GetEnvironmentVariable(BackendClientFactory.ServerAddressVariable);
        return string.IsNullOrWhiteSpace(fromEnvironment) ? null : fromEnvironment;
    }

    /// <summary>The world's single instance of <typeparamref name="T"/>, made on first use.</summary>
    internal T Single<T>(Func<T> make) where T : class
    {
        if (singles.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = make();
        singles[typeof(T)] = made;
        return made;
    }

    /// <summary>Closes the client (waiting for calls already made).</summary>
    public void Dispose()
    {
        client?.Dispose();
        client = null;
    }
}
