using System.Globalization;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Shell;

namespace Stratum.Online.Leaderboard;

/// <summary>The period a list covers, under the list: today's date, this week's number, or this month.</summary>
public sealed class RankScriptTitle : MonoBehaviour
{
    public const string DayTag = "txtRankTitleDay";
    public const string WeekTag = "txtRankTitleWeek";
    public const string MonthTag = "txtRankTitleMonth";

    public Text? title;
    public RankScript? rankScript;

    protected override void Start()
    {
        rankScript ??= transform.parent?.parent?.GetComponent<RankScript>();
        if (title == null || rankScript == null) return;
        // The game's clock, not a network-time query: that would hold the frame for up to 1.5 s.
        var text = TitleFor(rankScript.LeaderBoardId, WallClock.Current.Now, CultureInfo.CurrentCulture);
        if (text != null) title.text = text;
    }

    /// <summary>The title of list <paramref name="id"/> on <paramref name="now"/>; null for <see cref="LeaderboarID.none"/>.</summary>
    public static string? TitleFor(LeaderboarID id, DateTime now, CultureInfo culture)
    {
        var tag = id switch
        {
            LeaderboarID.dailymax or LeaderboarID.dailymax10x12 => DayTag,
            LeaderboarID.weeklymax or LeaderboarID.weeklymax10x12 => WeekTag,
            LeaderboarID.monthlymax or LeaderboarID.monthlymax10x12 => MonthTag,
            _ => null,
        };
        if (tag == null) return null;
        var format = culture.DateTimeFormat;
        var week = culture.Calendar.GetWeekOfYear(now, format.CalendarWeekRule, format.FirstDayOfWeek);
        var pattern = LocalizationManager.Text(tag);
        if (pattern.Length == 0) pattern = tag switch { DayTag => "{0:yyyy'年'MM'月'dd'日'}", WeekTag => "{0:yyyy} 年第 {1} 周", _ => "{0:yyyy'年'MM'月'}" };
        return string.Format(CultureInfo.InvariantCulture, pattern, now, week);
    }
}
