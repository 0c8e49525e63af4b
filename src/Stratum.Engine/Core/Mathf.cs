/*
 * Stateless float and int arithmetic for engine code. Many methods are thin wrappers over MathF,
 * while the interpolation helpers build on one another: Lerp and InverseLerp pass their fraction
 * through Clamp01, which calls Clamp. Vector2 and Vector3 use Clamp01 for their own Lerp, so a
 * change to it reaches them too.
 */
namespace Stratum.Engine;

/// <summary>Float helpers with the engine's rounding rules (RoundToInt rounds half to even, as the engine always has).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, far below ordinary rounding error; Approximately uses it only
    /// as a floor, so two zeros still compare as equal.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;

    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int v) => Math.Abs(v);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    /// <summary>
    /// Zero counts as positive: Sign(0) is 1, never 0.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Floor(float f) => MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    public static float Round(float f) => MathF.Round(f);
    /// <summary>
    /// Rounds down before the cast, which alone would cut towards zero: -0.5 gives -1, not 0.
    /// </summary>
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    /// <summary>
    /// 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f);
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// The inverse of Lerp, also for a descending range: from 10 to 0, the value 4 gives -6 / -10 =
    /// 0.6. Equal ends give 0 instead of dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;
    /// <summary>
    /// Lands exactly on the target once it is within maxDelta: towards 10 by 3, 5 gives 8 and 8
    /// gives 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        Abs(target - current) <= maxDelta ? target : current + Sign(target - current) * maxDelta;

    /// <summary>True when the two floats differ by less than a relative epsilon (the engine's comparison of float positions).</summary>
    public static bool Approximately(float a, float b) =>
        Abs(b - a) < Max(1E-06f * Max(Abs(a), Abs(b)), Epsilon * 8f);
}
