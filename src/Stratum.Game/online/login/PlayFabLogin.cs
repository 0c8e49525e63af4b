/*
 * Runs the login screen as a small event-driven flow. Start hooks the two handlers to the login
 * service's static events, and the OK button then only starts an attempt; its outcome arrives
 * later in OnLoginSuccess or OnPlayFaberror. Both handlers take down the loading tip the button
 * put up. On success the player's id and name are stored in the shared service before the
 * leaderboard is asked to authenticate.
 */
using Stratum.Backend.Api;
using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Shell;
using Stratum.Online.Leaderboard;

namespace Stratum.Online.Login;

/// <summary>
/// The leaderboard login screen: the login panel's button logs in silently; an account without a display name
/// goes on to the name entry panel, one with a name closes the screen and opens the board.
/// </summary>
public sealed class PlayFabLogin : MonoBehaviour
{
    /// <summary>
    /// Asks for the account info with the login; OnLoginSuccess reads it from the result's payload.
    /// </summary>
    public GetPlayerCombinedInfoRequestParams InfoRequestParams = new() { GetUserAccountInfo = true };
    public GameObject? loginPanel, inputDisplayNamePanel, confirmDisplayNamePanel;

    private PlayFabAuthService? service;
    /// <summary>
    /// Set once Start has hooked the handlers, so OnDestroy does not unhook what was never hooked.
    /// </summary>
    private bool subscribed;

    private PlayFabAuthService Service => service ??= PlayFabAuthService.Instance;

    protected override void Awake() => Service.RememberMe = true;

    protected override void Start()
    {
        if (subscribed) return;
        subscribed = true;
        // These events are static and outlive this screen, so they hold on to it until OnDestroy
        // removes the handlers.
        PlayFabAuthService.OnLoginSuccess += OnLoginSuccess;
        PlayFabAuthService.OnPlayFabError += OnPlayFaberror;
        Service.InfoRequestParams = InfoRequestParams;
    }

    protected override void OnDestroy()
    {
        if (!subscribed || World.Current == null) return;
        PlayFabAuthService.OnLoginSuccess -= OnLoginSuccess;
        PlayFabAuthService.OnPlayFabError -= OnPlayFaberror;
    }

    protected override void OnEnable()
    {
        // Each enabling goes back to the first step, even if the screen was last closed on the
        // name entry panel.
        loginPanel?.SetActive(true);
        inputDisplayNamePanel?.SetActive(false);
        confirmDisplayNamePanel?.SetActive(false);
    }

    public void OnOkButtonPressed()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        // Set again before each attempt, so a change made to the field since Start still takes
        // effect.
        Service.InfoRequestParams = InfoRequestParams;
        Service.Authenticate(Authtypes.Silent);
        UIController.Instance?.ShowLoadingTip();
    }

    public void OnCloseButtonPressed()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        UIExtentions.Deactivate(gameObject);
    }

    public void showInputDisplayName()
    {
        loginPanel?.SetActive(false);
        inputDisplayNamePanel?.SetActive(true);
    }

    public void OnLoginSuccess(LoginResult result)
    {
        UIController.Instance?.HideLoadingTip();
        var account = result.InfoResultPayload?.AccountInfo;
        ConsoleLog.Log(string.Format("Logged In as: {0}", result.PlayFabId));
        ConsoleLog.Log(string.Format("Logged In UserName: {0}", account?.Username ?? result.PlayFabId));
        var name = PlayFabAuthService.DisplayNameOf(result);
        // Stored before the name is checked, so the id is also there when the player goes on to
        // name entry.
        Service.playFabId = result.PlayFabId;
        if (name == null)
        {
            showInputDisplayName();
            return;
        }
        Service.tempDisplayNameId = name;
        Service.RememberMeDisplayNameId = name;
        UIExtentions.Deactivate(gameObject);
        LeaderboardManager.getInstance().Authenticate(LeaderboarMode.SHOW_BOARD, GameMode.Mode_8X8, 0);
    }

    public void OnPlayFaberror(BackendError error)
    {
        Service.ClearLoginState();
        UIController.Instance?.HideLoadingTip();
        // An unknown account ends here without log or alert, but its login state is already
        // cleared and the tip hidden.
        if (error.Error == BackendErrorCode.AccountNotFound) return;
        ConsoleLog.Log((int)error.Error + " " + error.GenerateErrorReport());
        UIController.Instance?.ShowAlertTip(OnlineText.LoginErrorLine(error));
    }
}
