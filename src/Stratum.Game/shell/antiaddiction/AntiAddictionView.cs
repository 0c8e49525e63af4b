using Stratum.Engine;

namespace Stratum.Shell.AntiAddiction;

/// <summary>
/// The desktop kit's own dialogs, on a canvas above the game's (below short messages): the year-of-birth question
/// and the notice that today's play time is used up. It also feeds the kit its running time each frame and has it
/// write the day's count when the window loses focus or the game quits.
/// </summary>
public sealed class AntiAddictionView : MonoBehaviour
{
    public const int CanvasOrder = 35;

    public DesktopAntiAddictionKit kit = null!;
    public GameObject askPanel = null!, timeUpPanel = null!;
    public InputField yearField = null!;
    public Text askError = null!, timeUpTitle = null!, timeUpMessage = null!;
    public Button confirmYear = null!, timeUpOk = null!;
    public bool asking;
    private Action? onTimeUpConfirmed;
    private int firstYear, lastYear;

    public static AntiAddictionView Build(DesktopAntiAddictionKit kit)
    {
        var canvas = Canvas.Create("AntiAddictionCanvas", CanvasOrder);
        var view = canvas.gameObject.AddComponent<AntiAddictionView>();
        view.kit = kit;

        var ask = UIBuild.Dialog(canvas.transform, "AgeCheck", new Vector2(900, 860), out var askBody);
        view.askPanel = ask.gameObject;
        UIBuild.TaggedText(askBody, "Title", "txtAgeCheckTitle", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(760, 110), 68, ShellArt.TextColor, bold: true);
        UIBuild.TaggedText(askBody, "Prompt", "txtAgeCheckPrompt", new Vector2(0.5f, 1), new Vector2(0, -280), new Vector2(780, 220), 44, ShellArt.DimText);
        var fieldRect = UIBuild.Rect(askBody, "Year", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(420, 130));
        UIBuild.Image(fieldRect, ShellArt.Pill);
        view.yearField = fieldRect.gameObject.AddComponent<InputField>();
        view.yearField.textComponent = UIBuild.Text(fieldRect, "Text", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(380, 110), 64, ShellArt.TextColor, bold: true);
        view.yearField.textComponent.bestFit = false;
        view.yearField.placeholder = UIBuild.TaggedText(fieldRect, "Placeholder", "txtAgeCheckHint", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(380, 110), 48, ShellArt.DimText);
        view.yearField.characterLimit = 4;
        view.askError = UIBuild.Text(askBody, "Error", new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(780, 70), 40, Color.FromRgb(0xFF, 0x7A, 0x6B));
        view.confirmYear = UIBuild.Button(askBody, "Confirm", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 130), ShellArt.ButtonGreen, "txtOK", out _);
        view.confirmYear.onClick.AddListener(view.OnConfirmYear);
        ask.gameObject.SetActive(false);

        var up = UIBuild.Dialog(canvas.transform, "PlayTimeUp", new Vector2(900, 760), out var upBody);
        view.timeUpPanel = up.gameObject;
        view.timeUpTitle = UIBuild.Text(upBody, "Title", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(760, 110), 64, ShellArt.TextColor, bold: true);
        view.timeUpMessage = UIBuild.Text(upBody, "Message", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(780, 320), 44, ShellArt.DimText);
        view.timeUpOk = UIBuild.Button(upBody, "Ok", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 130), ShellArt.Button, "txtOK", out _);
        view.timeUpOk.onClick.AddListener(view.OnTimeUpOk);
        up.gameObject.SetActive(false);
        return view;
    }

    /// <summary>Shows the year question; only years from <paramref name="first"/> to <paramref name="last"/> are taken.</summary>
    public void AskBirthYear(int first, int last)
    {
        (firstYear, lastYear) = (first, last);
        asking = true;
        askError.text = "";
        yearField.SetTextWithoutNotify("");
        askPanel.SetActive(true);
        yearField.ActivateInputField();
    }

    /// <summary>Shows the notice; its button calls <paramref name="confirmed"/> once.</summary>
    public void ShowTimeUp(string title, string message, Action confirmed)
    {
        askPanel.SetActive(false);
        asking = false;
        timeUpTitle.text = title;
        timeUpMessage.text = message;
        onTimeUpConfirmed = confirmed;
        timeUpPanel.SetActive(true);
    }

    private void OnConfirmYear()
    {
        if (!asking) return;
        askPanel.SetActive(false);
        asking = false;
        if (kit.SubmitBirthYear(yearField.text)) return;
        asking = true;
        askPanel.SetActive(true);
        // A refused year is cleared so the next one can be typed straight away (the field takes four characters).
        yearField.SetTextWithoutNotify("");
        yearField.ActivateInputField();
        askError.text = LocalizationManager.Text("txtAgeCheckInvalid")
            .Replace("{0}", firstYear.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", lastYear.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private void OnTimeUpOk()
    {
        var confirmed = onTimeUpConfirmed;
        onTimeUpConfirmed = null;
        confirmed?.Invoke();
    }

    protected override void Update() => kit.Tick(Time.unscaledDeltaTime, Application.isFocused);

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) kit.Save();
    }

    protected override void OnApplicationQuit() => kit.Save();
}
