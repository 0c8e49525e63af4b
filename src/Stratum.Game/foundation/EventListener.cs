using Stratum.Engine;

namespace Stratum.Foundation;

/// <summary>
/// Relays an interface element's pointer and selection notifications to callbacks set from code, and signals a
/// press held longer than <see cref="durationThreshold"/> through <see cref="onRepeat"/> (true once per press,
/// false when the press ends by release or by leaving the element). Attach with <see cref="Get(GameObject)"/>.
/// </summary>
public sealed class EventListener : MonoBehaviour,
    IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void VoidDelegate(GameObject go);

    public delegate void EventDelegate(PointerEventData eventData);

    public delegate void BaseEventDelegate(SelectEventData eventData);

    /// <summary>What a selection notification carries: the element selected or deselected.</summary>
    public sealed class SelectEventData
    {
        public GameObject? selectedObject { get; init; }
    }

    public EventDelegate? onClick;
    public EventDelegate? onEnter;
    public EventDelegate? onExit;
    public EventDelegate? onDown;
    public EventDelegate? onUp;
    public EventDelegate? onDrag;
    public EventDelegate? onBeginDrag;
    public EventDelegate? onEndDrag;
    public EventDelegate? onDrop;
    public EventDelegate? onScroll;
    public BaseEventDelegate? onSelect;
    public BaseEventDelegate? onDeselect;
    public Action<bool>? onRepeat;

    /// <summary>Seconds a press must be held before the held signal.</summary>
    public float durationThreshold = 0.05f;

    public bool isPointerDown { get; private set; }

    public bool longPressTriggered { get; private set; }

    /// <summary>Running time (unscaled seconds since start) when the current press began.</summary>
    public float timePressStarted { get; private set; }

    /// <summary>The element's relay, attached first if it has none.</summary>
    public static EventListener Get(GameObject element) => element.GetComponent<EventListener>() ?? element.AddComponent<EventListener>();

    /// <summary>The relay of the component's element, attached first if it has none.</summary>
    public static EventListener Get(Component element) => Get(element.gameObject);

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(eventData);

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData)
    {
        onExit?.Invoke(eventData);
        EndPress();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        onDown?.Invoke(eventData);
        timePressStarted = Time.realtimeSinceStartup;
        isPointerDown = true;
        longPressTriggered = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        onUp?.Invoke(eventData);
        EndPress();
    }

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData);

    /// <summary>Relays a drop on the element (the engine's event system does not send drops; a caller may).</summary>
    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(eventData);

    /// <summary>Relays a scroll over the element (the engine's event system does not send scrolls; a caller may).</summary>
    public void OnScroll(PointerEventData eventData) => onScroll?.Invoke(eventData);

    /// <summary>Relays the element's selection (the engine's event system has no selection; a caller may send it).</summary>
    public void OnSelect(SelectEventData eventData) => onSelect?.Invoke(eventData);

    /// <summary>Relays the element's deselection.</summary>
    public void OnDeselect(SelectEventData eventData) => onDeselect?.Invoke(eventData);

    protected override void Update()
    {
        if (!isPointerDown || longPressTriggered) return;
        if (Time.realtimeSinceStartup - timePressStarted <= durationThreshold) return;
        longPressTriggered = true;
        onRepeat?.Invoke(true);
    }

    private void EndPress()
    {
        if (onRepeat != null && isPointerDown) onRepeat(false);
        isPointerDown = false;
    }
}
