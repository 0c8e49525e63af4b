namespace Stratum.Engine;

/// <summary>
/// A vertical list of many rows drawn with a few recycled row objects. The list's own rectangle is the viewport; the
/// row template (kept inactive) is copied as often as rows fit, and <see cref="bindRow"/> fills a copy for an item
/// index whenever it shows a different item. Dragging scrolls; dragging past the end raises <see cref="onPulledPastEnd"/>.
/// </summary>
public sealed class ScrollList : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly List<(GameObject row, int index)> rows = new();
    private GameObject? content;
    private float overscroll;

    public GameObject? rowTemplate { get; set; }
    public float rowHeight { get; set; } = 120f;
    public float spacing { get; set; }
    public Action<GameObject, int>? bindRow { get; set; }
    /// <summary>Raised once per drag that pulls the list beyond its last row by more than <see cref="pullThreshold"/> pixels.</summary>
    public UIEvent onPulledPastEnd { get; private set; } = new();
    public float pullThreshold { get; set; } = 80f;
    /// <summary>Raised after the list has handled a drag start, a drag step and a drag end (in that order of a drag).</summary>
    public UIEvent onBeginDrag { get; private set; } = new();
    public UIEvent onDragging { get; private set; } = new();
    public UIEvent onEndDrag { get; private set; } = new();
    /// <summary>How far the current drag has pulled the list beyond its last row (0 when not pulled, and after the drag ends).</summary>
    public float pullDistance => overscroll;
    /// <summary>The most the rows move up to show a pull beyond the end.</summary>
    public float maxPullShown { get; set; } = 160f;
    /// <summary>Pixels one wheel notch scrolls; turning on past the end pulls like a drag.</summary>
    public float wheelStep { get; set; } = 60f;
    /// <summary>Seconds (unscaled game time) without a wheel notch after which a wheel pull ends as a released drag would.</summary>
    public float wheelPullEnd { get; set; } = 0.3f;
    private float wheelPullSince = -1f;
    public int itemCount { get; private set; }
    /// <summary>Pixels scrolled from the top (0 = first row at the top).</summary>
    public float scrollOffset { get; private set; }
    public int RowObjectCount => rows.Count;

    private float Pitch => rowHeight + spacing;
    private float ViewHeight => ((RectTransform)transform).rect.height;
    public float MaxOffset => Math.Max(0f, itemCount * Pitch - spacing - ViewHeight);

    protected internal override void Awake()
    {
        if (GetComponent<RectMask>() == null) gameObject.AddComponent<RectMask>();
        // Touches on empty parts of the viewport must reach the list, so it needs a (transparent) target.
        if (GetComponent<Graphic>() == null) gameObject.AddComponent<Image>().color = Color.clear;
    }

    /// <summary>Sets how many items the list shows and rebinds the visible rows; the scroll position is kept within range.</summary>
    public void SetItemCount(int count)
    {
        itemCount = Math.Max(0, count);
        scrollOffset = Mathf.Clamp(scrollOffset, 0f, MaxOffset);
        Layout(forceRebind: true);
    }

    public void ScrollTo(float offset)
    {
        scrollOffset = Mathf.Clamp(offset, 0f, MaxOffset);
        Layout(forceRebind: false);
    }

    /// <summary>Rebinds every visible row (after the data behind them changed).</summary>
    public void Refresh() => Layout(forceRebind: true);

    private void Layout(bool forceRebind)
    {
        if (rowTemplate == null) return;
        if (content == null)
        {
            content = new GameObject("Content", rect: true);
            content.transform.SetParent(transform);
            ((RectTransform)content.transform).Stretch();
        }
        var visible = Math.Min(itemCount, (int)MathF.Ceiling(ViewHeight / Pitch) + 1);
        while (rows.Count < visible)
        {
            var row = Instantiate(rowTemplate, content.transform);
            row.SetActive(true);
            rows.Add((row, -1));
        }
        var first = (int)MathF.Floor(scrollOffset / Pitch);
        for (var i = 0; i < rows.Count; i++)
        {
            var (row, shown) = rows[i];
            var index = first + i;
            var inRange = i < visible && index < itemCount;
            row.SetActive(inRange);
            if (!inRange) continue;
            var rt = (RectTransform)row.transform;
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, rowHeight);
            rt.anchoredPosition = new Vector2(0, -(index * Pitch - scrollOffset) + Math.Min(overscroll, maxPullShown));
            if (forceRebind || shown != index)
            {
                bindRow?.Invoke(row, index);
                rows[i] = (row, index);
            }
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        overscroll = 0f;
        onBeginDrag.Invoke();
    }

    public void OnDrag(PointerEventData e) => Pull(e.delta.y);

    /// <summary>The wheel turned towards the user scrolls on (and past the end, pulling); away scrolls back.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (wheelPullSince < 0) OnBeginDrag(e);
        wheelPullSince = Time.unscaledTime;
        Pull(-e.scrollDelta * wheelStep);
    }

    protected internal override void Update()
    {
        if (wheelPullSince < 0 || Time.unscaledTime - wheelPullSince < wheelPullEnd) return;
        wheelPullSince = -1;
        EndPull();
    }

    public void OnEndDrag(PointerEventData e) => EndPull();

    /// <summary>
    /// Scrolls by <paramref name="delta"/> pixels as a drag step would (positive moves towards the end); what goes
    /// beyond the end adds to the pull, and moving back takes it off first.
    /// </summary>
    public void Pull(float delta)
    {
        if (overscroll > 0f && delta < 0f)
        {
            var back = Math.Min(overscroll, -delta);
            overscroll -= back;
            delta += back;
        }
        var wanted = scrollOffset + delta;
        if (wanted > MaxOffset) overscroll += wanted - MaxOffset;
        ScrollTo(wanted);
        Layout(forceRebind: false);
        onDragging.Invoke();
    }

    /// <summary>Ends a pull as a drag end would: raises the pull notifications, then lets the rows settle back.</summary>
    public void EndPull()
    {
        if (overscroll > pullThreshold) onPulledPastEnd.Invoke();
        onEndDrag.Invoke();
        overscroll = 0f;
        Layout(forceRebind: false);
    }

    protected internal override void OnCloned()
    {
        onPulledPastEnd = onPulledPastEnd.Copy();
        onBeginDrag = onBeginDrag.Copy();
        onDragging = onDragging.Copy();
        onEndDrag = onEndDrag.Copy();
    }
}

