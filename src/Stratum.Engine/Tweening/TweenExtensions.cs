namespace Stratum.Engine;

/// <summary>Tween shortcuts on scene types; each tween's target is the component it changes.</summary>
public static class TweenExtensions
{
    public static Tween DOMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.position, v => t.position = v, end, duration, t);

    public static Tween DOMoveX(this Transform t, float end, float duration) =>
        Tween.To(() => t.position.x, v => { var p = t.position; p.x = v; t.position = p; }, end, duration, t);

    public static Tween DOMoveY(this Transform t, float end, float duration) =>
        Tween.To(() => t.position.y, v => { var p = t.position; p.y = v; t.position = p; }, end, duration, t);

    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.localPosition, v => t.localPosition = v, end, duration, t);

    public static Tween DOLocalMoveX(this Transform t, float end, float duration) =>
        Tween.To(() => t.localPosition.x, v => { var p = t.localPosition; p.x = v; t.localPosition = p; }, end, duration, t);

    public static Tween DOLocalMoveY(this Transform t, float end, float duration) =>
        Tween.To(() => t.localPosition.y, v => { var p = t.localPosition; p.y = v; t.localPosition = p; }, end, duration, t);

    public static Tween DOScale(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.localScale, v => t.localScale = v, end, duration, t);

    public static Tween DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end, end, end), duration);

    public static Tween DORotateZ(this Transform t, float endDegrees, float duration) =>
        Tween.To(() => t.localEulerZ, v => t.localEulerZ = v, endDegrees, duration, t);

    public static Tween DOAnchorPos(this RectTransform t, Vector2 end, float duration) =>
        Tween.To(() => t.anchoredPosition, v => t.anchoredPosition = v, end, duration, t);

    public static Tween DOAnchorPosY(this RectTransform t, float end, float duration) =>
        Tween.To(() => t.anchoredPosition.y, v => { var p = t.anchoredPosition; p.y = v; t.anchoredPosition = p; }, end, duration, t);

    public static Tween DOFade(this SpriteRenderer r, float end, float duration) =>
        Tween.To(() => r.color.a, v => r.color = r.color.WithAlpha(v), end, duration, r);

    public static Tween DOColor(this SpriteRenderer r, Color end, float duration) =>
        Tween.To(() => r.color, v => r.color = v, end, duration, r);

    public static Tween DOFade(this Graphic g, float end, float duration) =>
        Tween.To(() => g.color.a, v => g.color = g.color.WithAlpha(v), end, duration, g);

    public static Tween DOColor(this Graphic g, Color end, float duration) =>
        Tween.To(() => g.color, v => g.color = v, end, duration, g);

    public static Tween DOFade(this CanvasGroup g, float end, float duration) =>
        Tween.To(() => g.alpha, v => g.alpha = v, end, duration, g);

    public static Tween DOFade(this TextRenderer r, float end, float duration) =>
        Tween.To(() => r.color.a, v => r.color = r.color.WithAlpha(v), end, duration, r);

    /// <summary>Kills every tween on the component's object and its components.</summary>
    public static int DOKill(this Component c, bool complete = false) => Tween.Kill(c.gameObject, complete);
}
