/*
 * Animates a rising tip text and a pulsing sprite, each with its own helper. showTips resets the
 * motion and activates the object; Update then feeds position and opacity through
 * Smoothing.SmoothDamp each frame until the text reaches its target height and is hidden.
 * Separately, FadeAlpha runs a timer and reads the sprite's opacity from a FadeCurve.
 */
using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Shell;

/// <summary>A tip text that rises 380 units and fades out, smoothly, over about two seconds.</summary>
public sealed class FlowingTipsScript : SingletonPattern<FlowingTipsScript>
{
    public const float targetAlpha = 0f;
    public const float startAlpha = 1f;
    /// <summary>
    /// An anchored y to reach, not a distance: the rise is 380 only while startPosition.y is 0.
    /// </summary>
    public const float mTargetValue = 380f;
    /// <summary>
    /// A smoothing constant, not the running time: after 2 s about 41% of the way is left (3·e^-2,
    /// near 154 units), and coming within 0.01 takes about 13 s.
    /// </summary>
    public const float SMOOTH_TIME = 2f;

    public Text? flowingTips;
    public RectTransform? textRect;
    public bool mNeedMove;
    /// <summary>
    /// Both speeds are SmoothDamp's memory between frames; showTips zeroes them so a new tip does
    /// not inherit the last one's motion.
    /// </summary>
    public float mOnAlphSpeed;
    public float mMoveSpeed;
    public Vector2 startPosition = Vector2.zero;

    protected override void Awake()
    {
        base.Awake();
        flowingTips ??= GetComponent<Text>();
        textRect ??= transform as RectTransform;
    }

    public void showTips(string flowingText)
    {
        gameObject.SetActive(true);
        mNeedMove = true;
        mOnAlphSpeed = 0f;
        mMoveSpeed = 0f;
        if (flowingTips != null)
        {
            // Restores the opacity that the previous run left at 0.
            flowingTips.color = new Color(0, 0, 0, startAlpha);
            flowingTips.text = flowingText;
        }
        if (textRect != null) textRect.anchoredPosition = startPosition;
    }

    protected override void Update()
    {
        if (!mNeedMove || textRect == null || flowingTips == null) return;
        var y = textRect.anchoredPosition.y;
        // Position alone ends the run, as the damping only creeps toward the target; the remaining
        // opacity is then forced to 0.
        if (Math.Abs(y - mTargetValue) <= 0.01f)
        {
            textRect.anchoredPosition = new Vector2(0, mTargetValue);
            flowingTips.color = flowingTips.color.WithAlpha(targetAlpha);
            mNeedMove = false;
            gameObject.SetActive(false);
            return;
        }
        var alpha = Smoothing.SmoothDamp(flowingTips.color.a, targetAlpha, ref mOnAlphSpeed, SMOOTH_TIME, Time.deltaTime);
        flowingTips.color = flowingTips.color.WithAlpha(alpha);
        var newY = Smoothing.SmoothDamp(y, mTargetValue, ref mMoveSpeed, SMOOTH_TIME, Time.deltaTime);
        textRect.anchoredPosition = new Vector2(0, newY);
    }
}

/// <summary>Critically damped smoothing toward a target (the usual game-engine formula).</summary>
public static class Smoothing
{
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x, the decay over this step.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var original = target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        // From 0 toward 380 at rest, with smoothTime 2 and deltaTime 0.1: change -380, temp -38,
        // exp about 0.905, so output is about 1.7.
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (original - current > 0f == output > original)
        {
            output = original;
            velocity = deltaTime > 0 ? (output - original) / deltaTime : 0f;
        }
        return output;
    }
}

/// <summary>A curve over 0..1 s given by (time, value) keys, linear between them.</summary>
public sealed class FadeCurve
{
    private readonly (float t, float v)[] keys;

    /// <summary>
    /// Evaluate scans forward and relies on this ordering.
    /// </summary>
    public FadeCurve(params (float t, float v)[] keys) => this.keys = keys.OrderBy(k => k.t).ToArray();

    /// <summary>
    /// Times outside the keys take the nearest end value, and no keys give 1. With FadeAlpha's
    /// curve, 0.25 gives 1 - 0.7 · 0.25 / 0.5 = 0.65.
    /// </summary>
    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].t) return keys[0].v;
        for (var i = 1; i < keys.Length; i++)
            if (t <= keys[i].t)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
        return keys[^1].v;
    }
}

/// <summary>Pulses a sprite's opacity along a one-second curve, looping.</summary>
public sealed class FadeAlpha : MonoBehaviour
{
    public FadeCurve fadeCurve = new((0f, 1f), (0.5f, 0.3f), (1f, 1f));
    public SpriteRenderer? spriteRenderer;
    public Color _color;
    public float _timer;

    protected override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        // Update rebuilds the colour from this copy, so a tint set on the renderer later is
        // overwritten.
        if (spriteRenderer != null) _color = spriteRenderer.color;
    }

    protected override void Update()
    {
        if (spriteRenderer == null) return;
        _timer += Time.deltaTime;
        spriteRenderer.color = _color.WithAlpha(fadeCurve.Evaluate(_timer));
        // Time beyond 1 s is dropped; the loop shows no jump because the default curve starts and
        // ends at 1.
        if (_timer >= 1f) _timer = 0f;
    }
}
