using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// The shared roots screens hang their <see cref="UINode"/> trees on: a full-parent layer and the dialog frame
/// with its shade, panel and open / close animations.
/// </summary>
public static class UIBuild
{
    public static RectTransform Stretch(Transform parent, string name) => new UINode { Name = name, Stretch = true }.Build(parent);

    /// <summary>
    /// A full-screen dialog root: a shade that swallows touches, a centred panel, and the pop-in and "Close"
    /// animations (the close one is what <see cref="UIExtentions.Deactivate(GameObject)"/> plays).
    /// </summary>
    public static RectTransform Dialog(Transform canvas, string name, Vector2 panelSize, out RectTransform panel)
    {
        var root = Stretch(canvas, name);
        root.gameObject.AddComponent<CanvasGroup>();
        UINode.AddImage(root.gameObject, ShellArt.Shade);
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
