namespace Stratum.Engine;

/// <summary>
/// Layout of an interface element inside its parent's rectangle: anchors (0..1 of the parent), pivot (0..1 of
/// itself), the anchored position (pivot offset from the anchor point) and the size delta (size beyond the anchors).
/// Canvas space is the logical screen: pixels of the 1080 × 1920 reference, origin bottom-left, y up.
/// The local scale scales the element and its children about its pivot.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>The element's rectangle in its parent's (unscaled) space.</summary>
    public Rect rect => LocalRect(ParentRect());

    /// <summary>Anchors, pivot, position and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the whole parent with the given insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Set(Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2((left - right) / 2f, (bottom - top) / 2f), new Vector2(-(left + right), -(bottom + top)));

    /// <summary>The rectangle in canvas space after every scale up the chain.</summary>
    public Rect GetCanvasRect()
    {
        var (offset, scale) = CanvasMapping();
        var r = rect;
        if (!IsCanvasRoot)
        {
            // Own scale about the own pivot, then the parent chain's mapping.
            var px = r.x + r.width * pivot.x;
            var py = r.y + r.height * pivot.y;
            var s = localScale;
            r = new Rect(px + (r.x - px) * s.x, py + (r.y - py) * s.y, r.width * s.x, r.height * s.y);
        }
        var x0 = offset.x + r.x * scale.x;
        var y0 = offset.y + r.y * scale.y;
        var x1 = offset.x + r.xMax * scale.x;
        var y1 = offset.y + r.yMax * scale.y;
        return Rect.MinMax(Math.Min(x0, x1), Math.Min(y0, y1), Math.Max(x0, x1), Math.Max(y0, y1));
    }

    /// <summary>Maps a canvas-space point into this element's local (unscaled parent) space.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var (offset, scale) = CanvasMapping();
        return new Vector2(scale.x == 0 ? 0 : (canvasPoint.x - offset.x) / scale.x, scale.y == 0 ? 0 : (canvasPoint.y - offset.y) / scale.y);
    }

    /// <summary>The canvas mapping of this element's parent space: canvas = offset + scale * local.</summary>
    internal (Vector2 offset, Vector2 scale) CanvasMapping()
    {
        if (parent is not RectTransform p || IsCanvasRoot) return (Vector2.zero, Vector2.one);
        var (po, ps) = p.CanvasMapping();
        var pr = p.rect;
        var pivotPoint = new Vector2(pr.x + pr.width * p.pivot.x, pr.y + pr.height * p.pivot.y);
        var s = (Vector2)p.localScale;
        // parent local point q maps to po + ps * (pivot + s * (q - pivot)); children live in the parent's rect space.
        var offset = po + Vector2.Scale(ps, pivotPoint - Vector2.Scale(s, pivotPoint));
        return (offset, Vector2.Scale(ps, s));
    }

    private bool IsCanvasRoot => gameObject.GetComponent<Canvas>() != null && (parent is not RectTransform);

    private Rect ParentRect()
    {
        if (IsCanvasRoot || parent is not RectTransform p) return new Rect(0, 0, Screen.WidthIn(gameObject.world), Screen.HeightIn(gameObject.world));
        return p.rect;
    }

    private Rect LocalRect(Rect parentRect)
    {
        if (IsCanvasRoot) return parentRect;
        var aMin = new Vector2(parentRect.x + parentRect.width * anchorMin.x, parentRect.y + parentRect.height * anchorMin.y);
        var aMax = new Vector2(parentRect.x + parentRect.width * anchorMax.x, parentRect.y + parentRect.height * anchorMax.y);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + Vector2.Scale(aMax - aMin, pivot) + anchoredPosition;
        return new Rect(pivotPos.x - size.x * pivot.x, pivotPos.y - size.y * pivot.y, size.x, size.y);
    }

    internal override void CopyValuesTo(Transform target)
    {
        base.CopyValuesTo(target);
        if (target is not RectTransform r) return;
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.anchoredPosition = anchoredPosition;
        r.sizeDelta = sizeDelta;
    }
}
