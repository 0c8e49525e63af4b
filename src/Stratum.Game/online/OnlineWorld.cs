using System.Runtime.CompilerServices;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Online.Wordfilter;
using Stratum.Platform;

namespace Stratum.Online;

/// <summary>
/// The online state of one world: the back-end client and the queue its answers come through, the device facts
/// the logins send, the network check, the name filter and the single instances of the login and leaderboard
/// services. The services' static names are facades over the current world's, so two worlds (two tests) never
/// share a login.
/// </summary>
public sealed class OnlineWorld : IDisposable
{
    private static readonly ConditionalWeakTable<World, OnlineWorld> worlds = new();

    private IBackendClient? client;
    private readonly Dictionary<Type, object> singles = new();

    public MainThreadQueue Queue { get; } = new();
    public IOnlineDevice Device { get; set; }
    public INetworkReachability Network { get; set; }

    /// <summary>The name filter of the name entry; its dictionary is loaded by the name entry panel.</summary>
    public WordFilter WordFilter { get; set; } = new();

    private OnlineWorld()
    {
        Device = new DesktopOnlineDevice(() => DataFolder.Path);
        Network = new DesktopNetworkReachability(() => ServerAddress());
    }

    /// <summary>The online state of the current world, made (with its answer pump) on first use.</summary>
    public static OnlineWorld Current
    {
        get
        {
            var world = World.Require();
            if (worlds.TryGetValue(world, out var existing)) return existing;
            var made = worlds.GetValue(world, static _ => new OnlineWorld());
            var pump = new GameObject("OnlineServices");
            pump.AddComponent<BackendAnswerPump>().online = made;
            return made;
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

/// <summary>Delivers the back-end's answers on the main thread, once per frame, before the frame's updates.</summary>
public sealed class BackendAnswerPump : MonoBehaviour
{
    public OnlineWorld? online;

    protected override void Update() => online?.Queue.Drain();

    protected override void OnApplicationQuit() => online?.Dispose();

    protected override void OnDestroy() => online?.Dispose();
}
