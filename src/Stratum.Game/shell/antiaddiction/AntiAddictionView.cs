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

    // Layout of the two dialogs: panel pixels from the panel's edges (y up).
    private static readonly Vector2 AskPanel = new(900, 860), TimeUpPanel = new(900, 760), TitleSize = new(760, 110);
    private static readonly Vector2 YearTextSize = new(380, 110), DialogButton = new(420, 130);
    private const float TitleY = -100, ButtonY = 110;
    private static readonly Color ErrorColor = Color.FromRgb(0xFF, 0x7A, 0x6B);

    public static AntiAddictionView Build(DesktopAntiAddictionKit kit)
    {
        var canvas = Canvas.Create("AntiAddictionCanvas", CanvasOrder);
        var view = canvas.gameObject.AddComponent<AntiAddictionView>();
        view.kit = kit;

        var ask = UIBuild.Dialog(canvas.transform, "AgeCheck", AskPanel, out var askBody);
        view.askPanel = ask.gameObject;
        UINode[] asking =
        [
            UINode.Words("Title", Anchors.Top, new Vector2(0, TitleY), TitleSize, 68, ShellArt.TextColor, bold: true, tag: "txtAgeCheckTitle"),
            UINode.Words("Prompt", Anchors.Top, new Vector2(0, -280), new Vector2(780, 220), 44, ShellArt.DimText, tag: "txtAgeCheckPrompt"),
            new UINode
            {
                // The year field: its text fits the field exactly (no best fit).
                Name = "Year", Offset = new Vector2(0, -40), Size = new Vector2(420, 130), Sprite = ShellArt.Pill,
                Children =
                [
                    UINode.Words("Text", Anchors.Center, Vector2.zero, YearTextSize, 64, ShellArt.TextColor, bold: true) with { BestFit = false },
                    UINode.Words("Placeholder", Anchors.Center, Vector2.zero, YearTextSize, 48, ShellArt.DimText, tag: "txtAgeCheckHint"),
                ],
            },
            UINode.Words("Error", Anchors.Center, new Vector2(0, -150), new Vector2(780, 70), 40, ErrorColor),
            UINode.LabelledButton("Confirm", Anchors.Bottom, new Vector2(0, ButtonY), DialogButton, ShellArt.ButtonGreen, "txtOK"),
        ];
        foreach (var node in asking) node.Build(askBody);
        var fieldRect = (RectTransform)askBody.Part("Year").transform;
        view.yearField = fieldRect.gameObject.AddComponent<InputField>();
        view.yearField.textComponent = fieldRect.Part<Text>("Text");
        view.yearField.placeholder = fieldRect.Part<Text>("Placeholder");
        view.yearField.characterLimit = 4;
        view.askError = askBody.Part<Text>("Error");
        view.confirmYear = askBody.Part<Button>("Confirm");
        view.confirmYear.onClick.AddListener(view.OnConfirmYear);
        ask.gameObject.SetActive(false);

        var up = UIBuild.Dialog(canvas.transform, "PlayTimeUp", TimeUpPanel, out var upBody);
        view.timeUpPanel = up.gameObject;
        UINode[] timeUp =
        [
            UINode.Words("Title", Anchors.Top, new Vector2(0, TitleY), TitleSize, 64, ShellArt.TextColor, bold: true),
            UINode.Words("Message", Anchors.Center, new Vector2(0, 40), new Vector2(780, 320), 44, ShellArt.DimText),
            UINode.LabelledButton("Ok", Anchors.Bottom, new Vector2(0, ButtonY), DialogButton, ShellArt.Button, "txtOK"),
        ];
        foreach (var node in timeUp) node.Build(upBody);
        view.timeUpTitle = upBody.Part<Text>("Title");
        view.timeUpMessage = upBody.Part<Text>("Message");
        view.timeUpOk = upBody.Part<Button>("Ok");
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
