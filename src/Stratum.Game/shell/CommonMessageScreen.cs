using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// The shared message dialog: an Info form with one confirm button and a Confirmation form with positive and
/// negative buttons. The buttons run the stored actions; the actions close the dialog, the buttons do not.
/// </summary>
public sealed class CommonMessageScreen : MonoBehaviour
{
    public Text? txtTitle;
    public Text? txtDescription;
    public Button? btnConfirm;
    public Button? btnPositive;
    public Button? btnNegative;
    public Text? btnConfirmText;
    public Text? btnPositiveText;
    public Text? btnNegativeText;
    public Action? OnPositiveButtonPressedAction;
    public Action? OnNegativeButtonPressedAction;
    public Action? OnConfirmButtonPressedAction;

    /// <summary>Fills the dialog from the record; an action the record lacks leaves the previous action and caption.</summary>
    public void SetDialogueInfo(CommonDialogueInfo info)
    {
        if (txtTitle != null) txtTitle.text = info.title;
        if (txtDescription != null) txtDescription.text = info.message;
        if (info.onPositiveButtonPressedAction != null)
        {
            OnPositiveButtonPressedAction = info.onPositiveButtonPressedAction;
            if (btnPositiveText != null) btnPositiveText.text = info.txtPositiveButtonText;
        }
        if (info.onNegativeButtonPressedAction != null)
        {
            OnNegativeButtonPressedAction = info.onNegativeButtonPressedAction;
            if (btnNegativeText != null) btnNegativeText.text = info.txtNegativeButtonText;
        }
        if (info.onConfirmButtonPressedAction != null)
        {
            OnConfirmButtonPressedAction = info.onConfirmButtonPressedAction;
            if (btnConfirmText != null) btnConfirmText.text = info.txtConfirmButtonText;
        }
        var isInfo = info.messageType == CommonDialogueMessageType.Info;
        btnConfirm?.gameObject.SetActive(isInfo);
        btnPositive?.gameObject.SetActive(!isInfo);
        btnNegative?.gameObject.SetActive(!isInfo);
    }

    public void OnPositiveButtonPressed() => Press(OnPositiveButtonPressedAction);
    public void OnNegativeButtonPressed() => Press(OnNegativeButtonPressedAction);
    public void OnConfirmButtonPressed() => Press(OnConfirmButtonPressedAction);

    public void OnCloseButtonPressed()
    {
        if (!InputManager.canInput(0.25f, false)) return;
        UIFeedback.PlayButtonPressEffect();
        UIExtentions.Deactivate(gameObject);
    }

    private static void Press(Action? action)
    {
        if (!InputManager.canInput(0.25f, false)) return;
        UIFeedback.PlayButtonPressEffect();
        action?.Invoke();
    }
}
