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

    internal IReadOnlyList<StatisticDefinition> EffectiveStatistics() =>
        Statistics.Count > 0 ? Statistics : StatisticDefinition.GameDefaults();
}
