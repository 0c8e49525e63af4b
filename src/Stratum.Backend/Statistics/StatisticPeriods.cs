namespace Stratum.Backend.Statistics;

/// <summary>Period arithmetic of statistic resets, all in UTC.</summary>
public static class StatisticPeriods
{
    /// <summary>Start of the period that contains <paramref name="utc"/>; the Unix epoch for statistics that never reset.</summary>
    public static DateTime PeriodStart(StatisticResetPeriod reset, DateTime utc)
    {
        var day = DateTime.SpecifyKind(utc.Date, DateTimeKind.Utc);
        return reset switch
        {
            StatisticResetPeriod.Never => DateTime.UnixEpoch,
            StatisticResetPeriod.Day => day,
            StatisticResetPeriod.Week => day.AddDays(-(((int)day.DayOfWeek + 6) % 7)),
            StatisticResetPeriod.Month => new DateTime(utc.Year, utc.Month, 1, 0, 0, 0, DateTimeKind.Utc),
            _ => throw new ArgumentOutOfRangeException(nameof(reset), reset, "unknown reset period"),
        };
    }

    /// <summary>The first instant after the period that contains <paramref name="utc"/>; null when the statistic never resets.</summary>
    public static DateTime? NextReset(StatisticResetPeriod reset, DateTime utc)
    {
        var start = PeriodStart(reset, utc);
        return reset switch
        {
            StatisticResetPeriod.Never => null,
            StatisticResetPeriod.Day => start.AddDays(1),
            StatisticResetPeriod.Week => start.AddDays(7),
            StatisticResetPeriod.Month => start.AddMonths(1),
            _ => throw new ArgumentOutOfRangeException(nameof(reset), reset, "unknown reset period"),
        };
    }
}
