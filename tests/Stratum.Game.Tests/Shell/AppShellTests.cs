/*
 * Runs the game and the menu shell together as one app and checks the places where they meet:
 * shared sound settings, the screen stack with its back key, the saved-game label and the caption
 * language. The constructor builds the app and runs one step, so each test in the first class
 * begins on the home screen. Tests then call the handlers behind the buttons, or send clicks and
 * back presses, and let game time pass before looking at the result. The screen stack lists the
 * lowest screen first, and Peek names the top one.
 */
using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

public sealed class AppShellTests : ShellTestHost
{
    private readonly AppShell.App app;

    public AppShellTests()
    {
        app = BuildApp();
        host.Step();
    }

    /// <summary>
    /// Matches a text by its own object name or by its parent's, so a button's name finds the
    /// caption inside it. Hidden objects are searched too, the first match wins, and no match
    /// throws.
    /// </summary>
    private static Text TextOf(GameObject root, string name) =>
        root.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == name || t.transform.parent?.gameObject.name == name);

    [Fact]
    public void The_settings_switches_and_the_pause_popup_switches_are_one_pair_with_one_music_loop()
    {
        var profile = ProfileManager.Instance!;
        var sound = app.game.sound;
        // The shell must not bring a music player of its own, or two loops would play beside the
        // game's.
        Assert.Empty(app.shell.managers.GetComponents<BackgroundMusic>());

        profile.ToggleSoundStatus(); // the settings screen turns sound effects off
        profile.ToggleMusicStatus();
        Assert.Equal((0f, 0f), (DataInGame.IsSoundSave, DataInGame.IsMusicSave));
        Assert.Equal(("Sound: off", "Music: off"), (sound.soundIcons[0].text, sound.musicIcons[0].text));

        sound.OnEventSound(); // the pause popup turns both back on
        sound.OnEventMusic();
        Assert.True(profile.IsSoundEnabled && profile.IsMusicEnabled);
        // Switching back on restores the volumes 1 for sound and 0.2 for music, not merely a flag.
        Assert.Equal((1f, 0.2f), (DataInGame.IsSoundSave, DataInGame.IsMusicSave));
        // The stored flags are 0 while both switches are on. The fallback of -1 tells a missing
        // key apart from a stored 0.
        Assert.Equal((0, 0), (PlayerPrefs.GetInt("isSoundEnabled", -1), PlayerPrefs.GetInt("isMusicEnabled", -1)));
    }

    [Fact]
    public void The_start_menu_is_the_home_screen_and_back_there_asks_to_quit()
    {
        Assert.Equal(["GamePlay", "HomeScreen"], app.shell.controller.screenStack);
        Assert.True(app.shell.controller.currencyBalanceButton!.gameObject.activeSelf);
        host.Back();
        host.RunFor(0.3);
        Assert.Equal("CommonMessageScreen", app.shell.controller.Peek());

        // Closes the quit question again, so that the game starts from the home screen and not
        // from under a message.
        host.Back();
        host.RunFor(0.4);
        app.game.popups.OnEventStart();
        host.RunFor(0.5);
        Assert.Equal(["GamePlay"], app.shell.controller.screenStack); // in play the back key pauses
        // The balance button goes later than the home screen leaves the stack, so it gets extra
        // time before the check.
        host.RunFor(0.6);
        Assert.False(app.shell.controller.currencyBalanceButton.gameObject.activeSelf);
    }

    [Fact]
    public void Back_on_the_pause_menu_resumes_the_game()
    {
        app.game.popups.OnEventStart();
        // Waits until play has begun and the opening moves have settled, so the pause does not
        // land in the middle of a resolving board.
        Assert.True(host.RunUntil(() => PlayingController.instance.currentGameState == GameState.PLAY && !PlayingController.instance.IsResolving, 30));

        app.game.popups.OnEventPause(true);
        host.Step();
        // The pause menu is listed on the shell's stack, which is how the back key finds it and
        // closes it like any other screen.
        Assert.Equal(["GamePlay", "PauseGame"], app.shell.controller.screenStack);
        host.Back();
        host.RunFor(0.3);
        Assert.False(app.game.pauseCanvas.gameObject.activeSelf);
        Assert.False(PlayingController.instance.pauseGame);
        Assert.Equal(GameState.PLAY, PlayingController.instance.currentGameState);
        Assert.Equal(["GamePlay"], app.shell.controller.screenStack);

        // Leaving for the menu from the pause menu unlists it too.
        app.game.popups.OnEventPause(true);
        host.Step();
        app.game.popups.OnEventMainMenu();
        host.RunFor(0.3);
        Assert.Equal(["GamePlay", "HomeScreen"], app.shell.controller.screenStack);
    }

    [Fact]
    public void The_saved_game_label_shows_the_score_after_leaving_for_the_menu()
    {
        var badge = app.game.board8Button.transform.Find("SavedGame")!.gameObject;
        Assert.False(badge.activeSelf);
        app.game.popups.OnEventStart();
        Assert.True(host.RunUntil(() => PlayingController.instance.currentGameState == GameState.PLAY, 30));
        PlayingController.instance.UpdateScore(321); // adds to whatever the opening rows already scored
        // Read before leaving, because the label is compared with the exact score and the opening
        // rows may have added to the 321.
        var score = DataInGame.CurrentScore;
        Assert.True(score >= 321);
        app.game.popups.OnEventMainMenu();
        host.RunFor(0.5);
        Assert.True(badge.activeSelf);
        Assert.Equal(score.ToString(), badge.transform.Find("Score")!.gameObject.GetComponent<Text>()!.text);
        // The saved game belongs to one board size, so the other board's button must stay without
        // a label.
        Assert.False(app.game.board10Button.transform.Find("SavedGame")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_game_captions_follow_a_language_change()
    {
        // Looked up once and kept: the same text component has to change when the language does,
        // without the screen being rebuilt.
        var start = TextOf(app.game.startButton, app.game.startButton.name);
        Assert.Equal("Start", start.text);
        host.Click(app.settingsButton.gameObject);
        host.RunFor(0.3);
        Assert.Equal("Settings", app.shell.controller.Peek());
        var chinese = app.shell.languages.entries.Single(e => e.language.languageCode == "CN");
        LanguageSelectionScreen.ChooseLanguage(chinese.language);
        Assert.Equal("开始游戏", start.text);
        // The tag's text holds a {0} placeholder that the caller fills in, so the translation
        // decides where the number stands.
        Assert.Equal("连击 3", LocalizationManager.Text("txtCombo").Replace("{0}", "3"));
    }

    [Theory]
    [InlineData("CN", "language/ChineseSimplified.xml")]
    [InlineData("EN", "language/English.xml")]
    public void Every_caption_of_the_game_screens_shows_its_tags_text_in_the_chosen_language(string code, string file)
    {
        // Expected texts come straight from the packaged language file and not through
        // LocalizationManager, whose choice of language is under test.
        var table = LanguageTable.Parse(PackagedResources.LoadText(file)!, file);
        LanguageSelectionScreen.ChooseLanguage(app.shell.languages.entries.Single(e => e.language.languageCode == code).language);
        // A hidden caption takes the language when it is shown: show the popups and look at what is on screen.
        foreach (var canvas in new[] { app.game.pauseCanvas, app.game.gameOverCanvas }) canvas.gameObject.SetActive(true);

        var captions = new[] { app.game.gameCanvas, app.game.startMenu, app.game.pauseCanvas, app.game.gameOverCanvas }
            .SelectMany(c => c.gameObject.GetComponentsInChildren<LocalizedText>(includeInactive: false)).ToList();

        // Guards against an empty pass: with few or no captions found, the loop below would check
        // next to nothing.
        Assert.True(captions.Count >= 15, $"only {captions.Count} captions are bound");
        foreach (var caption in captions)
            Assert.Equal(table[caption.txtTag], caption.GetComponent<Text>()!.text);
    }
}

/// <summary>
/// Builds the app inside the test and gives it three seconds, so that the balance has finished
/// fading in when its alpha is compared with 1 to two decimals.
/// </summary>
public sealed class HomeScreenBalanceTests : ShellTestHost
{
    [Fact]
    public void A_later_start_shows_the_gems_balance_on_the_home_screen()
    {
        var app = BuildApp();
        host.RunFor(3);
        var balance = app.shell.controller.currencyBalanceButton!;
        Assert.True(balance.gameObject.activeSelf, "no balance on the home screen");
        Assert.Equal(1f, balance.alpha, 2);
    }
}
