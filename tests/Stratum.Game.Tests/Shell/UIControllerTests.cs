/*
 * Drives a complete shell through host frames, clicks and back presses, then checks which screens
 * are active and which names the controller lists. Two lists matter throughout: screenStack holds
 * what is open, while orderedPopupStack holds queued dialogs, and the tests read or edit both
 * directly. Closing, fading and quitting take time, so tests let host time run before checking
 * their result. Application, InputManager and PlayerPrefs are reached as static members and so are
 * not owned by a single test instance.
 */
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

public sealed class UIControllerTests : ShellTestHost
{
    private readonly ShellScreens shell;
    private UIController ui => shell.controller;
    /// <summary>
    /// Counts minimise requests, so that the quit tests can show that neither answer to the
    /// question raises one.
    /// </summary>
    private int minimised;
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added; a second
    /// lambda with the same body would not match.
    /// </summary>
    private readonly Action onMinimise;

    public UIControllerTests()
    {
        shell = BuildShell();
        onMinimise = () => minimised++;
        Application.MinimizeRequested += onMinimise;
        host.Step();
    }

    public override void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and still
        // counting during later tests.
        Application.MinimizeRequested -= onMinimise;
        base.Dispose();
    }

    /// <summary>
    /// Starts inactive, so that the test decides when the screen opens. The object's name is what
    /// the stacks list by default. Since this method is called Screen, the type of that name has to
    /// be written in full inside this class.
    /// </summary>
    private GameObject Screen(string name)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(shell.canvas.transform);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Half a second outlasts the close animation, which has ended by about 0.35 seconds, so
    /// callers see the settled state.
    /// </summary>
    private void BackAndSettle()
    {
        host.Back();
        host.RunFor(0.5);
    }

    [Fact]
    public void The_stack_lists_each_screen_once_and_unknown_pops_change_nothing()
    {
        // An empty stack peeks as an empty string, not null.
        Assert.Equal("", ui.Peek());
        var a = Screen("A");
        UIExtentions.Activate(a);
        UIExtentions.Activate(a);
        Assert.Equal(["A"], ui.screenStack);
        Assert.True(a.activeSelf);
        // The name is put in the popup list only. Pop works on screenStack, so it finds nothing
        // there and must leave the popup list alone.
        ui.orderedPopupStack.Add("B");
        ui.Pop("B");
        Assert.Equal(["B"], ui.orderedPopupStack);
        // A bare object leaves the stack within the call, with no time run, unlike the settings
        // screen, which stays listed while it closes.
        UIExtentions.Deactivate(a);
        Assert.Empty(ui.screenStack);
        Assert.False(a.activeSelf);
    }

    [Fact]
    public void A_screen_enters_and_leaves_with_its_hooks_and_misuse_throws_naming_it()
    {
        var log = new List<string>();
        var a = Stratum.Shell.Screen.Of(Screen("A"));
        var b = Stratum.Shell.Screen.Of(Screen("B"));
        // The key replaces the object's name both in the stack and in the exception messages.
        b.stackKey = "Bee";
        a.Entering += () => log.Add("A in");
        a.Leaving += () => log.Add("A out");
        b.Entering += () => log.Add("B in");

        a.Enter();
        b.Enter();
        Assert.Equal(["A", "Bee"], ui.screenStack);
        // Entering a screen that is already listed throws, whereas a repeated Activate is silently
        // accepted.
        Assert.Contains("'A'", Assert.Throws<InvalidOperationException>(() => a.Enter()).Message);
        // Only the top screen may leave. The message names the screen that tried and the one above
        // it.
        var notOnTop = Assert.Throws<InvalidOperationException>(() => a.Leave()).Message;
        Assert.Contains("'A'", notOnTop);
        Assert.Contains("'Bee'", notOnTop);

        ui.Pop("Bee");
        a.Leave();
        Assert.Empty(ui.screenStack);
        // The exact list also shows that the rejected Enter and Leave ran no hooks: A was entered
        // twice and left twice by this point, yet has one entry for each.
        Assert.Equal(["A in", "B in", "A out"], log);
        Assert.Contains("'A'", Assert.Throws<InvalidOperationException>(() => a.Leave()).Message);
    }

    [Fact]
    public void A_screen_of_its_own_back_behaviour_gets_the_back_key_instead_of_the_table()
    {
        var settings = Stratum.Shell.Screen.Of(ui.settingScreen!);
        var backs = 0;
        // The handler only counts, so Settings staying on the stack shows that the handler
        // replaces the normal close and does not run in addition to it.
        settings.back = () => backs++;
        UIExtentions.Activate(ui.settingScreen);
        BackAndSettle();
        Assert.Equal(1, backs);
        Assert.Equal(["Settings"], ui.screenStack);

        // Without a handler, the back key falls back to the table, which closes Settings.
        settings.back = null;
        BackAndSettle();
        Assert.Empty(ui.screenStack);
        Assert.False(ui.settingScreen!.activeSelf);
    }

    [Fact]
    public void A_screen_that_follows_its_visibility_is_listed_while_shown_under_its_key()
    {
        var go = Screen("Menu");
        // Ties the stack entry to the object's active state. The object is called Menu, so the
        // listed name can only come from the key.
        var shown = Stratum.Shell.Screen.WhileShown(go, "HomeScreen");
        Assert.Empty(ui.screenStack);
        go.SetActive(true);
        Assert.Equal(["HomeScreen"], ui.screenStack);
        Assert.True(shown.IsOnStack);
        UIExtentions.Deactivate(go);
        host.RunFor(0.5);
        Assert.Empty(ui.screenStack);
    }

    [Fact]
    public void Back_with_an_empty_stack_does_nothing()
    {
        BackAndSettle();
        Assert.Empty(ui.screenStack);
        Assert.False(ui.commonMessageScreen!.activeSelf);
    }

    [Fact]
    public void Back_on_the_home_screen_asks_to_quit_and_a_second_back_closes_the_question()
    {
        var home = Screen("HomeScreen");
        // The object is bare apart from its name, so the name on top of the stack is what makes
        // back ask the question.
        UIExtentions.Activate(home);
        BackAndSettle();
        Assert.Equal(["HomeScreen", "CommonMessageScreen"], ui.screenStack);
        Assert.Equal("Leave the game?", shell.message.txtTitle!.text);
        Assert.True(shell.messagePositive.gameObject.activeSelf);
        Assert.False(shell.messageConfirm.gameObject.activeSelf);
        // The labels are swapped against the button names: the positive button says No and the
        // negative one says Yes. Tests that quit must therefore click messageNegative.
        Assert.Equal("No", shell.message.btnPositiveText!.text);
        Assert.Equal("Yes", shell.message.btnNegativeText!.text);

        // The dialog is now on top, so this press closes it and does not ask again.
        BackAndSettle();
        Assert.Equal(["HomeScreen"], ui.screenStack);
        Assert.False(ui.commonMessageScreen!.activeSelf);
        Assert.Equal(0, minimised);
    }

    [Fact]
    public void Yes_in_the_quit_question_closes_it_and_quits_the_application_half_a_second_later()
    {
        UIExtentions.Activate(Screen("HomeScreen"));
        BackAndSettle();
        host.Click(shell.messageNegative.gameObject);
        // The two runs bracket the delay: nothing has happened at 0.4 seconds, and the request is
        // there at 0.55.
        host.RunFor(0.4);
        Assert.False(Application.quitRequested);
        host.RunFor(0.15);
        Assert.True(Application.quitRequested);
        Assert.Equal(0, minimised);
        Assert.False(ui.commonMessageScreen!.activeSelf);
    }

    [Fact]
    public void No_in_the_quit_question_only_closes_it()
    {
        UIExtentions.Activate(Screen("HomeScreen"));
        BackAndSettle();
        host.Click(shell.messagePositive.gameObject);
        host.RunFor(1);
        Assert.Equal(0, minimised);
        Assert.Equal(["HomeScreen"], ui.screenStack);
    }

    /// <summary>
    /// Rows are matched by exact spelling and case: "Settings" closes but "settings" does not, and
    /// "SelectLangauge" must stay spelled as it is here.
    /// </summary>
    [Theory]
    [InlineData("SelectLangauge", true)]
    [InlineData("SelectMode", true)]
    [InlineData("PauseGame", true)]
    [InlineData("ReviewAppScreen", true)]
    [InlineData("Settings", true)]
    [InlineData("RescueGame", true)]
    [InlineData("CommonMessageScreen", true)]
    [InlineData("GamePlay", false)]
    [InlineData("settings", false)]
    [InlineData("Shop", false)]
    public void Back_closes_the_screens_of_the_table_and_ignores_every_other_name(string name, bool closes)
    {
        // Three screens already exist in the shell and are used as they are; the other names get a
        // bare object.
        var screen = name switch
        {
            "SelectLangauge" => ui.lanagueSelectionScreen!,
            "Settings" => ui.settingScreen!,
            "CommonMessageScreen" => ui.commonMessageScreen!,
            _ => Screen(name),
        };
        // Only the slot that belongs to this row's name is filled. For "PauseGame",
        // pauseGameScreen is set and the other three slots are null.
        ui.selectModeScreen = name == "SelectMode" ? screen : null;
        ui.pauseGameScreen = name == "PauseGame" ? screen : null;
        ui.reviewScreen = name == "ReviewAppScreen" ? screen : null;
        ui.rescueGameScreen = name == "RescueGame" ? screen : null;
        UIExtentions.Activate(screen);
        BackAndSettle();
        Assert.Equal(!closes, screen.activeSelf);
        Assert.Equal(closes ? [] : [name], ui.screenStack);
        // An ignored name must not bring up the quit question either.
        Assert.False(ui.commonMessageScreen!.activeSelf && name != "CommonMessageScreen");
    }

    [Fact]
    public void A_closing_screen_stays_listed_for_its_close_animation()
    {
        UIExtentions.Activate(ui.settingScreen);
        // The entry is still there one step and 0.2 seconds after the press and is gone 0.15
        // seconds later, so removal falls between those two points.
        host.Back();
        host.Step();
        Assert.Equal(["Settings"], ui.screenStack);
        host.RunFor(0.2);
        Assert.Equal(["Settings"], ui.screenStack);
        host.RunFor(0.15);
        Assert.Empty(ui.screenStack);
        Assert.False(ui.settingScreen!.activeSelf);
    }

    [Fact]
    public void Queued_dialogs_appear_one_after_another_in_queue_order()
    {
        ui.consentScreen = Screen("ConsentSetting");
        ui.dailyRewardScreen = Screen("DailyRewardScreen");
        ui.ShowConsentDialogue();
        // Consent is already showing, so the reward dialog only waits in the queue.
        ui.ShowDailyRewardsPopup();
        Assert.True(ui.consentScreen.activeSelf);
        Assert.False(ui.dailyRewardScreen.activeSelf);
        // Closing the first dialog takes it out of the queue and opens the next within the same
        // call, with no frame in between.
        UIExtentions.Deactivate(ui.consentScreen);
        Assert.True(ui.dailyRewardScreen.activeSelf);
        Assert.Equal(["DailyRewardScreen"], ui.orderedPopupStack);
        UIExtentions.Deactivate(ui.dailyRewardScreen);
        Assert.Empty(ui.orderedPopupStack);
        Assert.Empty(ui.screenStack);
    }

    [Fact]
    public void A_queued_dialog_that_is_already_visible_is_not_reopened()
    {
        ui.dailyRewardScreen = Screen("DailyRewardScreen");
        // Shown without Activate, so screenStack does not know of it. The request then queues the
        // name but does not open the dialog a second time.
        ui.dailyRewardScreen.SetActive(true);
        ui.ShowDailyRewardsPopup();
        Assert.Empty(ui.screenStack);
        Assert.Equal(["DailyRewardScreen"], ui.orderedPopupStack);
        // Hidden without Deactivate, so the queue entry survives and the next call can open it
        // properly.
        ui.dailyRewardScreen.SetActive(false);
        ui.ShowDailogFromStack();
        Assert.Equal(["DailyRewardScreen"], ui.screenStack);
        // After the removal the queue holds just "Unknown". That name has no dialog, so showing
        // from the queue leaves screenStack unchanged.
        ui.orderedPopupStack.Add("Unknown");
        ui.orderedPopupStack.RemoveAt(0);
        ui.ShowDailogFromStack();
        Assert.Equal(["DailyRewardScreen"], ui.screenStack);
    }

    [Fact]
    public void The_time_mode_tips_show_until_the_key_has_been_stored_once()
    {
        ui.ShowTimeModeTip();
        Assert.True(ui.tipView!.gameObject.activeSelf);
        Assert.Equal("Clear rows before the stack reaches the top.", ui.tipView.txtTip!.text);
        // The tip view is shown without becoming a screen, so it takes no place on the stack.
        Assert.Empty(ui.screenStack);
        Assert.Equal(new Vector2(0.5f, 1), ui.tipView.tipContent!.anchorMin);
        // By 5.05 seconds the second text is up and the key is stored; by 12.15 seconds the view
        // has hidden itself. The later call finds the key and shows nothing.
        host.RunFor(5.05);
        Assert.Equal("Longer blocks score more points.", ui.tipView.txtTip.text);
        Assert.Equal(1, PlayerPrefs.GetInt("timeTip"));
        host.RunFor(7.1);
        Assert.False(ui.tipView.gameObject.activeSelf);
        ui.ShowTimeModeTip();
        Assert.False(ui.tipView.gameObject.activeSelf);
    }

    [Fact]
    public void The_shared_dialog_keeps_an_earlier_action_when_a_record_lacks_one()
    {
        var calls = new List<string>();
        new CommonDialogueInfo().SetMessageType(CommonDialogueMessageType.Confirmation).SetTitle("t1")
            .SetPositiveButtomText("P").SetOnPositiveButtonClickListener(() => calls.Add("p1")).Show();
        // Both records fill the same dialog. This one sets no positive text or listener, so "P"
        // and the p1 action remain from the first, while the title is replaced.
        new CommonDialogueInfo().SetMessageType(CommonDialogueMessageType.Confirmation).SetTitle("t2")
            .SetNegativeButtonText("N").SetOnNegativeButtonClickListener(() => calls.Add("n2")).Show();
        Assert.Equal("t2", shell.message.txtTitle!.text);
        Assert.Equal("P", shell.message.btnPositiveText!.text);
        host.Step();
        host.Click(shell.messagePositive.gameObject);
        host.RunFor(0.3);
        host.Click(shell.messageNegative.gameObject);
        Assert.Equal(["p1", "n2"], calls);
        Assert.True(ui.commonMessageScreen!.activeSelf); // the buttons never close the dialog themselves
    }

    [Fact]
    public void The_info_message_shows_only_its_confirm_button_which_closes_it()
    {
        ui.ShowMessage("Hello", "World");
        host.Step();
        Assert.True(shell.messageConfirm.gameObject.activeSelf);
        Assert.False(shell.messagePositive.gameObject.activeSelf || shell.messageNegative.gameObject.activeSelf);
        Assert.Equal("OK", shell.message.btnConfirmText!.text);
        host.Click(shell.messageConfirm.gameObject);
        host.RunFor(0.4);
        Assert.False(ui.commonMessageScreen!.activeSelf);
    }

    [Fact]
    public void The_input_gate_holds_presses_off_for_its_delay_when_asked_to()
    {
        // The call succeeds and closes the gate behind it for 0.25 seconds, so the plain query
        // that follows is refused.
        Assert.True(InputManager.canInput(0.25f, true));
        Assert.False(InputManager.canInput());
        ui.ShowMessage("t", "m");
        var calls = 0;
        shell.message.OnConfirmButtonPressedAction = () => calls++;
        // A press during the delay is dropped, not saved up: after the second click the count is
        // 1, not 2.
        host.Click(shell.messageConfirm.gameObject);
        Assert.Equal(0, calls);
        host.RunFor(0.25);
        Assert.True(InputManager.canInput());
        host.Click(shell.messageConfirm.gameObject);
        Assert.Equal(1, calls);
        // This block has no timeout: a full second later touch is still off, until EnableTouch is
        // called.
        InputManager.DisableTouch();
        host.RunFor(1);
        Assert.False(InputManager.isTouchAvailable);
        InputManager.EnableTouch();
        Assert.True(InputManager.canInput());
    }

    [Fact]
    public void The_balance_button_fades_in_and_out_and_hides_after_the_fade()
    {
        ui.EnableCurrencyBalanceButton();
        host.RunFor(0.35);
        Assert.Equal(1f, ui.currencyBalanceButton!.alpha, 3);
        Assert.Equal("240", ui.currencyDisplay!.txtGemsBalance!.text);
        ui.DisableCurrencyBalanceButton();
        // The object must outlive the fade: it is still active after 0.4 seconds and inactive by
        // 0.55.
        host.RunFor(0.4);
        Assert.True(ui.currencyBalanceButton.gameObject.activeSelf);
        host.RunFor(0.15);
        Assert.False(ui.currencyBalanceButton.gameObject.activeSelf);
    }
}
