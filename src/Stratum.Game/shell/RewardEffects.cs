using System.Collections;
using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>Interface-space helpers: the effects live on a parent that spans the canvas, positioned in canvas pixels.</summary>
public static class UISpace
{
    /// <summary>The centre of an element in canvas pixels (its "world position" for the effects).</summary>
    public static Vector2 CanvasPoint(Transform t) => t is RectTransform r ? r.GetCanvasRect().center : (Vector2)t.position;

    /// <summary>Makes an element sit at a canvas point inside a parent that spans the canvas from its bottom-left corner.</summary>
    public static void PlaceAt(RectTransform element, Vector2 canvasPoint)
    {
        element.anchorMin = Vector2.zero;
        element.anchorMax = Vector2.zero;
        var parentOrigin = element.parent is RectTransform p ? p.GetCanvasRect().min : Vector2.zero;
        element.anchoredPosition = canvasPoint - parentOrigin;
    }
}

/// <summary>One flying gem of the gain effect: spreads out from its start, then flies into its target.</summary>
public class SpreadAndMoveEffect : MonoBehaviour
{
    public Transform? target;
    public GameObject? explosion;

    protected virtual int MinRadius => 100;
    protected virtual int MaxRadiusExclusive => 180;

    /// <summary>Starts the flight; <paramref name="callback"/> runs with the target on arrival, and the element is destroyed two seconds after.</summary>
    public void StartAnim(Action<Transform?> callback) => StartCoroutine(Fly(callback));

    protected virtual IEnumerator Fly(Action<Transform?> callback)
    {
        AudioController.Play(ShellSounds.GoldEnter);
        var rect = (RectTransform)transform;
        var radius = GameRandom.Range(MinRadius, MaxRadiusExclusive);
        var angle = GameRandom.Range(0f, MathF.PI * 2f);
        rect.DOScale(Vector3.one, 0.25f);
        rect.DOAnchorPos(new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius), 0.5f).SetEase(Ease.InQuad);
        yield return new WaitForSeconds(0.6f);
        rect.DOAnchorPos(LocalTargetOf(rect), 0.5f).SetEase(Ease.InQuad);
        yield return new WaitForSeconds(0.5f);
        Arrive(callback);
        yield return new WaitForSeconds(2f);
        Destroy(gameObject);
    }

    protected void Arrive(Action<Transform?> callback)
    {
        if (explosion != null)
        {
            var burst = Instantiate(explosion, transform.parent);
            if (burst.transform is RectTransform br && transform is RectTransform me) br.anchoredPosition = me.anchoredPosition;
            burst.SetActive(true);
            Destroy(burst, 1f);
        }
        callback(target);
    }

    /// <summary>The target's canvas point in this element's anchored space.</summary>
    protected Vector2 LocalTargetOf(RectTransform rect)
    {
        if (target == null) return rect.anchoredPosition;
        var here = UISpace.CanvasPoint(rect);
        return rect.anchoredPosition + (UISpace.CanvasPoint(target) - here);
    }
}

/// <summary>The curved variant: a smaller, slower spread and a wobbling two-curve flight (no effect of this game uses it).</summary>
public sealed class SpreadAndMoveCurveEffect : SpreadAndMoveEffect
{
    protected override int MinRadius => 80;
    protected override int MaxRadiusExclusive => 160;

    protected override IEnumerator Fly(Action<Transform?> callback)
    {
        var rect = (RectTransform)transform;
        var radius = GameRandom.Range(MinRadius, MaxRadiusExclusive);
        var angle = GameRandom.Range(0f, MathF.PI * 2f);
        rect.DOScale(Vector3.one, 0.45f);
        rect.DOAnchorPos(new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius), 0.75f);
        yield return new WaitForSeconds(0.9f);
        var from = rect.anchoredPosition;
        var to = LocalTargetOf(rect);
        var mid = Vector2.Lerp(from, to, 0.5f) + new Vector2(GameRandom.Range(-2.5f, 2.5f), GameRandom.Range(-2.5f, 2.5f));
        for (float t = 0; t < 0.5f; t += Time.deltaTime)
        {
            var u = t / 0.5f;
            rect.anchoredPosition = u < 0.5f ? Vector2.Lerp(from, mid, u * 2f) : Vector2.Lerp(mid, to, (u - 0.5f) * 2f);
            yield return null;
        }
        rect.anchoredPosition = to;
        Arrive(callback);
        yield return new WaitForSeconds(2f);
        Destroy(gameObject);
    }
}

/// <summary>The gain effect ("RewardSpreadAndMoveAnimation"): ten gems spread and fly one after another into the balance button.</summary>
public sealed class RewardCurveAnimation : MonoBehaviour
{
    public List<SpreadAndMoveEffect> allElements = new();
    public Transform? elementMoveTarget;
    public Vector2 elementMovePosition;

    /// <summary>After the delay, starts the ten flights 0.05 s apart; each arrival advances the count-up. The effect is removed 5 s after the last start.</summary>
    public void PlayGemsBalanceUpdateAnimation(Transform toTarget, float delay) => StartCoroutine(Play(toTarget, delay));

    private IEnumerator Play(Transform toTarget, float delay)
    {
        elementMoveTarget = toTarget;
        elementMovePosition = UISpace.CanvasPoint(toTarget);
        yield return new WaitForSeconds(delay);
        foreach (var element in allElements)
        {
            element.target = toTarget;
            element.gameObject.SetActive(true);
            element.StartAnim(OnElementArrived);
            yield return new WaitForSeconds(0.05f);
            UIFeedback.PlayHapticLight();
        }
        Destroy(gameObject, 5f);
    }

    private static void OnElementArrived(Transform? target)
    {
        UIFeedback.PlayHapticLight();
        UIController.Instance?.currencyDisplay?.UpdateBalanceText();
    }
}

/// <summary>The straight effect ("RewardAnimation"): ten gems fly to a point; it never touches the displayed number.</summary>
public sealed class RewardAddAnimation : MonoBehaviour
{
    public List<RectTransform> allElements = new();
    public Vector2 elementMovePosition;

    public void Play(Vector2 toCanvasPoint, float delay)
    {
        elementMovePosition = toCanvasPoint;
        StartCoroutine(Run(delay));
    }

    private IEnumerator Run(float delay)
    {
        yield return new WaitForSeconds(delay);
        foreach (var element in allElements)
        {
            element.gameObject.SetActive(true);
            var offset = elementMovePosition - UISpace.CanvasPoint(element);
            element.DOAnchorPos(element.anchoredPosition + offset, 0.5f).OnComplete(UIFeedback.PlayHapticLight);
            yield return new WaitForSeconds(0.05f);
            UIFeedback.PlayHapticLight();
        }
        Destroy(gameObject, 0.5f);
    }
}
