namespace Stratum.Engine;

/// <summary>What an interface element learns about a touch: the finger, where it is and where it went down.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; init; }
    public Vector2 position { get; set; }
    public Vector2 pressPosition { get; init; }
    public Vector2 delta { get; set; }
    public float scrollDelta { get; set; }
    public bool dragging { get; set; }
    /// <summary>The element the press landed on (its handler object), if any.</summary>
    public GameObject? pointerPress { get; set; }
    /// <summary>The object under the pointer now.</summary>
    public GameObject? pointerCurrentRaycast { get; set; }
    public bool eligibleForClick { get; set; } = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse wheel over an element: <see cref="PointerEventData.scrollDelta"/> notches, positive away from the user.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
