using System.Collections;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Shell;

/// <summary>
/// The single screen-navigation controller: the stack of open screen names, the back key, the queue of
/// start-up dialogs, the quit and message dialogs, tips, the alert and loading overlays, the gems balance
/// button and the gems effects.
/// </summary>
public sealed class UIController : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public UIController? Instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    // Screen names the back-key table and the dialog queue compare exactly.
    public const string SettingsName = "Settings";
    public const string ConsentSettingName = "ConsentSetting";
    public const string ReviewAppScreenName = "ReviewAppScreen";
    public const string SelectModeName = "SelectMode";
    public const string PauseGameName = "PauseGame";
    public const string RescueGameName = "RescueGame";
    public const string CommonMessageScreenName = "CommonMessageScreen";
    public const string DailyRewardScreenName = "DailyRewardScreen";
    public const string SelectLangaugeName = "SelectLangauge";
    public const string GamePlayName = "GamePlay";
    public const string HomeScreenName = "HomeScreen";
    public const string LeaderBoardLoginName = "LeaderBoardLogin";
    public const string GameLeaderBoardName = "GameLeaderBoard";
    public const string AgeTipsPanelName = "AgeTipsPanel";

    public const string TimeTipKey = "timeTip";
    public const string AppRatedKey = "AppRated";

    public static UIController? Instance { get => W.Instance; private set => W.Instance = value; }

    public List<string> screenStack = new();
    public Canvas? UICanvas;
    public GameObject? settingScreen;
    public GameObject? consentScreen;
    public GameObject? reviewScreen;
    public GameObject? selectModeScreen;
    public GameObject? pauseGameScreen;
    public GameObject? rescueGameScreen;
    public GameObject? selectThemeScreen;
    public GameObject? commonMessageScreen;
    public GameObject? dailyRewardScreen;
    public GameObject? gameOverScreen;
    public GameObject? lanagueSelectionScreen;
    public CanvasGroup? currencyBalanceButton;
    public GameObject? adBreakRewardScreen;
    public TipView? tipView;
    public GameObject? toolUseQuery;
    public GameObject? leaderBoardLogin;
    public GameObject? gameLeaderBoard;
    public CurrencyDisplay? currencyDisplay;
    public GameObject? ageTipsPanel;
    public GameObject? privacyPolicyScreen;
    public LoadingTipsScript? loadingTips;
    public AlertTipsScript? alertTips;
    public RectTransform? ShopButtonGemsIcon;
    public Transform? RuntimeEffectSpawnParent;
    public List<string> orderedPopupStack = new();

    // The open screens, oldest first; screenStack lists their keys in the same order.
    private readonly List<Screen> open = new();

    /// <summary>Makers of the two gems effects (the packaged "RewardAnimation" and "RewardSpreadAndMoveAnimation").</summary>
    public Func<Transform, RewardAddAnimation> createRewardAnimation = ShellEffects.CreateRewardAnimation;
    public Func<Transform, RewardCurveAnimation> createRewardSpreadAndMoveAnimation = ShellEffects.CreateRewardSpreadAndMoveAnimation;

    protected override void Awake()
    {
        Instance = this;
        Application.targetFrameRate = 60;
    }

    protected override void OnEnable() => SessionManager.OnSessionUpdatedEvent += OnSessionUpdated;
    protected override void OnDisable() => SessionManager.OnSessionUpdatedEvent -= OnSessionUpdated;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (Input.backKeyDown && screenStack.Count > 0 && InputManager.canInput(0.25f, false))
            ProcessBackButton(Peek());
    }

    // ---- stack ----

    /// <summary>Whether the screen (or another of its key) is listed.</summary>
    public bool IsOpen(Screen screen) => open.Exists(s => s.stackKey == screen.stackKey);

    /// <summary>The listed screen on top, or null.</summary>
    public Screen? Top => open.Count == 0 ? null : open[^1];

    /// <summary>Lists the screen on top; a screen whose key is listed already is misuse and throws, naming it.</summary>
    internal void Enter(Screen screen)
    {
        if (IsOpen(screen)) throw new InvalidOperationException($"{screen} is already on the screen stack");
        open.Add(screen);
        screenStack.Add(screen.stackKey);
        screen.RaiseEntering();
    }

    /// <summary>Takes the top screen off; a screen that is not on top is misuse and throws, naming it and the top.</summary>
    internal void Leave(Screen screen)
    {
        if (Top is not { } top || top.stackKey != screen.stackKey)
            throw new InvalidOperationException($"{screen} is not on top of the screen stack (top: '{Peek()}')");
        Unlist(top);
    }

    /// <summary>Lists the screen unless its key is listed already.</summary>
    public void Push(Screen screen)
    {
        if (!IsOpen(screen)) Enter(screen);
    }

    /// <summary>Lists a screen as open (once), by its key: the registered screen of that key, or one of the controller's own.</summary>
    public void Push(string screenName)
    {
        if (screenStack.Contains(screenName)) return;
        Push(ScreenNamed(screenName));
    }

    /// <summary>Unlists a screen; when it was the queued dialog being shown, the next queued dialog is shown. An unlisted name changes nothing.</summary>
    public void Pop(string screenName)
    {
        var screen = open.Find(s => s.stackKey == screenName);
        if (screen == null) return;
        Unlist(screen);
        if (orderedPopupStack.Remove(screenName) && orderedPopupStack.Count > 0) ShowDailogFromStack();
    }

    private void Unlist(Screen screen)
    {
        open.Remove(screen);
        screenStack.Remove(screen.stackKey);
        screen.RaiseLeaving();
    }

    // A name with no screen object of its own (pushed by name only) gets a screen on the controller.
    private Screen ScreenNamed(string key)
    {
        foreach (var s in gameObject.GetComponents<Screen>())
            if (s.stackKey == key) return s;
        var made = gameObject.AddComponent<Screen>();
        made.stackKey = key;
        return made;
    }

    /// <summary>The top screen's name, or "" when none is open.</summary>
    public string Peek() => screenStack.Count == 0 ? "" : screenStack[^1];

    /// <summary>
    /// The back key on the given top screen: the top screen's own back behaviour when it has one; otherwise it
    /// closes the screen, asks to quit on the home screen, or does nothing, by the screen's name.
    /// </summary>
    public void ProcessBackButton(string currentScreen)
    {
        if (Top is { back: { } own } top && top.stackKey == currentScreen)
        {
            own();
            return;
        }
        switch (currentScreen)
        {
            case SelectLangaugeName: UIExtentions.Deactivate(lanagueSelectionScreen); break;
            case SelectModeName: UIExtentions.Deactivate(selectModeScreen); break;
            case GamePlayName: break;
            case PauseGameName: UIExtentions.Deactivate(pauseGameScreen); break;
            case ReviewAppScreenName: UIExtentions.Deactivate(reviewScreen); break;
            case SettingsName: UIExtentions.Deactivate(settingScreen); break;
            case RescueGameName: UIExtentions.Deactivate(rescueGameScreen); break;
            case CommonMessageScreenName: UIExtentions.Deactivate(commonMessageScreen); break;
            case HomeScreenName: QuitGamePopup(); break;
        }
    }

    // ---- dialog queue ----

    public void ShowConsentDialogue()
    {
        orderedPopupStack.Add(consentScreen?.name ?? ConsentSettingName);
        ShowDailogFromStack();
    }

    public void ShowDailyRewardsPopup()
    {
        orderedPopupStack.Add(dailyRewardScreen?.name ?? DailyRewardScreenName);
        ShowDailogFromStack();
    }

    /// <summary>Shows the first queued dialog unless it is already visible; it stays queued until it is closed.</summary>
    public void ShowDailogFromStack()
    {
        if (orderedPopupStack.Count == 0) return;
        var screen = QueuedScreen(orderedPopupStack[0]);
        if (screen != null && !screen.activeSelf) UIExtentions.Activate(screen, true);
    }

    private GameObject? QueuedScreen(string name) => name switch
    {
        ConsentSettingName => consentScreen,
        DailyRewardScreenName => dailyRewardScreen,
        ReviewAppScreenName => reviewScreen,
        _ => null,
    };

    /// <summary>
    /// Where a player taps to answer the queued start-up dialog on screen (canvas pixels), or null when none is
    /// open. The button may not take touches yet (the daily reward's continue waits three seconds).
    /// </summary>
    public Vector2? StartupDialogAnswerPoint()
    {
        if (orderedPopupStack.Count == 0) return null;
        var screen = QueuedScreen(orderedPopupStack[0]);
        if (screen is not { activeSelf: true } || screen.GetComponent<DialogAnswer>()?.button is not { } button) return null;
        return UISpace.CanvasPoint(button.transform);
    }

    // ---- dialogs ----

    /// <summary>The quit confirmation: "No" (the positive button) closes it, "Yes" quits the application.</summary>
    public void QuitGamePopup()
    {
        new CommonDialogueInfo()
            .SetMessageType(CommonDialogueMessageType.Confirmation)
            .SetTitle(LocalizationManager.Text("txtQuitTitle"))
            .SetMessage(LocalizationManager.Text("txtQuitConfirm"))
            .SetPositiveButtomText(LocalizationManager.Text("txtNo"))
            .SetNegativeButtonText(LocalizationManager.Text("txtYes"))
            .SetOnPositiveButtonClickListener(() => UIExtentions.Deactivate(commonMessageScreen))
            .SetOnNegativeButtonClickListener(() =>
            {
                QuitGame();
                UIExtentions.Deactivate(commonMessageScreen);
            })
            .Show();
    }

    /// <summary>Quits the application half a second from now.</summary>
    public void QuitGame() => Timer.Schedule(this, 0.5f, QuitGameAfterDelay);

    /// <summary>
    /// A phone moves the task to the back here; a desktop player who answers "Yes" to "Leave the game?" means
    /// to close it. The host ends the application the way closing the window does: focus loss (the game in
    /// progress is saved), then quit, exit code 0.
    /// </summary>
    public void QuitGameAfterDelay() => Application.Quit();

    /// <summary>An Info dialog with the given title and message whose confirm button closes it.</summary>
    public void ShowMessage(string title, string message)
    {
        new CommonDialogueInfo()
            .SetMessageType(CommonDialogueMessageType.Info)
            .SetTitle(title)
            .SetMessage(message)
            .SetConfirmButtonText(LocalizationManager.Text("txtOK"))
            .SetOnConfirmButtonClickListener(() => UIExtentions.Deactivate(commonMessageScreen))
            .Show();
    }

    // ---- overlays and tips ----

    public void ShowAlertTip(string tipMsg)
    {
        if (alertTips == null) return;
        alertTips.showTips(tipMsg);
        UIExtentions.Activate(alertTips, true);
    }

    public void ShowAlertTipWithNo(string tipMsg, string yesDesc, string NoDesc, Action? yesHandle, Action? noHandle)
    {
        if (alertTips == null) return;
        alertTips.showTipsWithNo(tipMsg, yesDesc, NoDesc, yesHandle, noHandle);
        UIExtentions.Activate(alertTips, true);
    }

    public void ShowLoadingTip() => loadingTips?.ShowLoadingTip();
    public void HideLoadingTip() => loadingTips?.HideLoadingTip();

    public void ShowTipAtPosition(Vector2 tipPosition, Vector2 anchor, string tipText)
    {
        if (tipView == null) return;
        tipView.ShowTipAtPosition(tipPosition, anchor, tipText);
        UIExtentions.Activate(tipView, false);
    }

    public void ShowTipAtPosition(Vector2 tipPosition, Vector2 anchor, string tipText, float duration)
    {
        if (tipView == null) return;
        tipView.ShowTipAtPosition(tipPosition, anchor, tipText, duration);
        UIExtentions.Activate(tipView, false);
    }

    public void ShowTipWithTextIdAtPosition(Vector2 tipPosition, Vector2 anchor, string tipTextId) =>
        ShowTipAtPosition(tipPosition, anchor, LocalizationManager.Text(tipTextId));

    public void ShowTipWithTextIdAtPosition(Vector2 tipPosition, Vector2 anchor, string tipTextId, float duration) =>
        ShowTipAtPosition(tipPosition, anchor, LocalizationManager.Text(tipTextId), duration);

    /// <summary>The two timed-mode tips, shown only until "timeTip" has been stored once.</summary>
    public void ShowTimeModeTip()
    {
        if (PlayerPrefs.HasKey(TimeTipKey)) return;
        ShowTipWithTextIdAtPosition(new Vector2(0, -350), new Vector2(0.5f, 1), "txtTimeTip1", 6f);
        Timer.Schedule(this, 5f, ShowTimeModeTip2);
    }

    public void ShowTimeModeTip2()
    {
        ShowTipWithTextIdAtPosition(new Vector2(0, -350), new Vector2(0.5f, 1), "txtTimeTip2", 7f);
        PlayerPrefs.SetInt(TimeTipKey, 1);
    }

    public void ShowBombPlaceTip() => ShowTipWithTextIdAtPosition(new Vector2(0, 520), new Vector2(0.5f, 0), "txtBombTip", 4.5f);

    // ---- gems balance button and effects ----
    // The effects layer is brought to the front before each effect: gems fly over whatever screen is open.

    public void EnableCurrencyBalanceButton()
    {
        if (currencyBalanceButton == null) return;
        currencyBalanceButton.DOKill();
        currencyBalanceButton.gameObject.SetActive(true);
        currencyBalanceButton.transform.SetAsLastSibling();
        currencyBalanceButton.DOFade(1f, 0.3f);
    }

    public void DisableCurrencyBalanceButton()
    {
        if (currencyBalanceButton == null || !currencyBalanceButton.gameObject.activeSelf) return;
        currencyBalanceButton.DOKill();
        currencyBalanceButton.DOFade(0f, 0.3f);
        var button = currencyBalanceButton;
        Timer.Schedule(this, 0.5f, () =>
        {
            // A show in the meantime wins over the pending hide.
            if (button.alpha <= 0.001f) button.gameObject.SetActive(false);
        });
    }

    /// <summary>Gems fly straight from the canvas point into the balance button (no count-up).</summary>
    public void PlayAddGemsAnimationAtPosition(Vector2 position, float delay)
    {
        if (RuntimeEffectSpawnParent == null || ShopButtonGemsIcon == null) return;
        RuntimeEffectSpawnParent.SetAsLastSibling();
        var effect = createRewardAnimation(RuntimeEffectSpawnParent);
        UISpace.PlaceAt((RectTransform)effect.transform, position);
        effect.transform.localScale = Vector3.one;
        effect.Play(UISpace.CanvasPoint(ShopButtonGemsIcon), delay);
    }

    /// <summary>Gems fly straight out of the balance button to the canvas point (a spend; no count-up).</summary>
    public void PlayDeductGemsAnimation(Vector2 position, float delay)
    {
        if (RuntimeEffectSpawnParent == null || ShopButtonGemsIcon == null) return;
        RuntimeEffectSpawnParent.SetAsLastSibling();
        var effect = createRewardAnimation(RuntimeEffectSpawnParent);
        UISpace.PlaceAt((RectTransform)effect.transform, UISpace.CanvasPoint(ShopButtonGemsIcon));
        effect.Play(position, delay);
    }

    /// <summary>Ten gems spread from the canvas point and fly into the balance button; each arrival advances the count-up.</summary>
    public void PlayAddGemsAnimationAtPositionSpread(Vector2 position, float delay)
    {
        if (RuntimeEffectSpawnParent == null || ShopButtonGemsIcon == null) return;
        RuntimeEffectSpawnParent.SetAsLastSibling();
        var effect = createRewardSpreadAndMoveAnimation(RuntimeEffectSpawnParent);
        UISpace.PlaceAt((RectTransform)effect.transform, position);
        effect.transform.localScale = Vector3.one;
        effect.PlayGemsBalanceUpdateAnimation(ShopButtonGemsIcon, delay);
    }

    // ---- returning home ----

    public void OpenHomeScreenFromGameOver() => StartCoroutine(DeactivateLater(gameOverScreen));
    public void OpenHomeScreenFromPauseGame() => StartCoroutine(DeactivateLater(pauseGameScreen));

    private static IEnumerator DeactivateLater(GameObject? screen)
    {
        yield return new WaitForSeconds(0.1f);
        UIExtentions.Deactivate(screen);
    }

    // ---- other ----

    /// <summary>Lets go of what nothing references any more.</summary>
    public void ClearCache()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    public void OnSessionUpdated(SessionInfo info) => CheckForReviewAppPopupOnLauch(info.currentSessionCount);

    /// <summary>Whether the review prompt is due at this launch (it opens no dialog in this build).</summary>
    public bool CheckForReviewAppPopupOnLauch(int currentSession)
    {
        var profile = ProfileManager.Instance;
        if (profile == null) return false;
        var settings = profile.GetAppSettings();
        if (!settings.showReviewPopupOnLaunch) return false;
        if (PlayerPrefs.HasKey(AppRatedKey) && settings.neverShowReviewPopupIfRated) return false;
        if (!profile.appLaunchReviewSessions.Contains(currentSession)) return false;
        ShowReviewPopup();
        return true;
    }

    /// <summary>Whether the review prompt is due after this game over (it opens no dialog in this build).</summary>
    public bool CheckForReviewAppPopupOnGameOver(int currentGameOver)
    {
        var profile = ProfileManager.Instance;
        if (profile == null) return false;
        var settings = profile.GetAppSettings();
        if (!settings.showReviewPopupOnGameOver) return false;
        if (PlayerPrefs.HasKey(AppRatedKey) && settings.neverShowReviewPopupIfRated) return false;
        if (!profile.gameOverReviewSessions.Contains(currentGameOver)) return false;
        ShowReviewPopup();
        return true;
    }

    /// <summary>Deliberately empty: the review checks decide when a prompt is due but this build opens none.</summary>
    public void ShowReviewPopup() { }
}
