namespace Stratum.Server;

/// <summary>Settings of the HTTP host (configuration section "Server").</summary>
public sealed class ServerOptions
{
    /// <summary>SQLite file used when no PostgreSQL connection string is set.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>Largest request body accepted; larger ones get BodyTooLarge.</summary>
    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Requests one client address may make per <see cref="RateLimitWindow"/>; 0 turns the limit off.</summary>
    public int AddressPermitLimit { get; set; } = 600;

    /// <summary>Requests one session ticket may make per <see cref="RateLimitWindow"/>; 0 turns the limit off.</summary>
    public int SessionPermitLimit { get; set; } = 300;

    public TimeSpan RateLimitWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Addresses of the reverse proxies in front of this server. Only their X-Forwarded-For / X-Forwarded-Proto
    /// are believed, so the address limit sees the client; empty: forwarded headers are ignored.
    /// </summary>
    public List<string> KnownProxies { get; set; } = [];

    /// <summary>Prefix of every Redis key (when "ConnectionStrings:Redis" is set), so several titles can share one Redis.</summary>
    public string RedisKeyPrefix { get; set; } = "stratum:";

    /// <summary>
    /// Threads the pool keeps ready (0: eight per processor). Store calls block their thread while they wait on
    /// the database or Redis, so under load the pool must not have to grow one thread at a time.
    /// </summary>
    public int MinThreads { get; set; }

    /// <summary>How long a request body may stall (below 240 bytes/s) before it is answered with 408.</summary>
    public TimeSpan BodyReadGracePeriod { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>One line per unusable setting, naming it; empty when the settings can run a server.</summary>
    public IEnumerable<string> Problems()
    {
        if (MaxRequestBodyBytes < 1) yield return $"Server:MaxRequestBodyBytes must be at least 1 (is {MaxRequestBodyBytes})";
        if (AddressPermitLimit < 0) yield return $"Server:AddressPermitLimit must not be negative (is {AddressPermitLimit})";
        if (SessionPermitLimit < 0) yield return $"Server:SessionPermitLimit must not be negative (is {SessionPermitLimit})";
        if (MinThreads < 0) yield return $"Server:MinThreads must not be negative (is {MinThreads})";
        if (RateLimitWindow <= TimeSpan.Zero) yield return $"Server:RateLimitWindow must be positive (is {RateLimitWindow})";
        if (BodyReadGracePeriod <= TimeSpan.FromSeconds(1)) yield return $"Server:BodyReadGracePeriod must be over 1 second (is {BodyReadGracePeriod})";
        for (var i = 0; i < KnownProxies.Count; i++)
            if (!System.Net.IPAddress.TryParse(KnownProxies[i], out _)) yield return $"Server:KnownProxies:{i} is not an IP address ('{KnownProxies[i]}')";
    }

    /// <summary>The default SQLite file: the per-user application data folder + "/Stratum.Server/backend.db".</summary>
    public static string DefaultSqlitePath()
    {
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(appData))
            appData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(appData, "Stratum.Server", "backend.db");
    }
}
