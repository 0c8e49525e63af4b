/*
 * Drives the settings and language screens as a player would, with clicks sent through the host,
 * and checks that the profile, the stored values and the visible texts follow. The constructor
 * builds the shell and runs its first frame; Open then activates the settings screen and lets its
 * opening play. The screen stack is checked along the way, since each screen must add itself when
 * opened and remove itself when closed.
 */
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

public sealed class SettingsScreenTests : ShellTestHost
{
    private ShellScreens shell;

    public SettingsScreenTests()
    {
        shell = BuildShell();
        host.Step();
    }

    /// <summary>
    /// The 0.3 s give the opening animation game time before a test clicks on anything.
    /// </summary>
    private void Open()
    {
        UIExtentions.Activate(shell.controller.settingScreen);
        host.RunFor(0.3);
    }

    [Fact]
    public void The_switches_show_and_change_the_profile_through_real_clicks()
    {
        Open();
        var settings = shell.settings;
        Assert.True(settings.soundToggle!.isOn && settings.musicToggle!.isOn && settings.vibrationToggle!.isOn && settings.notificationToggle!.isOn);
        host.Click(settings.musicToggle.gameObject);
        Assert.False(ProfileManager.Instance!.IsMusicEnabled);
        Assert.False(settings.musicToggle.isOn);
        // The store holds the off mark, so switching music off writes 1 and switching it on again
        // writes 0.
        Assert.Equal(1, PlayerPrefs.GetInt("isMusicEnabled"));
        host.RunFor(0.3);
        host.Click(settings.notificationToggle.gameObject);
        Assert.Equal(1, PlayerPrefs.GetInt("isNotificationEnabled"));
        host.RunFor(0.3);
        host.Click(settings.musicToggle.gameObject);
        Assert.True(ProfileManager.Instance.IsMusicEnabled);
        Assert.Equal(0, PlayerPrefs.GetInt("isMusicEnabled"));
    }

    [Fact]
    public void A_switch_press_the_input_gate_refuses_changes_nothing()
    {
        Open();
        // With the gate shut, the attempt to set the switch must be turned back to on. The missing
        // key shows that nothing was written, not even the unchanged state.
        InputManager.isTouchAvailable = false;
        shell.settings.soundToggle!.isOn = false;
        Assert.True(shell.settings.soundToggle.isOn);
        Assert.True(ProfileManager.Instance!.IsSoundEnabled);
        Assert.False(PlayerPrefs.HasKey("isSoundEnabled"));
    }

    [Fact]
    public void Choosing_chinese_on_the_language_screen_changes_every_text_and_is_remembered()
    {
        Open();
        var title = shell.controller.settingScreen!.transform.Find("Panel/Title")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("Settings", title.text);
        Assert.Equal("English", shell.settings.currentLanguageText!.text);
        host.Click(shell.languageButton.gameObject);
        host.RunFor(0.3);
        // The language screen lies on top of the settings, so closing it after the choice leaves
        // only "Settings" on the stack.
        Assert.Equal(["Settings", "SelectLangauge"], shell.controller.screenStack);
        var chinese = shell.languages.entries.Single(e => e.language.languageCode == "CN");
        Assert.False(chinese.check.activeSelf);
        host.Click(chinese.button.gameObject);
        host.RunFor(0.4);
        Assert.Equal("设置", title.text);
        Assert.Equal("简体中文", shell.settings.currentLanguageText.text);
        Assert.Equal(["Settings"], shell.controller.screenStack);
        Assert.Equal("CN", PlayerPrefs.GetString("currentLang"));

        Restart();
        // The system language is English in the new run, so Chinese can only come from the stored
        // "CN".
        Application.systemLanguage = "en";
        // The field must be replaced, as the old shell belongs to the world that Restart ended.
        shell = BuildShell();
        host.Step();
        Assert.Equal("CN", LocalizationManager.Instance!.currentLanaguage!.languageCode);
        Assert.Equal("是", LocalizationManager.Text("txtYes"));
    }

    [Fact]
    public void The_close_buttons_close_their_screens()
    {
        Open();
        host.Click(shell.settingsClose.gameObject);
        host.RunFor(0.4);
        Assert.False(shell.controller.settingScreen!.activeSelf);
        Assert.Empty(shell.controller.screenStack);
        UIExtentions.Activate(shell.controller.lanagueSelectionScreen);
        host.RunFor(0.3);
        host.Click(shell.languageClose.gameObject);
        host.RunFor(0.4);
        Assert.Empty(shell.controller.screenStack);
    }

    [Fact]
    public void A_screen_closed_by_its_animation_comes_back_whole()
    {
        Open();
        // Closing animates the panel and its opacity, so the second opening has to bring scale and
        // alpha back to 1 and not keep the end values of the close.
        UIExtentions.Deactivate(shell.controller.settingScreen);
        host.RunFor(0.4);
        Open();
        var panel = shell.controller.settingScreen!.transform.Find("Panel")!;
        Assert.Equal(1f, panel.localScale.x, 3);
        Assert.Equal(1f, shell.controller.settingScreen.GetComponent<CanvasGroup>()!.alpha, 3);
    }
}
