/*
 * Plays the complete app through a simulated host: the constructor builds it and steps one frame,
 * so a test begins at the start menu. StartAndSettle brings the board into play, after which tests
 * click buttons or call the popups directly and read canvases, captions and the shared state in
 * PlayingController and DataInGame. Clicks pass through a gate that shuts for a moment after each
 * screen change, so the RunFor between two clicks is part of the sequence.
 */
using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

/// <summary>The game screen inside the shell as a player meets it: its buttons, dialogs, captions and the back key.</summary>
public sealed class GameScreenShellTests : ShellTestHost
{
    private readonly AppShell.App app;
    private GameScreen Game => app.game;
    private UIController Ui => app.shell.controller;
    private static PlayingController Playing => PlayingController.instance;

    public GameScreenShellTests()
    {
        app = BuildApp();
        host.Step();
    }

    private void StartAndSettle()
    {
        host.Click(Game.startButton);
        // RunUntil reports false when the limit of 30 runs out, so a start that hangs fails here
        // and not in a later check.
        Assert.True(host.RunUntil(() => Playing.currentGameState == GameState.PLAY && !Playing.IsResolving, 30));
        host.RunFor(0.3); // the gate opens again
    }

    /// <summary>
    /// Leaves out empty entries, blocks already marked for destruction and blocks whose y is below
    /// zero, so the count can be compared before and after a resume.
    /// </summary>
    private static int BlocksOnBoard() => BlockController.instance.GetBlockInBoard().Count(b => b && !b.Destroy && b.transform.position.y >= 0);

    private static string Caption(GameObject button) => button.GetComponentsInChildren<Text>(true)[0].text;

    [Fact]
    public void Start_right_after_main_menu_waits_for_the_gate_and_a_start_inside_the_takedown_keeps_the_saved_board()
    {
        StartAndSettle();
        Playing.UpdateScore(500);
        // Read back instead of assumed to be 500, since the moves made while the board settled may
        // have scored as well.
        var score = DataInGame.CurrentScore;
        var blocks = BlocksOnBoard();

        host.Click(Game.pauseButton);
        host.RunFor(0.3);
        host.Click(Game.pauseMenuButton);
        host.Click(Game.startButton); // 2 frames later: the gate is still shut
        Assert.True(Game.startMenu.gameObject.activeSelf);

        // A start that does get through inside the menu's 0.15 s takedown resumes the saved board and score.
        Game.popups.OnEventStart();
        Assert.True(host.RunUntil(() => Playing.currentGameState == GameState.PLAY && !Playing.IsResolving, 30));
        // Outlasts the 0.15 second takedown, so a late cleanup that wiped the resumed board or
        // score would show in the checks below.
        host.RunFor(1);
        Assert.Equal(score, DataInGame.CurrentScore);
        Assert.Equal(score.ToString(), Playing.currentScoreText!.text);
        Assert.Equal(blocks, BlocksOnBoard());
    }

    /// <summary>
    /// The two ways to reach the restart question; PressRestart picks its clicks by this string.
    /// </summary>
    public static TheoryData<string> RestartPlaces => new() { "pause popup", "game screen" };

    [Theory]
    [MemberData(nameof(RestartPlaces))]
    public void Restart_asks_first_no_keeps_the_game_and_yes_restarts(string place)
    {
        StartAndSettle();
        Playing.UpdateScore(300);
        void PressRestart()
        {
            if (place == "pause popup")
            {
                host.Click(Game.pauseButton);
                host.RunFor(0.3);
                host.Click(Game.pauseRestartButton);
            }
            else
            {
                // Set by hand so that the click is accepted whatever state the game has left the
                // button in.
                Game.restartButton.GetComponent<Button>()!.interactable = true;
                host.Click(Game.restartButton);
            }
            host.RunFor(0.3);
        }

        PressRestart();
        Assert.Equal(UIController.CommonMessageScreenName, Ui.Peek());
        Assert.Equal("Start again? The game in progress will be lost.", app.shell.message.txtDescription!.text);
        // The captions are crossed: the positive button says No and the negative one says Yes.
        // Clicking messagePositive therefore keeps the game, and messageNegative restarts it.
        Assert.Equal(("No", "Yes"), (app.shell.message.btnPositiveText!.text, app.shell.message.btnNegativeText!.text));
        // OTHER_SCREEN is the state a running restart sets, as checked at the end, so its absence
        // shows that asking alone has started nothing.
        Assert.NotEqual(GameState.OTHER_SCREEN, Playing.currentGameState);
        host.Click(app.shell.messagePositive.gameObject); // No
        host.RunFor(0.5);
        Assert.False(Ui.commonMessageScreen!.activeSelf);
        Assert.True(Game.pauseCanvas.gameObject.activeSelf); // the game waits behind the pause popup
        Assert.True(DataInGame.CurrentScore >= 300);

        // Works for both places, because declining leaves the pause popup open even when the
        // question came from the game screen.
        host.Click(Game.resumeButton);
        host.RunFor(0.3);
        PressRestart();
        host.Click(app.shell.messageNegative.gameObject); // Yes
        // Kept short to catch the restart while it is still under way.
        host.RunFor(0.2);
        // The restart runs: the board is swept under the restart lock (the ad break that follows is its own affair).
        Assert.Equal(GameState.OTHER_SCREEN, Playing.currentGameState);
        Assert.True(Playing.prevUpdateBlockState);
        Assert.False(Game.pauseCanvas.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, true)]      // the first game's points are a best
    [InlineData(100000, false)]
    public void Game_over_says_when_the_score_is_a_new_best(int storedBest, bool newBest)
    {
        // Stored before the game starts. The 50 points added below beat a best of 0 but stay far
        // under 100000.
        DataInGame.BestScore8x8 = storedBest;
        StartAndSettle();
        Playing.UpdateScore(50);
        Game.popups.GameOver();
        // The first game over offers the second chance; turning it down is the final game over.
        Game.popups.secondChancePopup!.Decline();
        host.RunFor(2.2);
        Assert.True(Game.gameOverCanvas.gameObject.activeSelf);
        // Visibility carries the answer here; the caption reads the same in both cases, so the
        // text alone would prove nothing.
        Assert.Equal(newBest, Game.newBestText.gameObject.activeInHierarchy);
        Assert.Equal("New best!", Game.newBestText.text);
    }

