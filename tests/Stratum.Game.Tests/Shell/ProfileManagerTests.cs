/*
 * Covers the player's switches for sound, music, vibration and notifications, the settings record
 * behind them, and what listens to them: background music, button feedback and the review prompts.
 * Start subscribes to the static change events, adds a ProfileManager with an optional record and
 * runs one frame, in which the stored switches are read and announced. Stored values are inverted:
 * 1 marks a switch as off, while 0 or no value means on. Tests that need a second launch call
 * Restart, which keeps the data folder and its stored values.
 */
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

public sealed class ProfileManagerTests : ShellTestHost
{
    private readonly List<string> events = new();

    /// <summary>
    /// The handlers are added before the component exists and the record is set before the frame,
    /// because the component announces its stored switches in that first frame. With null settings
    /// the tests see the default record, such as 240 gems.
    /// </summary>
    private ProfileManager Start(AppSettings? settings = null)
    {
        ProfileManager.OnSoundStatusChangedEvent += on => events.Add($"sound {on}");
        ProfileManager.OnMusicStatusChangedEvent += on => events.Add($"music {on}");
        ProfileManager.OnVibrationStatusChangedEvent += on => events.Add($"vibration {on}");
        ProfileManager.OnNotificationStatusChangedEvent += on => events.Add($"notification {on}");
        var go = new GameObject("profile");
        var p = go.AddComponent<ProfileManager>();
        p.appSettings = settings;
        host.Step();
        return p;
    }

    [Fact]
    public void First_launch_has_every_switch_on_and_raises_no_event()
    {
        var p = Start();
        Assert.True(p.IsSoundEnabled && p.IsMusicEnabled && p.IsVibrationEnabled && p.IsNotificationEnabled);
        Assert.Empty(events);
        Assert.Equal(240, p.GetAppSettings().defaultGemsAmount);
    }

    [Fact]
    public void Switches_that_are_stored_off_are_announced_in_order_at_start()
    {
        // Written in the reverse of the expected order, so the announcements must follow the
        // manager's own order. Vibration has no stored value and therefore stays on and silent.
        PlayerPrefs.SetInt("isNotificationEnabled", 1);
        PlayerPrefs.SetInt("isMusicEnabled", 1);
        PlayerPrefs.SetInt("isSoundEnabled", 1);
        var p = Start();
        Assert.Equal(["sound False", "music False", "notification False"], events);
        Assert.False(p.IsMusicEnabled);
        Assert.True(p.IsVibrationEnabled);
    }

    [Theory]
    [InlineData("isSoundEnabled", "sound")]
    [InlineData("isMusicEnabled", "music")]
    [InlineData("isVibrationEnabled", "vibration")]
    [InlineData("isNotificationEnabled", "notification")]
    public void Toggling_stores_the_off_mark_then_raises_the_new_state(string key, string name)
    {
        var p = Start();
        Action toggle = name switch
        {
            "sound" => p.ToggleSoundStatus,
            "music" => p.ToggleMusicStatus,
            "vibration" => p.TogglVibrationStatus,
            _ => p.ToggleNotificationStatus,
        };
        // Reading the store inside the handler proves the order: had the event come before the
        // write, the first toggle would record 0 instead of 1.
        var storedAtEvent = new List<int>();
        ProfileManager.OnSoundStatusChangedEvent += _ => storedAtEvent.Add(PlayerPrefs.GetInt(key));
        ProfileManager.OnMusicStatusChangedEvent += _ => storedAtEvent.Add(PlayerPrefs.GetInt(key));
        ProfileManager.OnVibrationStatusChangedEvent += _ => storedAtEvent.Add(PlayerPrefs.GetInt(key));
        ProfileManager.OnNotificationStatusChangedEvent += _ => storedAtEvent.Add(PlayerPrefs.GetInt(key));
        toggle();
        Assert.Equal(1, PlayerPrefs.GetInt(key));
        Assert.Equal([$"{name} False"], events);
        // All four handlers are attached, so a single entry also shows that toggling one switch
        // does not raise the events of the others.
        Assert.Equal([1], storedAtEvent);
        toggle();
        Assert.Equal(0, PlayerPrefs.GetInt(key));
        Assert.Equal($"{name} True", events[^1]);
    }

