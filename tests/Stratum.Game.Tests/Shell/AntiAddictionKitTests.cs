/*
 * Drives the desktop age check through its dialogs on a simulated clock: adults get code 500,
 * minors get 1100 while they have time left today, and 9002 follows once they confirm the time-up
 * notice. The constructor sets the clock to noon and builds the shell, then a test optionally
 * seeds stored values and starts a kit with StartKit. Answers and errors arrive through two
 * callbacks and collect in lists. Birth year, day and seconds played are kept in PlayerPrefs under
 * per-user keys, so a second kit in the same test finds what was stored before.
 */
using System.Globalization;
using Stratum.Engine;
using Stratum.Shell;
using Stratum.Shell.AntiAddiction;

namespace Stratum.Game.Tests.Shell;

/// <summary>The desktop kit's age and play-time check: its dialog through real touches and typing, its day in game time.</summary>
public sealed class AntiAddictionKitTests : ShellTestHost
{
    private const string User = "player-1";
    /// <summary>
    /// Fixes the current year at 2026, on which the accepted birth years and the adult boundary in
    /// these tests depend.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);
    private readonly List<AntiAddictionResult> results = new();
    private readonly List<string> kitErrors = new();
    private DesktopAntiAddictionKit kit = null!;

    public AntiAddictionKitTests()
    {
        host.Clock.startWallClock = Noon;
        BuildShell();
        host.Step();
    }

    /// <summary>
    /// Each call makes a new kit over the same stored values, but the result list keeps growing, so
    /// a test that starts twice clears it in between. Init comes first because it hands over the
    /// callbacks through which Startup answers.
    /// </summary>
    private void StartKit(int minutesPerDay = 1, string clientId = AntiAddictionSettings.DefaultClientId)
    {
        kit = new DesktopAntiAddictionKit(new AntiAddictionSettings { minutesPerDay = minutesPerDay });
        kit.Init(clientId, true, false, false, results.Add, kitErrors.Add);
        kit.Startup(false, User);
        host.Step();
    }

    /// <summary>
    /// Usable only after StartKit, as there is no kit before it. It reads the current kit each
    /// time, so after a second start it gives the new kit's dialogs.
    /// </summary>
    private AntiAddictionView View => kit.Dialogs!;

    /// <summary>
    /// Clicking the field first directs the typing to it, and the step after each action lets a
    /// frame handle the input before the next one. Typing adds to whatever the field already holds.
    /// </summary>
    private void EnterYear(string year)
    {
        host.Click(View.yearField.gameObject);
        host.Step();
        host.Type(year);
        host.Step();
        host.Click(View.confirmYear.gameObject);
        host.Step();
    }

    /// <summary>
    /// Must run before StartKit. A stored birth year skips the question, and the seconds count only
    /// if the stored day is today. The day is written with the invariant culture because another
    /// culture's calendar could change the year.
    /// </summary>
    private void Seed(DateTime day, double seconds, int birthYear)
    {
        PlayerPrefs.SetInt(DesktopAntiAddictionKit.BirthYearKeyPrefix + User, birthYear);
        PlayerPrefs.SetString(DesktopAntiAddictionKit.PlayDayKeyPrefix + User, day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        PlayerPrefs.SetFloat(DesktopAntiAddictionKit.PlaySecondsKeyPrefix + User, (float)seconds);
    }

    private int[] Codes => results.Select(r => r.code).ToArray();

    [Theory]
    [InlineData(2007, 500)]   // 18 full years are certain from 1 January 2026
    [InlineData(1950, 500)]
    [InlineData(2008, 1100)]  // may still be 17 in 2026
    [InlineData(2026, 1100)]
    public void The_year_is_asked_once_and_decides_between_adult_and_minor(int year, int code)
    {
        StartKit();
        Assert.True(View.askPanel.activeSelf);
        Assert.Empty(results);
        EnterYear(year.ToString(CultureInfo.InvariantCulture));
        Assert.False(View.askPanel.activeSelf);
        Assert.Equal([code], Codes);
        Assert.False(string.IsNullOrEmpty(results[0].Extra("description")));

        // A second kit for the same user has to reach the same answer from the stored year,
        // without opening the question.
        results.Clear();
        host.SetFocus(false);
        StartKit();
        Assert.False(View.askPanel.activeSelf);
        Assert.Equal([code], Codes);
        // Only a minor's count is kept, and only with the day it belongs to.
        Assert.Equal(code == 500 ? "" : Noon.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), PlayerPrefs.GetString(DesktopAntiAddictionKit.PlayDayKeyPrefix + User, ""));
    }

    [Theory]
    [InlineData("abcd")]
    [InlineData("1905")]   // more than 120 years ago
    [InlineData("2027")]   // after this year
    [InlineData("")]
    public void A_year_that_cannot_be_a_birth_year_is_refused_and_asked_again(string typed)
    {
        StartKit();
        EnterYear(typed);
        Assert.Empty(results);
        Assert.True(View.askPanel.activeSelf);
        // The bounds follow from the fixed clock: 2026 - 120 = 1906 up to 2026 itself, so 1905 and
        // 2027 each miss by one.
        Assert.Equal("Please enter a year from 1906 to 2026.", View.askError.text);
        Assert.False(PlayerPrefs.HasKey(DesktopAntiAddictionKit.BirthYearKeyPrefix + User));
        // Four backspaces clear the longest refused entry; after the empty one there is nothing to
        // delete.
        EnterYear(new string('\b', 4) + "1980");
        Assert.Equal([500], Codes);
    }

