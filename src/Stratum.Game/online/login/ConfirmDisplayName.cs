/*
 * Receives the chosen name through setInputName, reads it back from the input field on
 * confirmation and sends it to the back-end. Either answer closes both this panel and the
 * leaderBoardLogin screen. Success also records the name in PlayFabAuthService and goes on to
 * LeaderboardManager.Authenticate, while failure ends in an alert. Closing the panel sends nothing
 * and returns to the name entry panel.
 */
using Stratum.Backend.Api;
using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Shell;
using Stratum.Online.Client;
using Stratum.Online.Leaderboard;

namespace Stratum.Online.Login;

/// <summary>The confirmation panel: shows the chosen name and stores it on the back-end as the account's display name.</summary>
public sealed class ConfirmDisplayName : MonoBehaviour
{
    public InputDisplayName? inputDisplayName;
    public InputField? nameInputField;

    /// <summary>
    /// True from the send until an answer handler runs; both handlers must clear it, or later
    /// presses would be dropped.
    /// </summary>
    private bool sending;

    protected override void Awake() => nameInputField ??= GetComponentInChildren<InputField>(includeInactive: true);

    public void setInputName(string name)
    {
        if (nameInputField != null) nameInputField.text = name;
    }

    public void ConfirmtDisplayNameOK()
    {
        if (!InputManager.canInput(0.25f)) return;
        // A missing field counts as empty text, so it ends in the toast just as a name of only
        // spaces does.
        var name = (nameInputField?.text ?? "").Trim();
        if (name.Length == 0)
        {
            Toast.ShowMessage(OnlineText.Get(OnlineText.EnterNickname), 1.5f);
            return;
        }
        SubmitNameButton(name);
    }

    public void ConfirmtDisplayNameClose()
    {
        gameObject.SetActive(false);
        inputDisplayName?.gameObject.SetActive(true);
    }

    /// <summary>Sends the name; a second press while the answer is outstanding sends nothing more.</summary>
    public void SubmitNameButton(string name)
    {
        if (sending) return;
        // Set before the call because a refusal runs OnPlayFaberror inside the catch; set
        // afterwards, it would stay true.
        sending = true;
        try
        {
            OnlineWorld.Current.Client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, OnDisplayNameUpdate, OnPlayFaberror);
        }
        catch (BackendClientException e)
        {
            // A thrown refusal is passed on as a failed answer, which resets the flag and shows
            // the alert.
            OnPlayFaberror(new BackendError(BackendErrorCode.NotAuthenticated, e.Message, httpCode: 0));
        }
    }

    public void OnDisplayNameUpdate(UpdateUserTitleDisplayNameResult result)
    {
        sending = false;
        gameObject.SetActive(false);
        UIExtentions.Deactivate(UIController.Instance?.leaderBoardLogin);
        ConsoleLog.Log("Update display name!" + result.DisplayName);
        var auth = PlayFabAuthService.Instance;
        // This copy lasts for the run; the next line stores the name in PlayerPrefs, with null as
        // "".
        auth.tempDisplayNameId = result.DisplayName;
        auth.RememberMeDisplayNameId = result.DisplayName ?? "";
        auth.firstDisplay = true;
        LeaderboardManager.getInstance().Authenticate(LeaderboarMode.SHOW_BOARD, GameMode.Mode_8X8, 0);
    }

    public void OnPlayFaberror(BackendError error)
    {
        sending = false;
        gameObject.SetActive(false);
        UIExtentions.Deactivate(UIController.Instance?.leaderBoardLogin);
        // Codes without a tag, such as NotAuthenticated, fall back to the untranslated ErrorName
        // in the alert.
        var tag = error.Error switch
        {
            BackendErrorCode.AccountNotFound => "txtNameNotFound",
            BackendErrorCode.InvalidEmailAddress => "txtNameInvalidEmail",
            BackendErrorCode.InvalidPassword => "txtNameInvalidPassword",
            BackendErrorCode.NameNotAvailable => "txtNameNotAvailable",
            BackendErrorCode.InvalidEmailOrPassword => "txtNameInvalidEmailOrPassword",
            _ => null,
        };
        var message = tag == null ? error.ErrorName : OnlineText.Get(tag);
        ConsoleLog.Log((int)error.Error + " " + error.GenerateErrorReport());
        UIController.Instance?.ShowAlertTip(OnlineText.Get(OnlineText.CreateNicknameFailed) + message);
    }
}
