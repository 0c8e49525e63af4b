using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Ads;

/// <summary>
/// The ad-break reward screen: while shown, the gems balance button is shown and ten gems spread from
/// <see cref="rewardAnimPosition"/> into it (after 0.2 s); its close and OK buttons close it.
/// </summary>
public sealed class AdBreakRewardScreen : MonoBehaviour
{
    public const string ScreenName = "AdBreakRewardScreen";
    public const int RewardGems = 30;
    public const float GemsDelay = 0.2f;

    public Transform? rewardAnimPosition;

    protected override void OnEnable()
    {
        var ui = UIController.Instance;
        if (ui == null) return;
        ui.EnableCurrencyBalanceButton();
        StartCoroutine(OverTheScreen(ui));
    }

    // Opening a screen puts it in front of its siblings after OnEnable: one frame later the balance button and the
    // flying gems go in front of it.
    private System.Collections.IEnumerator OverTheScreen(UIController ui)
    {
        yield return null;
        ui.currencyBalanceButton?.transform.SetAsLastSibling();
        if (rewardAnimPosition != null) ui.PlayAddGemsAnimationAtPositionSpread(UISpace.CanvasPoint(rewardAnimPosition), Math.Max(0f, GemsDelay - Time.deltaTime));
    }

    protected override void OnDisable() => UIController.Instance?.DisableCurrencyBalanceButton();

    public void OnCloseButtonPressed()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        UIExtentions.Deactivate(gameObject);
    }
}

/// <summary>The advertising-consent dialog ("ConsentSetting"): Allow and Decline store the answer through the facade and close it.</summary>
public sealed class ConsentScreen : MonoBehaviour
{
    public void OnAllowButtonPressed() => Answer(true);
    public void OnDeclineButtonPressed() => Answer(false);

    private void Answer(bool allowed)
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        AdManager.Instance?.SetConsentStatus(allowed);
        UIExtentions.Deactivate(gameObject);
    }
}

/// <summary>Builds the advertising screens on the shell's canvas and hands them to the screen controller.</summary>
public static class AdScreens
{
    public sealed class Built
    {
        public ConsentScreen consent = null!;
        public Button allow = null!, decline = null!;
        public AdBreakRewardScreen adBreak = null!;
        public Button adBreakOk = null!, adBreakClose = null!;
    }

    // Layout of the two dialogs: panel pixels from the panel's centre (y up).
    private static readonly Vector2 ConsentPanel = new(900, 900), AdBreakPanel = new(840, 820);
    private static readonly Vector2 AnswerButton = new(360, 130), OkButton = new(380, 130);
    private const float AnswerX = 200, AnswerY = -300, CloseSize = 90;

    public static Built Build(UIController ui)
    {
        var canvas = ui.UICanvas?.transform ?? throw new InvalidOperationException("AdScreens: the screen controller has no canvas");
        var b = new Built();

        var consentRoot = UIBuild.Dialog(canvas, UIController.ConsentSettingName, ConsentPanel, out var panel);
        b.consent = consentRoot.gameObject.AddComponent<ConsentScreen>();
        UINode[] consent =
        [
            UINode.Words("Title", Anchors.Center, new Vector2(0, 340), new Vector2(760, 110), 66, ShellArt.TextColor, bold: true, tag: "txtConsentTitle"),
            UINode.Words("Message", Anchors.Center, new Vector2(0, 60), new Vector2(780, 380), 46, ShellArt.DimText, tag: "txtConsentMessage"),
            UINode.LabelledButton("Allow", Anchors.Center, new Vector2(AnswerX, AnswerY), AnswerButton, ShellArt.ButtonGreen, "txtConsentAllow"),
            UINode.LabelledButton("Decline", Anchors.Center, new Vector2(-AnswerX, AnswerY), AnswerButton, ShellArt.ButtonGray, "txtConsentDecline"),
        ];
        foreach (var node in consent) node.Build(panel);
        b.allow = panel.Part<Button>("Allow");
        b.decline = panel.Part<Button>("Decline");
        b.allow.onClick.AddListener(b.consent.OnAllowButtonPressed);
        b.decline.onClick.AddListener(b.consent.OnDeclineButtonPressed);
        consentRoot.gameObject.AddComponent<DialogAnswer>().button = b.decline;
        consentRoot.gameObject.SetActive(false);
        ui.consentScreen = consentRoot.gameObject;

        var breakRoot = UIBuild.Dialog(canvas, AdBreakRewardScreen.ScreenName, AdBreakPanel, out var breakPanel);
        // Built hidden: being shown is what shows the balance (and hiding it hides the balance, also the home screen's).
        breakRoot.gameObject.SetActive(false);
        b.adBreak = breakRoot.gameObject.AddComponent<AdBreakRewardScreen>();
        UINode[] adBreak =
        [
            UINode.Words("Title", Anchors.Center, new Vector2(0, 300), new Vector2(680, 110), 64, ShellArt.TextColor, bold: true, tag: "txtAdBreakTitle"),
            UINode.Picture("RewardGem", ShellArt.Gem, Anchors.Center, new Vector2(0, 70), new Vector2(220, 220)),
            UINode.Words("Amount", Anchors.Center, new Vector2(0, -110), new Vector2(600, 100), 64, ShellArt.Accent, bold: true),
            UINode.LabelledButton("OK", Anchors.Center, new Vector2(0, -280), OkButton, ShellArt.ButtonGreen, "txtOK"),
            UINode.IconButton("Close", Anchors.Center, new Vector2(355, 345), CloseSize, ShellArt.Close),
        ];
        foreach (var node in adBreak) node.Build(breakPanel);
        b.adBreak.rewardAnimPosition = breakPanel.Part("RewardGem").transform;
        // The amount is a formatted caption: the tag's text with the reward filled in.
        var amountText = breakPanel.Part("Amount").AddComponent<LocalizedTextFormatted>();
        amountText.txtTag = "txtAdBreakReward";
        amountText.formattedValue1 = AdBreakRewardScreen.RewardGems.ToString(System.Globalization.CultureInfo.InvariantCulture);
        amountText.Refresh();
        b.adBreakOk = breakPanel.Part<Button>("OK");
        b.adBreakClose = breakPanel.Part<Button>("Close");
        b.adBreakOk.onClick.AddListener(b.adBreak.OnCloseButtonPressed);
        b.adBreakClose.onClick.AddListener(b.adBreak.OnCloseButtonPressed);
        breakRoot.gameObject.SetActive(false);
        ui.adBreakRewardScreen = breakRoot.gameObject;
        return b;
    }
}
