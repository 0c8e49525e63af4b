/*
 * Starts tweens that move, scale, rotate, fade or tint scene components. Each shortcut hands
 * Tween.Start a drive, which picks the property to change, along with the component, duration and
 * end value. TweenRunner matches tweens by that component or its game object when killing them. It
 * also pools ended tweens for reuse, so don't hold on to a returned tween once it has ended.
 */
namespace Stratum.Engine;

/// <summary>Tween shortcuts on scene types; each tween's target is the component it changes.</summary>
public static class TweenExtensions
{
    public static Tween DOMove(this Transform t, Vector3 end, float duration) => Tween.Start(Tween.Drive.Position, t, duration, end);

    public static Tween DOMoveX(this Transform t, float end, float duration) => Tween.Start(Tween.Drive.PositionX, t, duration, end);

    public static Tween DOMoveY(this Transform t, float end, float duration) => Tween.Start(Tween.Drive.PositionY, t, duration, end);

    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration) => Tween.Start(Tween.Drive.LocalPosition, t, duration, end);

    public static Tween DOLocalMoveX(this Transform t, float end, float duration) => Tween.Start(Tween.Drive.LocalPositionX, t, duration, end);

    public static Tween DOLocalMoveY(this Transform t, float end, float duration) => Tween.Start(Tween.Drive.LocalPositionY, t, duration, end);

    public static Tween DOScale(this Transform t, Vector3 end, float duration) => Tween.Start(Tween.Drive.LocalScale, t, duration, end);

    /// <summary>
    /// Goes through the vector overload with one value on each axis, z included: 1.5 ends at (1.5,
    /// 1.5, 1.5).
    /// </summary>
    public static Tween DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end, end, end), duration);

    public static Tween DORotateZ(this Transform t, float endDegrees, float duration) => Tween.Start(Tween.Drive.LocalEulerZ, t, duration, endDegrees);

    /// <summary>
    /// The end value is an offset from the anchor point, not a screen position: with centred
    /// anchors in a 1080-wide parent, x = 100 puts the pivot at 540 + 100 = 640.
    /// </summary>
    public static Tween DOAnchorPos(this RectTransform t, Vector2 end, float duration) => Tween.Start(Tween.Drive.AnchoredPosition, t, duration, end);

    public static Tween DOAnchorPosY(this RectTransform t, float end, float duration) => Tween.Start(Tween.Drive.AnchoredPositionY, t, duration, end);

    public static Tween DOFade(this SpriteRenderer r, float end, float duration) => Tween.Start(Tween.Drive.SpriteAlpha, r, duration, end);

    public static Tween DOColor(this SpriteRenderer r, Color end, float duration) => Tween.Start(Tween.Drive.SpriteColor, r, duration, end);

    public static Tween DOFade(this Graphic g, float end, float duration) => Tween.Start(Tween.Drive.GraphicAlpha, g, duration, end);

    public static Tween DOColor(this Graphic g, Color end, float duration) => Tween.Start(Tween.Drive.GraphicColor, g, duration, end);

    /// <summary>
    /// Touch routing checks blocksRaycasts and not alpha, so a group faded to 0 still catches
    /// touches while that flag is set.
    /// </summary>
    public static Tween DOFade(this CanvasGroup g, float end, float duration) => Tween.Start(Tween.Drive.GroupAlpha, g, duration, end);

    public static Tween DOFade(this TextRenderer r, float end, float duration) => Tween.Start(Tween.Drive.TextAlpha, r, duration, end);

    /// <summary>Kills every tween on the component's object and its components.</summary>
    public static int DOKill(this Component c, bool complete = false) => Tween.Kill(c.gameObject, complete);
}
