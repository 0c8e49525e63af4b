using Stratum.Backend.Statistics;

namespace Stratum.Backend.Core;

/// <summary>Settings of the service core (bound from the "Backend" configuration section by the server).</summary>
public sealed class BackendOptions
{
    /// <summary>The title id that requests must carry; logins naming another title are refused.</summary>
    public string TitleId { get; set; } = "Stratum";

    /// <summary>How long a session ticket stays valid after its login.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>The statistics players may post; nothing else is accepted. An empty list means the game's six.</summary>
    public List<StatisticDefinition> Statistics { get; set; } = [];

    /// <summary>
    /// Key (Base64, at least 32 bytes) of the keyed hashes under which device and custom ids are stored.
    /// When absent, one is generated on first start and kept in the store; production should set it from a secret store.
    /// </summary>
    public string? IdentityKey { get; set; }

    /// <summary>PBKDF2-SHA256 iterations for new password hashes; stored hashes keep their own count.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Largest page a leaderboard call returns.</summary>
    public int MaxLeaderboardResults { get; set; } = 100;

    /// <summary>Most statistics one update call may carry.</summary>
    public int MaxStatisticsPerUpdate { get; set; } = 25;

    public int DisplayNameMinLength { get; set; } = 3;
    public int DisplayNameMaxLength { get; set; } = 25;

    /// <summary>Live session tickets one player may hold; a further login retires the oldest.</summary>
    public int MaxSessionsPerPlayer { get; set; } = 10;

    /// <summary>Failed password logins one account may have per minute before further attempts wait, each wait twice the last.</summary>
    public int PasswordAttemptsPerMinute { get; set; } = 10;

    /// <summary>
    /// With ranks shared in Redis: statistic commits that may run at once in this process (PostgreSQL flushes
    /// concurrent commits together; fewer writers make larger batches).
    /// </summary>
    public int SharedStatisticWriters { get; set; } = 4;

    /// <summary>
    /// With ranks shared in Redis: how long a statistic batch that is not full waits for more posts before it commits
    /// (whole milliseconds; zero commits what queued up during the previous commit, without waiting).
    /// </summary>
    public TimeSpan StatisticGatherWindow { get; set; } = TimeSpan.Zero;

    /// <summary>
    /// With ranks shared in Redis: how often the store's count of renames is compared with the rename notices heard
    /// (a rename whose notice was lost shows on this server within two such intervals). Not a configuration setting.
    /// </summary>
    internal TimeSpan RenameCheckInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>One line per unusable setting, naming it; empty when the settings can run a service.</summary>
    public IEnumerable<string> Problems()
    {
        const string s = "Backend:";
        if (SessionLifetime <= TimeSpan.Zero) yield return $"{s}SessionLifetime must be positive (is {SessionLifetime})";
        if (PasswordIterations < 1) yield return $"{s}PasswordIterations must be at least 1 (is {PasswordIterations})";
        if (MaxLeaderboardResults < 1) yield return $"{s}MaxLeaderboardResults must be at least 1 (is {MaxLeaderboardResults})";
        if (MaxStatisticsPerUpdate < 1) yield return $"{s}MaxStatisticsPerUpdate must be at least 1 (is {MaxStatisticsPerUpdate})";
        if (DisplayNameMinLength < 1) yield return $"{s}DisplayNameMinLength must be at least 1 (is {DisplayNameMinLength})";
        if (DisplayNameMaxLength < DisplayNameMinLength)
            yield return $"{s}DisplayNameMaxLength must not be below DisplayNameMinLength (is {DisplayNameMaxLength})";
        if (MaxSessionsPerPlayer < 1) yield return $"{s}MaxSessionsPerPlayer must be at least 1 (is {MaxSessionsPerPlayer})";
        if (PasswordAttemptsPerMinute < 1) yield return $"{s}PasswordAttemptsPerMinute must be at least 1 (is {PasswordAttemptsPerMinute})";
        if (SharedStatisticWriters < 1) yield return $"{s}SharedStatisticWriters must be at least 1 (is {SharedStatisticWriters})";
        if (StatisticGatherWindow < TimeSpan.Zero || StatisticGatherWindow > TimeSpan.FromSeconds(1))
            yield return $"{s}StatisticGatherWindow must be 0 to 1 s (is {StatisticGatherWindow})";
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Statistics.Count; i++)
        {
            var d = Statistics[i];
            if (string.IsNullOrWhiteSpace(d?.Name)) yield return $"{s}Statistics:{i}:Name is required";
            else if (!names.Add(d.Name)) yield return $"{s}Statistics:{i}:Name '{d.Name}' is configured twice";
        }
    }

    internal IReadOnlyList<StatisticDefinition> EffectiveStatistics() =>
        Statistics.Count > 0 ? Statistics : StatisticDefinition.GameDefaults();
}
