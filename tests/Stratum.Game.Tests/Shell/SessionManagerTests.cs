/*
 * Checks how launches and returns to the app are counted as sessions and which dates are stored.
 * Launch subscribes to the session event, adds a SessionManager and runs its first frame; each
 * counted session arrives as a SessionInfo in the list. Time away is simulated by moving the
 * clock's starting wall time while focus is lost, so no frames run in between.
 */
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

public sealed class SessionManagerTests : ShellTestHost
{
    private readonly List<SessionInfo> sessions = new();
    private SessionManager sm = null!;

    /// <summary>
    /// Subscribes before the component is created, so the session counted shortly after start
    /// cannot be missed.
    /// </summary>
    private void Launch()
    {
        SessionManager.OnSessionUpdatedEvent += sessions.Add;
        sm = new GameObject("session").AddComponent<SessionManager>();
        host.Step();
    }

    [Fact]
    public void A_launch_counts_one_session_half_a_second_after_start()
    {
        var start = host.Clock.Now;
        Launch();
        Assert.Equal(start, DateTime.FromBinary(long.Parse(PlayerPrefs.GetString("firstOpenDate"))), TimeSpan.FromSeconds(1));
        // 0.45 s is short of the half second; the next 0.1 s take it to 0.55 s.
        host.RunFor(0.45);
        Assert.Empty(sessions);
        host.RunFor(0.1);
        var info = Assert.Single(sessions);
        Assert.Equal(1, info.currentSessionCount);
        Assert.Equal(1, info.currentSessionOfDay);
        Assert.Equal(1, PlayerPrefs.GetInt(SessionManager.DayKey(host.Clock.Now)));
        Assert.Same(info, sm.currentSessionInfo);
    }

    /// <summary>
    /// The limit is inclusive: 119 seconds away add nothing, 120 add a session.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(119, false)]
    [InlineData(120, true)]
    [InlineData(600, true)]
    public void Coming_back_counts_a_session_only_after_120_seconds_away(int secondsAway, bool counts)
    {
        Launch();
        host.RunFor(1);
        host.SetFocus(false);
        Assert.True(PlayerPrefs.HasKey("lastPauseTime"));
        Assert.False(sm.isFreshLauched);
        // Shifts the wall clock only. Game time stands still, so the time away must be worked out
        // from the stored pause date.
        host.Clock.startWallClock = host.Clock.startWallClock.AddSeconds(secondsAway);
        host.SetFocus(true);
        host.RunFor(1);
        Assert.Equal(counts ? 2 : 1, sessions.Count);
        if (!counts) return;
        Assert.Equal(2, PlayerPrefs.GetInt("currentSessionCount"));
        // Counting the session also uses up the pause time, so it cannot be counted a second time.
        Assert.False(PlayerPrefs.HasKey("lastPauseTime"));
        Assert.InRange(sessions[1].durationSinceLastAccessed.TotalSeconds, secondsAway - 1, secondsAway + 1);
        Assert.InRange(sessions[1].durationSinceFirstTimeAccessed.TotalSeconds, secondsAway, secondsAway + 3);
    }

    [Fact]
    public void Each_calendar_day_has_its_own_counter_and_quitting_stores_the_access_time()
    {
        // Five minutes after 23:59 on 31 December is 1 January. As 2024 is a leap year, the day
        // keys go from 2024_366 to 2025_1, while the total count runs on to 2.
        host.Clock.startWallClock = new DateTime(2024, 12, 31, 23, 59, 0, DateTimeKind.Local);
        Launch();
        host.RunFor(1);
        host.SetFocus(false);
        host.Clock.startWallClock = host.Clock.startWallClock.AddMinutes(5);
        host.SetFocus(true);
        host.RunFor(1);
        Assert.Equal([1, 1], sessions.Select(s => s.currentSessionOfDay));
        Assert.Equal([1, 2], sessions.Select(s => s.currentSessionCount));
        Assert.Equal(1, PlayerPrefs.GetInt("currentSessionOfDay_2024_366"));
        Assert.Equal(1, PlayerPrefs.GetInt("currentSessionOfDay_2025_1"));
        host.Close();
        var stored = DateTime.FromBinary(long.Parse(PlayerPrefs.GetString("lastAccessedDate")));
        Assert.Equal(host.Clock.Now, stored, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void A_stored_date_that_is_not_a_date_counts_as_absent()
    {
        PlayerPrefs.SetString("firstOpenDate", "yesterday");
        Launch();
        host.RunFor(1);
        Assert.Equal(TimeSpan.Zero, sessions[0].durationSinceFirstTimeAccessed);
        // The unreadable date is logged as one error and the session is still counted, with a
        // duration of zero.
        Assert.Single(errors);
    }
}
