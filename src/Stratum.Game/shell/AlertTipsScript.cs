using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>The alert overlay: a message with an OK button, or with yes/no buttons and their callbacks.</summary>
public sealed class AlertTipsScript : MonoBehaviour
{
    public Text? txtTips;
    public GameObject? NoButton;
    public Text? YesButtonDesc;
    public Text? NoButtonDesc;
    /// <summary>The yes button; it moves to the centre when the no button is hidden.</summary>
    public RectTransform? YesButton;
    public float twoButtonOffset = 190f;
    public Action? _yesHandle;
    public Action? _noHandle;

    /// <summary>One-button form: the message and the localised "txtOK"; no callbacks.</summary>
    public void showTips(string tips)
    {
        if (txtTips != null) txtTips.text = tips;
        if (YesButtonDesc != null) YesButtonDesc.text = LocalizationManager.Text("txtOK");
        NoButton?.SetActive(false);
        PlaceYes(0f);
        _yesHandle = null;
        _noHandle = null;
    }

    /// <summary>Two-button form with the given captions and callbacks.</summary>
    public void showTipsWithNo(string tips, string yesDesc, string NoDesc, Action? yesHandle, Action? noHandle)
    {
        if (txtTips != null) txtTips.text = tips;
        if (YesButtonDesc != null) YesButtonDesc.text = yesDesc;
        if (NoButtonDesc != null) NoButtonDesc.text = NoDesc;
        _yesHandle = yesHandle;
        _noHandle = noHandle;
        NoButton?.SetActive(true);
        PlaceYes(twoButtonOffset);
    }

    private void PlaceYes(float x)
    {
        if (YesButton != null) YesButton.anchoredPosition = new Vector2(x, YesButton.anchoredPosition.y);
    }

    public void OnOkButtonPressed() => Close(ref _yesHandle);
    public void OnNoButtonPressed() => Close(ref _noHandle);

    private void Close(ref Action? handle)
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        UIExtentions.Deactivate(gameObject);
        var call = handle;
        handle = null;
        call?.Invoke();
    }
}
