/*
 * Collects the texts, the form and the callbacks of one message dialog, then displays it. Callers
 * chain the setters, which all change the same object, and end with Show, which opens the screen
 * held by UIController and passes this record to its CommonMessageScreen. Nothing is validated
 * here; the screen picks its buttons from messageType and skips actions that are null.
 */
namespace Stratum.Shell;

/// <summary>
/// Info shows the confirm button alone, Confirmation the positive and negative pair. Info is 0, so
/// a record without SetMessageType uses that form.
/// </summary>
public enum CommonDialogueMessageType { Info = 0, Confirmation = 1 }

/// <summary>Builder of the shared message dialog: every setter stores its value and returns the same record.</summary>
public sealed class CommonDialogueInfo
{
    public CommonDialogueMessageType messageType;
    public string title = "";
    public string message = "";
    public string txtConfirmButtonText = "";
    public string txtPositiveButtonText = "";
    public string txtNegativeButtonText = "";
    /// <summary>
    /// A caption is applied only together with its action: with a null action the screen keeps the
    /// previous dialog's action and caption.
    /// </summary>
    public Action? onPositiveButtonPressedAction;
    public Action? onNegativeButtonPressedAction;
    public Action? onConfirmButtonPressedAction;

    public CommonDialogueInfo SetTitle(string value) { title = value; return this; }
    public CommonDialogueInfo SetMessage(string value) { message = value; return this; }
    public CommonDialogueInfo SetMessageType(CommonDialogueMessageType value) { messageType = value; return this; }
    public CommonDialogueInfo SetConfirmButtonText(string value) { txtConfirmButtonText = value; return this; }
    public CommonDialogueInfo SetPositiveButtomText(string value) { txtPositiveButtonText = value; return this; }
    public CommonDialogueInfo SetNegativeButtonText(string value) { txtNegativeButtonText = value; return this; }
    public CommonDialogueInfo SetOnConfirmButtonClickListener(Action? value) { onConfirmButtonPressedAction = value; return this; }
    public CommonDialogueInfo SetOnPositiveButtonClickListener(Action? value) { onPositiveButtonPressedAction = value; return this; }
    public CommonDialogueInfo SetOnNegativeButtonClickListener(Action? value) { onNegativeButtonPressedAction = value; return this; }

    /// <summary>Opens the shared message dialog (pushed on the screen stack) and hands it this record.</summary>
    public void Show()
    {
        // Throws before any screen has been touched.
        var controller = UIController.Instance ?? throw new InvalidOperationException("the shared message dialog needs a UIController");
        UIExtentions.Activate(controller.commonMessageScreen, true);
        controller.commonMessageScreen?.GetComponent<CommonMessageScreen>()?.SetDialogueInfo(this);
    }
}
