using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>Small helpers for building interface elements in code (canvas pixels, y up).</summary>
public static class UIBuild
{
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent);
        var r = (RectTransform)go.transform;
        r.Set(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return r;
    }

    public static RectTransform Stretch(Transform parent, string name)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent);
        var r = (RectTransform)go.transform;
        r.Stretch();
        return r;
    }

    public static Image Image(RectTransform r, string sprite, Color? color = null, bool raycast = true)
    {
        var img = r.gameObject.AddComponent<Image>();
        img.sprite = SpriteLibrary.Get(sprite);
        img.type = img.sprite.border == default ? ImageType.Simple : ImageType.Sliced;
        img.color = color ?? Color.white;
        img.raycastTarget = raycast;
        return img;
    }

    public static Text Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var r = Rect(parent, name, anchor, position, size);
        var t = r.gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        t.bestFit = true;
        return t;
    }

    /// <summary>A text that shows a localisation tag's text and follows language changes.</summary>
    public static Text TaggedText(Transform parent, string name, string tag, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = Text(parent, name, anchor, position, size, fontSize, color, alignment, bold);
        LocalizedText.Bind(t.gameObject, tag);
        return t;
    }

    /// <summary>A button with a sliced background and a label; the label is tagged when <paramref name="tag"/> is given.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string sprite, string? tag, out Text label, float fontSize = 52f)
    {
        var r = Rect(parent, name, anchor, position, size);
        Image(r, sprite);
        var button = r.gameObject.AddComponent<Button>();
        label = tag == null
            ? Text(r, "Label", new Vector2(0.5f, 0.5f), Vector2.zero, size - new Vector2(40, 16), fontSize, ShellArt.TextColor, bold: true)
            : TaggedText(r, "Label", tag, new Vector2(0.5f, 0.5f), Vector2.zero, size - new Vector2(40, 16), fontSize, ShellArt.TextColor, bold: true);
        return button;
    }

    /// <summary>An icon button (no label).</summary>
    public static Button IconButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size, string sprite)
    {
        var r = Rect(parent, name, anchor, position, new Vector2(size, size));
        Image(r, sprite);
        return r.gameObject.AddComponent<Button>();
    }

    /// <summary>
    /// A full-screen dialog root: a shade that swallows touches, a centred panel, and the pop-in and "Close"
    /// animations (the close one is what <see cref="UIExtentions.Deactivate(GameObject)"/> plays).
    /// </summary>
    public static RectTransform Dialog(Transform canvas, string name, Vector2 panelSize, out RectTransform panel)
    {
        var root = Stretch(canvas, name);
        root.gameObject.AddComponent<CanvasGroup>();
        Image(root, ShellArt.Shade);
        panel = Rect(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, panelSize);
        Image(panel, ShellArt.Panel);
        var animator = root.gameObject.AddComponent<Animator>();
        var close = new AnimationClip(UIExtentions.CloseState, UIExtentions.CloseDuration);
        close.AddTrack(AnimatedProperty.Opacity).Key(0f, 1f).Key(UIExtentions.CloseDuration, 0f);
        close.AddTrack(AnimatedProperty.Scale, "Panel").Key(0f, 1f).Key(UIExtentions.CloseDuration, 0.85f);
        animator.AddClip(close);
        var open = new AnimationClip("Open", 0.25f);
        open.AddTrack(AnimatedProperty.Opacity).Key(0f, 0f).Key(0.15f, 1f);
        open.AddTrack(AnimatedProperty.Scale, "Panel").Key(0f, 0.85f).Key(0.18f, 1.03f).Key(0.25f, 1f);
        animator.AddClip(open);
        root.gameObject.AddComponent<ScreenAppear>();
        return root;
    }
}

/// <summary>Plays a screen's "Open" animation whenever it is shown, so a screen closed by its "Close" animation comes back whole.</summary>
public sealed class ScreenAppear : MonoBehaviour
{
    protected override void OnEnable()
    {
        var animator = GetComponent<Animator>();
        if (animator != null && animator.HasState("Open")) animator.Play("Open");
    }
}
