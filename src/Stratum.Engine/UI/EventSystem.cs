namespace Stratum.Engine;

/// <summary>
/// Routes this frame's touches to interface elements: the topmost touch target under a finger receives the press,
/// drag and release; a release over the pressed element is a click. Runs right after input sampling, before Update.
/// </summary>
public static class EventSystem
{
    /// <summary>Pixels a finger must travel before a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    internal sealed class State
    {
        public readonly Dictionary<int, PointerEventData> pointers = new();
        public readonly Dictionary<int, GameObject?> dragTargets = new();
        public readonly Dictionary<int, GameObject?> hovered = new();
        public readonly HashSet<int> overUi = new();
        public InputField? focused;
        public Selectable? highlighted;
    }

    // Each world's pointers, in the world's services: a process-wide table of worlds was shared by every test's world
    // and made objects in a frame when another thread changed it.
    private static State StateOf(World w) => w.Services.GetOrAdd(static () => new State());

    /// <summary>True when the finger (as of this frame) is over, or went down on, an interface touch target.</summary>
    public static bool IsPointerOverGameObject(int fingerId = 0) => World.Current != null && StateOf(World.Current).overUi.Contains(fingerId);

    internal static void SetFocused(InputField field)
    {
        var s = StateOf(World.Require());
        if (s.focused != null && s.focused != field) s.focused.DeactivateInputField();
        s.focused = field;
    }