    [Fact]
    public void Start_reads_continue_for_a_board_with_a_saved_game()
    {
        Assert.Equal("Start", Caption(Game.startButton));
        StartAndSettle();
        // Leaving for the main menu keeps the running game as a save for this board, which turns
        // Start into Continue.
        Game.popups.OnEventMainMenu();
        host.RunFor(0.5);
        Assert.Equal("Continue", Caption(Game.startButton));
        Game.popups.OnEventChangeBoardOnlySelect(false); // the wide board has none
        Assert.Equal("Start", Caption(Game.startButton));
        Game.popups.OnEventChangeBoardOnlySelect(true);
        // The language changes while Continue is showing, so the caption must be looked up again
        // for the same state and not fall back to Start.
        var chinese = app.shell.languages.entries.Single(e => e.language.languageCode == "CN");
        LanguageSelectionScreen.ChooseLanguage(chinese.language);
        Assert.Equal("继续", Caption(Game.startButton));
    }

    [Fact]
    public void A_resting_mouse_lights_up_the_home_screens_start_button()
    {
        var button = Game.startButton.GetComponent<Button>()!;
        // The highlight is worked out in the following frame, so a step has to come between
        // hovering and reading it.
        host.Hover(GameHost.CenterOf(Game.startButton));
        host.Step();
        Assert.True(button.isHighlighted);
        Assert.Equal(button.highlightedColor, button.CurrentTint);
        var items = new List<DrawItem>();
        DrawList.Build(host.World, items);
        var face = Game.startButton.GetComponent<Image>()!;
        var centre = GameHost.CenterOf(Game.startButton);
        // The tint alone could be set without being visible, so the draw list must also hold an
        // additive UI item with the button's own sprite over its centre.
        Assert.Contains(items, i => i.ui && i.additive && i.sprite == face.sprite && i.rect.Contains(centre));
    }

    [Fact]
    public void The_pause_popups_switches_look_different_on_and_off()
    {
        var face = Game.soundButton.GetComponent<Image>()!;
        var caption = Game.soundButton.GetComponentsInChildren<Text>(true)[0];
        // Taken while the sound is on; two toggles later both colours must match this pair
        // exactly.
        var on = (face.color, caption.color);
        Game.sound.OnEventSound();
        Assert.NotEqual(on.Item1, face.color);
        Assert.NotEqual(on.Item2, caption.color);
        Game.sound.OnEventSound();
        Assert.Equal(on, (face.color, caption.color));
        // The sound is on again by now, so switching off the music alone must leave the two
        // buttons with different faces.
        Game.sound.OnEventMusic();
        Assert.NotEqual(Game.soundButton.GetComponent<Image>()!.color, Game.musicButton.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// Relative luminance as WCAG defines it: each sRGB channel is made linear, then weighted. The
    /// weights add up to 1, so black gives 0 and white gives 1.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }

    [Theory]
    [InlineData("ScoreCaption")]
    [InlineData("BestCaption")]
    public void The_score_captions_are_readable(string name)
    {
        var caption = Game.gameCanvas.gameObject.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == name);
        var panel = Color.FromRgb(0x22, 0x27, 0x38); // the score bar's fill
        // The 0.05 on both sides is part of the WCAG ratio. The panel's luminance is about 0.021,
        // so a caption needs about 0.27 to reach 4.5:1. The formula expects the lighter colour on
        // top, here the caption.
        var contrast = (Luminance(caption.color) + 0.05) / (Luminance(panel) + 0.05);
        Assert.True(contrast >= 4.5, $"{name}: contrast {contrast:F1}:1");
        // Canvas pixels in the default 540-wide window (half the 1080 reference width).
        Assert.True(caption.fontSize * 0.5f >= 24, $"{name}: {caption.fontSize * 0.5f} px in the default window");
    }

    [Fact]
    public void Back_during_play_opens_the_pause_and_back_again_resumes()
    {
        StartAndSettle();
        // With nothing but the game on the stack, Back has no dialog to close and falls to the
        // game itself.
        Assert.Equal([UIController.GamePlayName], Ui.screenStack);
        host.Back();
        host.RunFor(0.3);
        Assert.True(Game.pauseCanvas.gameObject.activeSelf);
        Assert.True(Playing.pauseGame);
        host.Back();
        host.RunFor(0.3);
        Assert.False(Game.pauseCanvas.gameObject.activeSelf);
        Assert.Equal(GameState.PLAY, Playing.currentGameState);

        // Not over the game-over popup.
        Game.popups.GameOver();
        // Decline is not called here, so Back meets the game over as the game itself has put it up
        // by then, and the pause must stay shut.
        host.RunFor(2.2);
        host.Back();
        host.RunFor(0.3);
        Assert.False(Game.pauseCanvas.gameObject.activeSelf);
    }
}
