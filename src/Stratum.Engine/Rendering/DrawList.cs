namespace Stratum.Engine;

public enum DrawKind { Sprite, Box, Text }

/// <summary>
/// One thing to draw, already placed in logical screen pixels (1080 × 1920, origin bottom-left, y up): a sprite
/// (or a plain box when <see cref="sprite"/> is null) centred at <see cref="center"/> with a size and rotation, or
/// a text inside <see cref="rect"/>. <see cref="clip"/> limits drawing to a screen rectangle.
/// Equal items (every field; sprites by reference) draw the same pixels, so a renderer may reuse what it drew.
/// </summary>
public record struct DrawItem
{
    public DrawKind kind;
    /// <summary>True for interface (canvas) items, false for world sprites, particles and world texts.</summary>
    public bool ui;
    public Sprite? sprite;
    public Vector2 center;
    public Vector2 size;
    /// <summary>Degrees counter-clockwise.</summary>
    public float rotation;
    public Color color;
    public bool flipX, flipY;
    public bool sliced;
    /// <summary>Filled images: the portion shown and how.</summary>
    public float fill;
    public FillMethod fillMethod;
    public string? text;
    public float fontSize;
    /// <summary>The part of <see cref="fontSize"/> (and of a canvas text's rect) that comes from its transform's scale;
    /// 0 or 1 when none. A text whose scale animates can then be drawn from the glyphs of its unscaled size.</summary>
    public float textScale;
    public TextAnchor alignment;
    public bool bold;
    public bool wrap;
    public bool bestFit;
    public Color outline;
    public Rect rect;
    public Rect? clip;
    /// <summary>Added onto what is drawn below instead of blended over it (the light of a hovered element).</summary>
    public bool additive;
}

/// <summary>
/// Turns the scene into an ordered list of draw items: world sprites, particles and world texts sorted by their
/// sorting order (scene order breaks ties), then each canvas by its sorting order in hierarchy order.
/// </summary>
public static class DrawList
{
    // Reused between frames: the draw list is built every frame on the main thread.
    [ThreadStatic] private static List<(int order, int seq, DrawItem item)>? worldBuffer;
    [ThreadStatic] private static List<(int order, int seq, GameObject root)>? canvasBuffer;

