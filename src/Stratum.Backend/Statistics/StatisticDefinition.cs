namespace Stratum.Backend.Statistics;

/// <summary>How a posted value combines with the stored one.</summary>
public enum StatisticAggregation
{
    /// <summary>Keep the highest value posted in the version.</summary>
    Max,
    /// <summary>Keep the latest value posted.</summary>
    Last,
    /// <summary>Add every posted value (capped at the 32-bit maximum).</summary>
    Sum,
}

/// <summary>When a statistic starts a new version. Boundaries are 00:00 UTC; weeks start on Monday.</summary>
public enum StatisticResetPeriod
{
    Never,
    Day,
    Week,
    Month,
}

/// <summary>One statistic of the title's configuration. Leaderboards always list higher values first.</summary>
public sealed class StatisticDefinition
{
    public string Name { get; set; } = "";
    public StatisticAggregation Aggregation { get; set; } = StatisticAggregation.Max;
    public StatisticResetPeriod Reset { get; set; } = StatisticResetPeriod.Never;

    public StatisticDefinition() { }

    public StatisticDefinition(string name, StatisticAggregation aggregation, StatisticResetPeriod reset)
    {
        Name = name;
        Aggregation = aggregation;
        Reset = reset;
    }

    /// <summary>The game's six statistics: best score per board, per day, week and month.</summary>
    public static IReadOnlyList<StatisticDefinition> GameDefaults() =>
    [
        new("dailymax", StatisticAggregation.Max, StatisticResetPeriod.Day),
        new("weeklymax", StatisticAggregation.Max, StatisticResetPeriod.Week),
        new("monthlymax", StatisticAggregation.Max, StatisticResetPeriod.Month),
        new("dailymax10x12", StatisticAggregation.Max, StatisticResetPeriod.Day),
        new("weeklymax10x12", StatisticAggregation.Max, StatisticResetPeriod.Week),
        new("monthlymax10x12", StatisticAggregation.Max, StatisticResetPeriod.Month),
    ];
}