    [Fact]
    public void Music_turned_off_stays_off_after_a_restart_and_the_music_never_starts()
    {
        var p = Start();
        p.ToggleMusicStatus();
        Restart();
        // Drops what the first run recorded, its toggle included, so the "music False" found below
        // can only come from the second start.
        events.Clear();
        var music = new GameObject("music").AddComponent<BackgroundMusic>();
        var p2 = Start();
        Assert.Contains("music False", events);
        // Two seconds go well past the one-second delay after which music would start, so a play
        // count of 0 means it was never played and stopped.
        host.RunFor(2);
        Assert.False(p2.IsMusicEnabled);
        Assert.False(music.IsPlaying);
        Assert.Equal(0, music.source.PlayCount);
        // No frame runs before the next check: switching music on must start it within the event
        // itself.
        p2.ToggleMusicStatus();
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Music_starts_one_second_after_start_when_on()
    {
        Start();
        var music = new GameObject("music").AddComponent<BackgroundMusic>();
        // 0.9 s is just short of the delay, and the further 0.2 s bring the total to 1.1 s.
        host.RunFor(0.9);
        Assert.Equal(0, music.source.PlayCount);
        host.RunFor(0.2);
        Assert.True(music.IsPlaying);
        Assert.True(music.source.loop);
    }

    [Fact]
    public void With_vibrations_disabled_in_the_record_vibration_is_off_whatever_is_stored_and_a_toggle_lasts_one_run()
    {
        var p = Start(new AppSettings { enableVibrations = false });
        Assert.False(p.IsVibrationEnabled);
        Assert.Empty(events);
        // The record alone turns vibration off here: the store still reads 0, which otherwise
        // means on, and no event is raised.
        Assert.Equal(0, PlayerPrefs.GetInt("isVibrationEnabled"));
        UIFeedback.PlayHapticLight();
        Assert.Equal(0, Haptics.pulses);

        // A toggle can override the record for this run, as the pulse shows. The next start
        // applies the record again and ends with vibration off.
        p.TogglVibrationStatus();
        Assert.True(p.IsVibrationEnabled);
        UIFeedback.PlayHapticLight();
        Assert.Equal(1, Haptics.pulses);

        Restart();
        events.Clear();
        var again = Start(new AppSettings { enableVibrations = false });
        Assert.False(again.IsVibrationEnabled);
    }

    /// <summary>
    /// Spaces around a number are ignored and an entry that is no number is skipped, so " 4 , x, 9"
    /// gives 4 and 9. Null and empty text both give an empty list, not an error.
    /// </summary>
    [Theory]
    [InlineData("", new int[0])]
    [InlineData(null, new int[0])]
    [InlineData("3,8,20", new[] { 3, 8, 20 })]
    [InlineData(" 4 , x, 9", new[] { 4, 9 })]
    public void Review_session_lists_are_split_at_commas(string? text, int[] expected)
    {
        Assert.Equal(expected, ProfileManager.ParseSessions(text));
    }

    [Fact]
    public void An_empty_launch_list_leaves_no_launch_prompt_due()
    {
        var p = Start(new AppSettings { reviewPopupAppLaunchCount = "", reviewPopupGameOverCount = "2" });
        Assert.Empty(p.appLaunchReviewSessions);
        Assert.Equal([2], p.gameOverReviewSessions);
        var ui = new GameObject("ui").AddComponent<UIController>();
        // Tries launch counts 0 to 49, zero included, so no count is matched by an empty list.
        Assert.All(Enumerable.Range(0, 50), n => Assert.False(ui.CheckForReviewAppPopupOnLauch(n)));
        Assert.True(ui.CheckForReviewAppPopupOnGameOver(2));
        // A stored rating mark outweighs the list: count 2 was due a line earlier and is now
        // refused.
        PlayerPrefs.SetInt("AppRated", 1);
        Assert.False(ui.CheckForReviewAppPopupOnGameOver(2));
    }

    [Fact]
    public void The_packaged_record_parses_and_a_missing_field_keeps_its_default()
    {
        var packaged = AppSettings.LoadPackaged();
        Assert.Equal(35, packaged.rescueGameGemsAmount);
        Assert.NotNull(packaged.dailyRewardsSettings);
        // Only the gems amount is in the text; the other fields keep the values the record is
        // created with. Text that cannot be parsed gives null and an error message instead of an
        // exception.
        var partial = AppSettings.Parse("{\"defaultGemsAmount\": 10}", out _)!;
        Assert.Equal(10, partial.defaultGemsAmount);
        Assert.Equal(4.5f, partial.minRatingToNavigateToStore);
        Assert.True(partial.enableVibrations);
        Assert.Null(AppSettings.Parse("{not json", out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Button_feedback_clicks_only_with_sound_on_and_pulses_only_with_vibration_on()
    {
        var go = new GameObject("shell");
        var audio = go.AddComponent<AudioController>();
        var p = Start();
        UIFeedback.PlayButtonPressEffect();
        Assert.Equal(1, audio.mainSource.PlayCount);
        Assert.Equal(1, Haptics.pulses);
        Assert.Equal(HapticStrength.Light, Haptics.lastStrength);
        p.SetSoundStatus(false);
        p.TogglVibrationStatus();
        // The second press runs with both switches off, so the click and pulse counts must stay at
        // the 1 reached by the first.
        UIFeedback.PlayButtonPressEffect();
        Assert.Equal(1, audio.mainSource.PlayCount);
        Assert.Equal(1, Haptics.pulses);
        // Setting the status directly stores the off mark too, just as toggling does.
        Assert.Equal(1, PlayerPrefs.GetInt("isSoundEnabled"));
    }
}
