namespace Stratum.Engine;

/// <summary>
/// Limits the drawing of its object's world sprites, texts and particles, and its children's, to a rectangle in
/// world units (a nested clip draws only where both allow). Drawing only: positions and colliders are untouched.
/// </summary>
public sealed class WorldClip : Behaviour
{
    /// <summary>The visible area in world units.</summary>
    public Rect rect;
}
