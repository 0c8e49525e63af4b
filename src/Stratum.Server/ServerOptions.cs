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

    /// <summary>The default SQLite file: the per-user application data folder + "/Stratum.Server/backend.db".</summary>
    public static string DefaultSqlitePath()
    {
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(appData))
            appData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(appData, "Stratum.Server", "backend.db");
    }
}