    internal static void Process(World world)
    {
        var s = StateOf(world);
        s.overUi.Clear();
        var touches = world.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var hit = Raycast(world, touch.position);
            if (hit != null) s.overUi.Add(touch.fingerId);
            switch (touch.phase)
            {
                case TouchPhase.Began: Press(s, touch, hit); break;
                case TouchPhase.Moved: Move(s, touch, hit); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled: Release(s, touch, hit); break;
            }
        }
        if (world.Input.ScrollDelta != 0f && Raycast(world, world.Input.ScrollPosition) is { } under && HandlerObject<IScrollHandler>(under) is { } target)
        {
            var wheel = new PointerEventData { pointerId = -1, position = world.Input.ScrollPosition, pressPosition = world.Input.ScrollPosition, scrollDelta = world.Input.ScrollDelta, pointerCurrentRaycast = under };
            Each<IScrollHandler>(target, wheel, static (h, d) => h.OnScroll(d));
        }
        Highlight(s, world);
    }

    // The element under a resting mouse shows its hover look; a touch in progress or a pointer off screen shows none.
    private static void Highlight(State s, World world)
    {
        Selectable? under = null;
        if (world.Input.Touches.Count == 0 && world.Input.HoverPosition is { } p && Raycast(world, p) is { } hit)
            under = HandlerObject<Selectable>(hit)?.GetComponent<Selectable>();
        if (ReferenceEquals(under, s.highlighted)) return;
        if (s.highlighted != null) s.highlighted.isHighlighted = false;
        s.highlighted = under;
        if (under != null) under.isHighlighted = true;
    }

    private static void Press(State s, Touch touch, GameObject? hit)
    {
        if (s.focused != null && (hit == null || Handler<InputField>(hit) != s.focused))
        {
            s.focused.DeactivateInputField();
            s.focused = null;
        }
        var e = new PointerEventData { pointerId = touch.fingerId, position = touch.position, pressPosition = touch.position, pointerCurrentRaycast = hit };
        s.pointers[touch.fingerId] = e;
        if (hit == null) return;
        var down = HandlerObject<IPointerDownHandler>(hit);
        var click = HandlerObject<IPointerClickHandler>(hit);
        e.pointerPress = down ?? click;
        if (down != null) Each<IPointerDownHandler>(down, e, static (h, d) => h.OnPointerDown(d));
        s.dragTargets[touch.fingerId] = HandlerObject<IDragHandler>(hit);
        s.hovered[touch.fingerId] = hit;
    }

    private static void Move(State s, Touch touch, GameObject? hit)
    {
        if (!s.pointers.TryGetValue(touch.fingerId, out var e)) return;
        e.delta = touch.deltaPosition;
        e.position = touch.position;
        e.pointerCurrentRaycast = hit;
        if (e.pointerPress != null) s.overUi.Add(touch.fingerId);

        var previous = s.hovered.GetValueOrDefault(touch.fingerId);
        if (previous != null && previous != hit && e.pointerPress != null && !IsUnder(hit, e.pointerPress))
            Each<IPointerExitHandler>(e.pointerPress, e, static (h, d) => h.OnPointerExit(d));
        s.hovered[touch.fingerId] = hit;

        var dragTarget = s.dragTargets.GetValueOrDefault(touch.fingerId);
        if (dragTarget == null) return;
        if (!e.dragging && (touch.position - e.pressPosition).magnitude >= DragThreshold)
        {
            e.dragging = true;
            if (dragTarget != e.pointerPress) e.eligibleForClick = false;
            Each<IBeginDragHandler>(dragTarget, e, static (h, d) => h.OnBeginDrag(d));
        }
        if (e.dragging) Each<IDragHandler>(dragTarget, e, static (h, d) => h.OnDrag(d));
    }

    private static void Release(State s, Touch touch, GameObject? hit)
    {
        if (!s.pointers.Remove(touch.fingerId, out var e)) return;
        e.position = touch.position;
        e.pointerCurrentRaycast = hit;
        if (e.pointerPress != null) s.overUi.Add(touch.fingerId);
        if (e.pointerPress != null)
        {
            Each<IPointerUpHandler>(e.pointerPress, e, static (h, d) => h.OnPointerUp(d));
            var clickTarget = hit == null ? null : HandlerObject<IPointerClickHandler>(hit);
            if (touch.phase == TouchPhase.Ended && e.eligibleForClick && clickTarget != null && clickTarget == e.pointerPress)
                Each<IPointerClickHandler>(clickTarget, e, static (h, d) => h.OnPointerClick(d));
        }
        var dragTarget = s.dragTargets.GetValueOrDefault(touch.fingerId);
        if (dragTarget != null && e.dragging) Each<IEndDragHandler>(dragTarget, e, static (h, d) => h.OnEndDrag(d));
        s.dragTargets.Remove(touch.fingerId);
        s.hovered.Remove(touch.fingerId);
    }

    private static bool IsUnder(GameObject? obj, GameObject ancestor)
    {
        for (var t = obj?.transform; t != null; t = t.parent)
            if (t.gameObject == ancestor) return true;
        return false;
    }

    private static GameObject? HandlerObject<T>(GameObject hit) where T : class
    {
        for (var t = hit.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is T && c is Behaviour { isActiveAndEnabled: true }) return t.gameObject;
        return null;
    }

    private static T? Handler<T>(GameObject hit) where T : class
    {
        var go = HandlerObject<T>(hit);
        return go?.GetComponent<T>();
    }

    // The event travels as an argument: a lambda over it would be made at every call (every frame of a drag).
    private static void Each<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        foreach (var c in go.components.ToArray())
        {
            if (c is not T h || c is not Behaviour { isActiveAndEnabled: true }) continue;
            // A failing handler is reported like any component callback; the other handlers and the frame go on.
            try { call(h, e); }
            catch (Exception x) { go.world.ReportException(x, c); }
        }
    }

    /// <summary>The topmost interface touch target under a screen point, or null.</summary>
    public static GameObject? Raycast(World world, Vector2 point)
    {
        GameObject? best = null;
        var bestOrder = int.MinValue;
        // Indexed: runs every frame for the hover; an interface's enumerator would be an allocation each time.
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.activeSelf) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas == null || !canvas.enabled) continue;
            if (best != null && canvas.sortingOrder < bestOrder) continue;
            var hit = HitIn(root, point, blocked: false);
            if (hit != null && (best == null || canvas.sortingOrder >= bestOrder))
            {
                best = hit;
                bestOrder = canvas.sortingOrder;
            }
        }
        return best;
    }

    // Later siblings draw on top, so they are tried first; a mask outside the point hides its whole subtree.
    private static GameObject? HitIn(GameObject go, Vector2 point, bool blocked)
    {
        if (!go.activeSelf) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && !group.blocksRaycasts) blocked = true;
        if (go.transform is RectTransform rt)
        {
            var mask = go.GetComponent<RectMask>();
            if (mask != null && mask.enabled && !rt.GetCanvasRect().Contains(point)) return null;
        }
        var children = go.transform.children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i].gameObject, point, blocked);
            if (hit != null) return hit;
        }
        if (blocked) return null;
        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled && g.raycastTarget && g.transform is RectTransform r && r.GetCanvasRect().Contains(point)) return go;
        return null;
    }
}