/// <summary>
/// A row of tabs: exactly one selected; selecting one shows its content (the others' content is hidden) and raises
/// <see cref="onTabSelected"/> with its index.
/// </summary>
public sealed class TabStrip : MonoBehaviour
{
    /// <summary>One tab: its button and the object it shows (none for a tab without content).</summary>
    public sealed record Tab(int Index, Button Button, GameObject? TabObject);

    private readonly List<Tab> tabs = new();

    public UIEvent<int> onTabSelected { get; private set; } = new();
    public int selectedIndex { get; private set; } = -1;
    public Color selectedColor { get; set; } = Color.white;
    public Color idleColor { get; set; } = new(1, 1, 1, 0.5f);
    public IReadOnlyList<Button> Tabs => tabs.Select(t => t.Button).ToList();

    /// <summary>The selected tab, or null before one is selected.</summary>
    public Tab? SelectedTab => selectedIndex >= 0 ? tabs[selectedIndex] : null;

    /// <summary>Adds a tab button with the content it shows; a click on it selects it.</summary>
    public void AddTab(Button tab, GameObject? content = null)
    {
        var index = tabs.Count;
        tabs.Add(new Tab(index, tab, content));
        tab.onClick.AddListener(() => Select(index));
        content?.SetActive(false);
        Paint();
    }

    /// <summary>Makes the strip consistent: the first tab selected when none is, and only the selected tab's content shown.</summary>
    public void Init()
    {
        if (selectedIndex < 0 && tabs.Count > 0) Select(0, notify: false);
        Paint();
    }

    /// <summary>Selects a tab (without raising <see cref="onTabSelected"/> when it already was) and returns it; null for an index out of range.</summary>
    public Tab? SelectTab(int index)
    {
        if (index < 0 || index >= tabs.Count) return null;
        Select(index);
        return tabs[index];
    }

    /// <summary>Selects a tab; selecting the selected tab again does nothing.</summary>
    public void Select(int index, bool notify = true)
    {
        if (index < 0 || index >= tabs.Count || index == selectedIndex) return;
        selectedIndex = index;
        Paint();
        if (notify) onTabSelected.Invoke(index);
    }

    private void Paint()
    {
        foreach (var tab in tabs)
        {
            if (tab.Button.targetGraphic is { } g) g.color = tab.Index == selectedIndex ? selectedColor : idleColor;
            tab.TabObject?.SetActive(tab.Index == selectedIndex);
        }
    }
}
