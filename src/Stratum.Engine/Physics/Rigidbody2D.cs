namespace Stratum.Engine;

/// <summary>
/// A small rigid body: gravity (scaled), velocity and spin, advanced once per frame in game time. Enough for
/// floating texts that are kicked up and tumble down; it has no collisions.
/// </summary>
public sealed class Rigidbody2D : Behaviour, ISimulated
{
    public static Vector2 gravity { get; set; } = new(0, -9.81f);

    public float gravityScale { get; set; } = 1f;
    public float mass { get; set; } = 1f;
    public Vector2 velocity { get; set; }
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity { get; set; }
    public bool isKinematic { get; set; }

    bool ISimulated.IsSimulating => enabled && !isKinematic && gameObject.activeInHierarchy;

    /// <summary>Applies an impulse (mass × change of velocity) at once.</summary>
    public void AddForce(Vector2 impulse) => velocity += impulse / Math.Max(mass, 1e-6f);

    /// <summary>Applies an angular impulse in degrees per second per unit of mass.</summary>
    public void AddTorque(float impulse) => angularVelocity += impulse / Math.Max(mass, 1e-6f);

    void ISimulated.Simulate(float dt)
    {
        velocity += gravity * (gravityScale * dt);
        transform.position += (Vector3)(velocity * dt);
        transform.localEulerZ += angularVelocity * dt;
    }
}
