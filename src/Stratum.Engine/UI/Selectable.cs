namespace Stratum.Engine;

/// <summary>Base of elements the player can press: interactable state and the tint of its target graphic.</summary>
public abstract class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public bool interactable { get; set; } = true;
    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.white;
    public Color pressedColor { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);
    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>The hover look: brighter than the graphic's own colour (the renderer clamps each channel at 1).</summary>
    public Color highlightedColor { get; set; } = new(1.18f, 1.18f, 1.18f, 1f);
    public bool isPressed { get; private set; }
    /// <summary>A resting mouse is over the element (desktop); set by the event system.</summary>
    public bool isHighlighted { get; internal set; }

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    /// <summary>Interactable itself and under no canvas group that turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>The multiplier the renderer applies to the target graphic for the current state.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledColor : isPressed ? pressedColor : isHighlighted ? highlightedColor : normalColor;

    public virtual void OnPointerDown(PointerEventData e) => isPressed = IsInteractable();
    public virtual void OnPointerUp(PointerEventData e) => isPressed = false;
    public virtual void OnPointerExit(PointerEventData e) => isPressed = false;

    protected internal override void OnDisable() => isPressed = isHighlighted = false;
}

/// <summary>A push button: a press and release on it calls <see cref="onClick"/> while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    protected internal override void OnCloned() => onClick = onClick.Copy();
}

/// <summary>An on/off switch; toggles in a group act as radio buttons.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on;

    public UIEvent<bool> onValueChanged { get; private set; } = new();
    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic { get; set; }
    public ToggleGroup? group { get; set; }

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the value without calling the listeners (restoring stored settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (on == value) { ApplyGraphic(); return; }
        on = value;
        ApplyGraphic();
        if (on) group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(on);
    }

    private void ApplyGraphic()
    {
        if (graphic != null) graphic.gameObject.SetActive(on);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (group != null && on && !group.allowSwitchOff) return;
        isOn = !on;
    }

    protected internal override void OnCloned() => onValueChanged = onValueChanged.Copy();
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();
    public bool allowSwitchOff { get; set; }

    public void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
        t.group = this;
    }

    internal void NotifyOn(Toggle t)
    {
        foreach (var other in toggles)
            if (other != t && other.isOn) other.isOn = false;
    }
}