    [Fact]
    public void A_minor_plays_the_daily_minutes_while_focused_then_gets_9002_after_confirming_the_notice()
    {
        Seed(Noon.Date, 0, 2014);
        StartKit(minutesPerDay: 1);
        Assert.Equal([1100], Codes);
        host.RunFor(30);
        host.SetFocus(false);
        host.RunFor(120); // time away from the window does not count
        host.SetFocus(true);
        Assert.InRange(kit.SecondsLeftToday, 29, 31);
        // The seconds played are already stored while the game is still running, not only once the
        // limit is reached.
        Assert.InRange(PlayerPrefs.GetFloat(DesktopAntiAddictionKit.PlaySecondsKeyPrefix + User), 29, 31);
        // 30 + 29 = 59 s stays just below the 60 s limit, and the next two seconds cross it.
        host.RunFor(29);
        Assert.False(View.timeUpPanel.activeSelf);
        host.RunFor(2);
        Assert.True(View.timeUpPanel.activeSelf);
        // Opening the notice sends no code; 9002 waits for the click on its button.
        Assert.Equal([1100], Codes);
        host.Click(View.timeUpOk.gameObject);
        host.Step();
        Assert.Equal([1100, 9002], Codes);
        Assert.Contains("1 minutes", results[1].Extra("description"));
        Assert.InRange(PlayerPrefs.GetFloat(DesktopAntiAddictionKit.PlaySecondsKeyPrefix + User), 60, 61);
    }

    [Fact]
    public void A_minor_past_the_limit_today_gets_the_notice_at_start_up_but_yesterdays_count_does_not_carry_over()
    {
        // 60 stored seconds use up the whole one-minute limit, so the notice opens at once and
        // 1100 is not sent.
        Seed(Noon.Date, 60, 2014);
        StartKit(minutesPerDay: 1);
        Assert.True(View.timeUpPanel.activeSelf);
        host.Click(View.timeUpOk.gameObject);
        host.Step();
        Assert.Equal([9002], Codes);

        results.Clear();
        Seed(Noon.Date.AddDays(-1), 60, 2014);
        StartKit(minutesPerDay: 1);
        Assert.Equal([1100], Codes);
        Assert.False(View.timeUpPanel.activeSelf);
    }

    [Fact]
    public void The_count_starts_again_at_midnight_while_playing()
    {
        // Replaces the constructor's noon and must be set before the kit starts, so that midnight
        // falls 30 s into the run.
        host.Clock.startWallClock = Noon.Date.AddHours(23).AddMinutes(59).AddSeconds(30);
        Seed(Noon.Date, 20, 2014);
        StartKit(minutesPerDay: 1);
        host.RunFor(70); // 30 s before midnight (50 s in all), 40 s after
        Assert.False(View.timeUpPanel.activeSelf);
        // Only the 40 s after midnight count against the new day's 60, leaving about 20. Without
        // the reset the total would be 20 + 70 = 90 and the notice would already be open.
        Assert.InRange(kit.SecondsLeftToday, 19, 21);
        Assert.Equal(Noon.Date.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), PlayerPrefs.GetString(DesktopAntiAddictionKit.PlayDayKeyPrefix + User));
        host.RunFor(21);
        Assert.True(View.timeUpPanel.activeSelf);
    }

    [Fact]
    public void An_adult_is_never_limited_and_leaving_stops_a_minors_count()
    {
        Seed(Noon.Date, 0, 1990);
        StartKit(minutesPerDay: 1);
        host.RunFor(90);
        Assert.Equal([500], Codes);
        Assert.False(View.timeUpPanel.activeSelf);

        results.Clear();
        Seed(Noon.Date, 0, 2014);
        StartKit(minutesPerDay: 1);
        // The 90 s after leaving would exceed the limit if they counted. After EnterGame the full
        // minute is still there, so 61 s bring up the notice.
        kit.LeaveGame();
        host.RunFor(90);
        Assert.False(View.timeUpPanel.activeSelf);
        kit.EnterGame();
        host.RunFor(61);
        Assert.True(View.timeUpPanel.activeSelf);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("stratumdesktopkit!")]
    [InlineData("stratumdesktopkit12")]
    public void A_client_id_that_is_not_18_letters_and_digits_is_an_error_and_start_up_answers_nothing(string clientId)
    {
        // The three ids fail in different ways: 5 characters, 18 with a symbol among them, and 19
        // letters and digits.
        StartKit(clientId: clientId);
        Assert.Equal(2, kitErrors.Count);
        Assert.Empty(results);
    }

    [Theory]
    [InlineData("", AntiAddictionSettings.DefaultClientId, 60)]
    [InlineData("antiAddictionMinutesPerDay 90\nantiAddictionClientId abcdefghij12345678\n", "abcdefghij12345678", 90)]
    [InlineData("antiAddictionMinutesPerDay 0\nantiAddictionClientId tooshort\n", AntiAddictionSettings.DefaultClientId, 60)]
    [InlineData("antiAddictionMinutesPerDay 1441\n", AntiAddictionSettings.DefaultClientId, 60)]
    [InlineData("antiAddictionMinutesPerDay -5\n", AntiAddictionSettings.DefaultClientId, 60)]
    public void The_settings_come_from_the_launch_configuration_and_bad_values_keep_the_defaults(string text, string clientId, int minutes)
    {
        // A day has 24 × 60 = 1440 minutes, so 1441 is refused just as 0 and -5 are, and the
        // default of 60 stays.
        var settings = AntiAddictionSettings.Parse(text);
        Assert.Equal((clientId, minutes), (settings.clientId, settings.minutesPerDay));
    }
}
