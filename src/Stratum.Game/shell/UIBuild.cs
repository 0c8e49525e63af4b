using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// Short forms of <see cref="UINode"/> for one element at a time (canvas pixels, y up), kept for the screens
/// that build element by element; a new screen describes its tree with <see cref="UINode"/> directly.
/// </summary>
public static class UIBuild
{
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new UINode { Name = name, Anchor = anchor, Offset = position, Size = size, Pivot = pivot ?? Anchors.Center }.Build(parent);

    public static RectTransform Stretch(Transform parent, string name) => new UINode { Name = name, Stretch = true }.Build(parent);

    public static Image Image(RectTransform r, string sprite, Color? color = null, bool raycast = true) =>
        UINode.AddImage(r.gameObject, sprite, color, raycast);

    public static Text Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        new UINode
        {
            Name = name, Anchor = anchor, Offset = position, Size = size, Text = "", FontSize = fontSize, TextColor = color,
            Alignment = alignment, Bold = bold, BestFit = true,
        }.Build(parent).GetComponent<Text>()!;

    /// <summary>A text that shows a localisation tag's text and follows language changes.</summary>
    public static Text TaggedText(Transform parent, string name, string tag, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        new UINode
        {
            Name = name, Anchor = anchor, Offset = position, Size = size, Caption = tag, FontSize = fontSize, TextColor = color,
            Alignment = alignment, Bold = bold, BestFit = true,
        }.Build(parent).GetComponent<Text>()!;

    /// <summary>A button with a sliced background and a label; the label is tagged when <paramref name="tag"/> is given.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string sprite, string? tag, out Text label, float fontSize = 52f)
    {
        var r = new UINode
        {
            Name = name, Anchor = anchor, Offset = position, Size = size, Sprite = sprite, Button = true,
            Children = [UINode.Label("Label", tag, size - new Vector2(40, 16), fontSize)],
        }.Build(parent);
        label = r.Part<Text>("Label");
        return r.GetComponent<Button>()!;
    }

    /// <summary>An icon button (no label).</summary>
    public static Button IconButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size, string sprite) =>
        new UINode { Name = name, Anchor = anchor, Offset = position, Size = new Vector2(size, size), Sprite = sprite, Button = true }
            .Build(parent).GetComponent<Button>()!;

    /// <summary>
    /// A full-screen dialog root: a shade that swallows touches, a centred panel, and the pop-in and "Close"
    /// animations (the close one is what <see cref="UIExtentions.Deactivate(GameObject)"/> plays).
    /// </summary>
    public static RectTransform Dialog(Transform canvas, string name, Vector2 panelSize, out RectTransform panel)
    {
        var root = Stretch(canvas, name);
        root.gameObject.AddComponent<CanvasGroup>();
        Image(root, ShellArt.Shade);
        panel = new UINode { Name = "Panel", Size = panelSize, Sprite = ShellArt.Panel }.Build(root);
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
