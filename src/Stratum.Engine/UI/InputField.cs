namespace Stratum.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; while focused it takes typed text ('\b' deletes, enter ends the
/// edit); a press elsewhere ends the edit too. Text beyond <see cref="characterLimit"/> is dropped.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string value = "";

    public UIEvent<string> onValueChanged { get; private set; } = new();
    public UIEvent<string> onEndEdit { get; private set; } = new();
    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    /// <summary>0 means no limit.</summary>
    public int characterLimit { get; set; }
    public bool isFocused { get; private set; }

    public string text
    {
        get => value;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string text) => SetText(text, notify: false);

    private void SetText(string text, bool notify)
    {
        text ??= "";
        if (characterLimit > 0 && text.Length > characterLimit) text = text[..characterLimit];
        if (text == value) { Refresh(); return; }
        value = text;
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = value + (isFocused ? "|" : "");
        if (placeholder != null) placeholder.enabled = value.Length == 0 && !isFocused;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) ActivateInputField();
    }

    public void ActivateInputField()
    {
        isFocused = true;
        EventSystem.SetFocused(this);
        Refresh();
    }

    /// <summary>Ends editing (calls onEndEdit with the text) if it was focused.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        Refresh();
        onEndEdit.Invoke(value);
    }

    protected internal override void Update()
    {
        if (!isFocused) return;
        var typed = Input.inputString;
        if (typed.Length == 0) return;
        var s = value;
        foreach (var ch in typed)
        {
            if (ch == '\b') { if (s.Length > 0) s = s[..^1]; }
            else if (ch is '\n' or '\r') { SetText(s, notify: true); DeactivateInputField(); return; }
            else if (!char.IsControl(ch)) s += ch;
        }
        SetText(s, notify: true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void OnCloned()
    {
        onValueChanged = onValueChanged.Copy();
        onEndEdit = onEndEdit.Copy();
    }
}
