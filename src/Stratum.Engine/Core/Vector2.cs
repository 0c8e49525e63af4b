/*
 * Two mutable float vector types with componentwise arithmetic, exact equality and linear
 * interpolation. Implicit conversions join them, so a Vector2 can be passed where a Vector3 is
 * expected and the other way round. Both Distance methods subtract and take the magnitude, and
 * both Lerp methods limit the fraction and hand over to LerpUnclamped. Being structs, they are
 * copied on assignment, so changing a copy leaves the source as it was.
 */
namespace Stratum.Engine;

/// <summary>A 2D vector in world units, canvas units or screen pixels, depending on the caller.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    /// <summary>
    /// Builds a new value on each read, so a caller that changes its copy cannot alter the constant
    /// for others.
    /// </summary>
    public static Vector2 zero => new(0, 0);
    public static Vector2 one => new(1, 1);
    public static Vector2 up => new(0, 1);
    public static Vector2 right => new(1, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Saves the square root when only comparing lengths; compare it with a squared limit: (3, 4)
    /// gives 25, against a magnitude of 5.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    /// <summary>
    /// Float division, so a zero divisor does not throw: the components become infinite, or NaN
    /// where they were 0.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// Exact, with no tolerance. InputState relies on this to tell a Moved touch from a Stationary
    /// one, so the smallest change of position counts as movement.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    /// <summary>
    /// Drops z without a cast, so going to Vector2 and back returns z as 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>
    /// Multiplies component by component, unlike a dot product: (2, 3) and (4, 5) give (8, 15).
    /// </summary>
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return LerpUnclamped(a, b, t); }
    /// <summary>
    /// Fractions outside 0 to 1 extrapolate along the line: from (0, 0) to (10, 20), 1.5 gives (15,
    /// 30), where Lerp stops at (10, 20).
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public readonly bool Equals(Vector2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && v == this;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    /// <summary>
    /// The invariant culture keeps '.' as the decimal mark on any machine. Three decimals at most
    /// are shown, so unequal vectors can print alike.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###})");
}

/// <summary>A 3D vector; the engine draws in the x/y plane and uses z only for ordering-free data.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    /// <summary>
    /// z may be left out, which puts the point in the drawing plane at z 0.
    /// </summary>
    public Vector3(float x, float y, float z = 0) { this.x = x; this.y = y; this.z = z; }

    public static Vector3 zero => new(0, 0, 0);
    public static Vector3 one => new(1, 1, 1);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    /// <summary>
    /// Counts z as well: from the origin to (3, 4, 12) is 13, while the same points converted to
    /// Vector2 are 5 apart. Convert first when only the distance in the plane matters.
    /// </summary>
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathf.Clamp01(t); return LerpUnclamped(a, b, t); }
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public readonly bool Equals(Vector3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && v == this;
    /// <summary>
    /// Hashes the same three fields that equality compares; a field added to one must be added to
    /// the other, or equal vectors could miss each other in a dictionary.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###}, {z:0.###})");
}
