/*
 * Pins down the calendar arithmetic that maps an instant to the start of its reset period and to
 * the next reset. Rows hold ISO strings because attributes can't carry DateTime values; Utc turns
 * them into instants before both methods are checked against the same one.
 */
using System.Globalization;
using Stratum.Backend.Statistics;

namespace Stratum.Backend.Tests.Statistics;

public class StatisticPeriodsTests
{
    /// <summary>
    /// A period includes its start and excludes its end: 23:59:59.999 on the 10th still belongs to
    /// the 10th, while midnight opens the 11th. Thursday 2026-12-31 falls in the week from Monday
    /// the 28th to 4 January, so weeks run across the year's end.
    /// </summary>
    [Theory]
    [InlineData(StatisticResetPeriod.Day, "2026-03-10T23:59:59.999", "2026-03-10T00:00:00", "2026-03-11T00:00:00")]
    [InlineData(StatisticResetPeriod.Day, "2026-03-11T00:00:00", "2026-03-11T00:00:00", "2026-03-12T00:00:00")]
    // 2026-03-09 is a Monday; Sunday night still belongs to the week before.
    [InlineData(StatisticResetPeriod.Week, "2026-03-09T00:00:00", "2026-03-09T00:00:00", "2026-03-16T00:00:00")]
    [InlineData(StatisticResetPeriod.Week, "2026-03-15T23:59:59", "2026-03-09T00:00:00", "2026-03-16T00:00:00")]
    [InlineData(StatisticResetPeriod.Week, "2026-03-11T12:00:00", "2026-03-09T00:00:00", "2026-03-16T00:00:00")]
    [InlineData(StatisticResetPeriod.Week, "2026-12-31T08:00:00", "2026-12-28T00:00:00", "2027-01-04T00:00:00")]
    [InlineData(StatisticResetPeriod.Month, "2026-12-31T23:59:59", "2026-12-01T00:00:00", "2027-01-01T00:00:00")]
    [InlineData(StatisticResetPeriod.Month, "2028-02-29T10:00:00", "2028-02-01T00:00:00", "2028-03-01T00:00:00")]
    public void Periods_start_and_end_at_midnight_utc(StatisticResetPeriod reset, string at, string start, string next)
    {
        var t = Utc(at);
        Assert.Equal(Utc(start), StatisticPeriods.PeriodStart(reset, t));
        Assert.Equal(Utc(next), StatisticPeriods.NextReset(reset, t));
    }

    [Fact]
    public void A_statistic_that_never_resets_has_no_next_reset()
    {
        Assert.Null(StatisticPeriods.NextReset(StatisticResetPeriod.Never, Utc("2026-03-10T10:00:00")));
    }

    /// <summary>
    /// The strings carry no offset, so Parse leaves the kind unspecified. SpecifyKind only labels
    /// the value; ToUniversalTime would shift it by the machine's time zone.
    /// </summary>
    private static DateTime Utc(string s) => DateTime.SpecifyKind(DateTime.Parse(s, CultureInfo.InvariantCulture), DateTimeKind.Utc);
}