    public static void Build(World world, List<DrawItem> into)
    {
        into.Clear();
        var camera = Camera.MainOf(world);
        var worldItems = worldBuffer ??= new();
        var canvases = canvasBuffer ??= new();
        worldItems.Clear();
        canvases.Clear();
        var seq = 0;
        // Indexed: an interface's enumerator is an allocation a frame.
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.activeSelf) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas != null)
            {
                if (canvas.enabled) canvases.Add((canvas.sortingOrder, seq++, root));
                continue;
            }
            if (camera != null) CollectWorld(root, camera, null, worldItems, ref seq);
        }
        // The sequence number keeps the sort stable: scene order breaks ties.
        worldItems.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        canvases.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        foreach (var (_, _, item) in worldItems) into.Add(item);
        foreach (var (_, _, root) in canvases) CollectCanvas(root, 1f, null, into);
        worldItems.Clear();
        canvases.Clear();
    }

    /// <summary>
    /// Where drawing can start: the index of the last item that paints every pixel of the <paramref name="width"/> ×
    /// <paramref name="height"/> screen opaquely (a full-screen backdrop over the scene behind a menu), 0 when none does.
    /// Everything before it would be drawn only to be covered.
    /// </summary>
    public static int FirstVisible(List<DrawItem> items, float width, float height)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            var item = items[i];
            if (item.kind != DrawKind.Box || item.additive || item.color.a < 1f || item.fill < 1f || item.rotation != 0f) continue;
            var screen = new Rect(0, 0, width, height);
            if (Covers(Rect.MinMax(item.center.x - item.size.x / 2, item.center.y - item.size.y / 2,
                    item.center.x + item.size.x / 2, item.center.y + item.size.y / 2), screen)
                && (item.clip is not { } clip || Covers(clip, screen)))
                return i;
        }
        return 0;
    }

    private static bool Covers(Rect outer, Rect inner) =>
        outer.xMin <= inner.xMin && outer.yMin <= inner.yMin && outer.xMax >= inner.xMax && outer.yMax >= inner.yMax;

    /// <summary>
    /// The draw items of one canvas alone, whether or not its canvas component draws in the frame (an off-screen
    /// layer keeps its canvas switched off and is drawn only on request). Nothing when the object is hidden.
    /// </summary>
    public static void BuildCanvas(GameObject canvasRoot, List<DrawItem> into)
    {
        into.Clear();
        CollectCanvas(canvasRoot, 1f, null, into);
    }

    private static void CollectWorld(GameObject go, Camera camera, Rect? clip, List<(int, int, DrawItem)> into, ref int seq)
    {
        if (!go.activeSelf) return;
        var ppu = camera.pixelsPerUnit;
        if (go.GetComponent<WorldClip>() is { enabled: true } worldClip)
        {
            var min = camera.WorldToScreenPoint(new Vector3(worldClip.rect.xMin, worldClip.rect.yMin, 0));
            var max = camera.WorldToScreenPoint(new Vector3(worldClip.rect.xMax, worldClip.rect.yMax, 0));
            var screen = Rect.MinMax(min.x, min.y, max.x, max.y);
            clip = clip is { } outer ? Intersect(outer, screen) : screen;
        }
        foreach (var c in go.components)
        {
            switch (c)
            {
                case SpriteRenderer { enabled: true } r when r.color.a > 0f:
                {
                    var scale = go.transform.lossyScale;
                    var size = Vector2.Scale(r.size, (Vector2)scale) * ppu;
                    var pivot = r.sprite?.pivot ?? new Vector2(0.5f, 0.5f);
                    // Centre of the sprite relative to its pivot, rotated with the object.
                    var off = new Vector2((0.5f - pivot.x) * size.x, (0.5f - pivot.y) * size.y);
                    var rot = go.transform.eulerZ;
                    var (sin, cos) = MathF.SinCos(rot * Mathf.Deg2Rad);
                    var centre = camera.WorldToScreenPoint(go.transform.position) + new Vector2(off.x * cos - off.y * sin, off.x * sin + off.y * cos);
                    into.Add((r.sortingOrder, seq++, new DrawItem
                    {
                        kind = r.sprite == null ? DrawKind.Box : DrawKind.Sprite, sprite = r.sprite, center = centre,
                        size = new Vector2(MathF.Abs(size.x), MathF.Abs(size.y)), rotation = rot, color = r.color,
                        flipX = r.flipX ^ scale.x < 0, flipY = r.flipY ^ scale.y < 0, sliced = r.drawMode == SpriteDrawMode.Sliced, fill = 1f,
                        clip = clip,
                    }));
                    break;
                }
                case TextRenderer { enabled: true } t when t.color.a > 0f && t.text.Length > 0:
                {
                    var scale = go.transform.lossyScale;
                    var fontPx = t.fontSize * ppu * MathF.Abs(scale.y);
                    var centre = camera.WorldToScreenPoint(go.transform.position);
                    into.Add((t.sortingOrder, seq++, new DrawItem
                    {
                        kind = DrawKind.Text, text = t.text, fontSize = fontPx, textScale = MathF.Abs(scale.y), color = t.color, bold = t.bold, outline = t.outlineColor,
                        alignment = TextAnchor.MiddleCenter, center = centre, rotation = go.transform.eulerZ,
                        rect = new Rect(centre.x - 2000, centre.y - fontPx, 4000, fontPx * 2), wrap = false, clip = clip,
                    }));
                    break;
                }
                case ParticleEmitter { enabled: true } p:
                    var particles = p.Particles;
                    for (var i = 0; i < particles.Count; i++)
                    {
                        var part = particles[i];
                        var col = p.ColorOf(part);
                        if (col.a <= 0f) continue;
                        into.Add((p.sortingOrder, seq++, new DrawItem
                        {
                            kind = p.sprite == null ? DrawKind.Box : DrawKind.Sprite, sprite = p.sprite,
                            center = camera.WorldToScreenPoint(part.position), size = new Vector2(part.size, part.size) * ppu,
                            rotation = part.rotation, color = col, fill = 1f, clip = clip,
                        }));
                    }
                    break;
            }
        }
        foreach (var child in go.transform.children) CollectWorld(child.gameObject, camera, clip, into, ref seq);
    }

    private static void CollectCanvas(GameObject go, float alpha, Rect? clip, List<DrawItem> into)
    {
        if (!go.activeSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null) alpha *= group.alpha;
        if (alpha <= 0f) return;
        if (go.transform is not RectTransform rt) return;
        var rect = rt.GetCanvasRect();
        var graphic = go.GetComponent<Graphic>();
        if (graphic != null && graphic.enabled)
        {
            var color = graphic.color;
            var selectable = go.GetComponent<Selectable>();
            var tint = selectable != null && selectable.targetGraphic == graphic ? selectable.CurrentTint : Color.white;
            color *= tint;
            color.a *= alpha;
            if (color.a > 0f)
            {
                Add(graphic, rect, Bounded(color), clip, into);
                // A tint above 1 brightens: a colour can only darken a sprite, so the excess is light added on top.
                if (color.r > 1f || color.g > 1f || color.b > 1f)
                {
                    var light = new Color(Math.Max(0f, color.r - 1f), Math.Max(0f, color.g - 1f), Math.Max(0f, color.b - 1f), color.a);
                    var from = into.Count;
                    Add(graphic, rect, light, clip, into);
                    for (var i = from; i < into.Count; i++) into[i] = into[i] with { additive = true };
                }
            }
        }
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.enabled) clip = clip is { } c ? Intersect(c, rect) : rect;
        foreach (var child in go.transform.children) CollectCanvas(child.gameObject, alpha, clip, into);
    }

    private static void Add(Graphic graphic, Rect rect, Color color, Rect? clip, List<DrawItem> into)
    {
        switch (graphic)
        {
            case Image img:
            {
                var size = rect.size;
                if (img.preserveAspect && img.sprite != null)
                {
                    var aspect = img.sprite.width / (float)img.sprite.height;
                    if (size.x / size.y > aspect) size.x = size.y * aspect; else size.y = size.x / aspect;
                }
                into.Add(new DrawItem
                {
                    kind = img.sprite == null ? DrawKind.Box : DrawKind.Sprite, sprite = img.sprite, center = rect.center, size = size,
                    color = color, sliced = img.type == ImageType.Sliced, fill = img.type == ImageType.Filled ? Mathf.Clamp01(img.fillAmount) : 1f,
                    fillMethod = img.fillMethod, clip = clip, rect = rect, ui = true,
                });
                break;
            }
            case Text t when t.text.Length > 0:
                var outline = t.outlineColor;
                outline.a *= color.a / Math.Max(t.color.a, 1e-6f);
                // The letters scale with the element (a tweened popup grows its texts with it).
                var localHeight = ((RectTransform)t.transform).rect.height;
                var scale = localHeight > 1e-3f ? Math.Abs(rect.height / localHeight) : 1f;
                into.Add(new DrawItem
                {
                    kind = DrawKind.Text, text = t.text, fontSize = t.fontSize * scale, textScale = scale,
                    color = color, alignment = t.alignment, bold = t.bold, wrap = t.wrap, bestFit = t.bestFit, outline = outline,
                    rect = rect, center = rect.center, clip = clip, ui = true,
                });
                break;
        }
    }

    private static Color Bounded(Color c) => new(Math.Min(c.r, 1f), Math.Min(c.g, 1f), Math.Min(c.b, 1f), c.a);

    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMax(Math.Max(a.xMin, b.xMin), Math.Max(a.yMin, b.yMin), Math.Max(Math.Max(a.xMin, b.xMin), Math.Min(a.xMax, b.xMax)), Math.Max(Math.Max(a.yMin, b.yMin), Math.Min(a.yMax, b.yMax)));
}
