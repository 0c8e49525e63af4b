namespace Stratum.Backend.Api;

public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }
    /// <summary>Required; null only when a request left it out, which is refused rather than read as 0.</summary>
    public int? Value { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    public List<StatisticUpdate>? Statistics { get; set; }
}

public sealed class UpdatePlayerStatisticsResult : ResultCommon;

public sealed class GetLeaderboardRequest
{
    public string? StatisticName { get; set; }
    public int StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
    /// <summary>An earlier (reset, read-only) version of the statistic; the current one when absent.</summary>
    public int? Version { get; set; }
}

public sealed class GetLeaderboardAroundPlayerRequest
{
    public string? StatisticName { get; set; }
    public int? MaxResultsCount { get; set; }
    public int? Version { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public int Position { get; set; }
    public string? DisplayName { get; set; }
    public int StatValue { get; set; }
    public string? PlayFabId { get; set; }
}

public sealed class GetLeaderboardResult : ResultCommon
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = [];
    public int Version { get; set; }
    /// <summary>When the listed version closes; absent for a closed version or a statistic that never resets.</summary>
    public DateTime? NextReset { get; set; }
}

public sealed class GetLeaderboardAroundPlayerResult : ResultCommon
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = [];
    public int Version { get; set; }
    public DateTime? NextReset { get; set; }
}
