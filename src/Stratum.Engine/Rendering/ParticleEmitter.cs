namespace Stratum.Engine;

/// <summary>
/// A burst particle effect in world space (pieces, smoke, sparks). Particles fly from the object's position with a
/// random speed and direction inside the spread, fall with gravity, shrink and fade over their life. It uses its own
/// generator so that effects never change the game's random draws.
/// </summary>
public sealed class ParticleEmitter : Behaviour, ISimulated
{
    public struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float rotation;
        public float spin;
        public float age;
        public float life;
        public float size;
    }

    private List<Particle> particles = new();
    private SeededRandom random = new(12345);

    public Sprite? sprite { get; set; }
    public int sortingOrder { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0f);
    public float startSize { get; set; } = 0.2f;
    public float endSize { get; set; } = 0.05f;
    public float minSpeed { get; set; } = 1f;
    public float maxSpeed { get; set; } = 3f;
    /// <summary>Centre direction of emission in degrees (90 = up) and the full spread around it.</summary>
    public float direction { get; set; } = 90f;
    public float spread { get; set; } = 360f;
    public float minLife { get; set; } = 0.4f;
    public float maxLife { get; set; } = 0.8f;
    public float gravity { get; set; } = -9.81f;
    public float maxSpin { get; set; } = 360f;
    /// <summary>Emission area half-size around the position, in world units.</summary>
    public Vector2 area { get; set; }
    /// <summary>Destroys the object once every particle has died after at least one burst.</summary>
    public bool destroyWhenDone { get; set; }

    public IReadOnlyList<Particle> Particles => particles;
    public bool IsAlive => particles.Count > 0;
    bool ISimulated.IsSimulating => enabled && gameObject.activeInHierarchy && particles.Count > 0;

    public void SetSeed(int seed) => random.Reseed(seed);

    /// <summary>Emits a burst of particles from the current position.</summary>
    public void Emit(int count)
    {
        var origin = (Vector2)transform.position;
        for (var i = 0; i < count; i++)
        {
            var angle = (direction + ((float)random.NextDouble() - 0.5f) * spread) * Mathf.Deg2Rad;
            var speed = minSpeed + (float)random.NextDouble() * (maxSpeed - minSpeed);
            particles.Add(new Particle
            {
                position = origin + new Vector2(((float)random.NextDouble() * 2 - 1) * area.x, ((float)random.NextDouble() * 2 - 1) * area.y),
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                rotation = (float)random.NextDouble() * 360f,
                spin = ((float)random.NextDouble() * 2 - 1) * maxSpin,
                life = minLife + (float)random.NextDouble() * (maxLife - minLife),
                size = startSize,
            });
        }
    }

    void ISimulated.Simulate(float dt)
    {
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.life) { particles.RemoveAt(i); continue; }
            p.velocity.y += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            p.size = Mathf.Lerp(startSize, endSize, p.age / p.life);
            particles[i] = p;
        }
        if (particles.Count == 0 && destroyWhenDone) Destroy(gameObject);
    }

    /// <summary>The colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.life <= 0 ? 1 : p.age / p.life);

    protected internal override void OnCloned()
    {
        base.OnCloned();
        particles = new List<Particle>();
        random = new SeededRandom(12345);
    }
}
