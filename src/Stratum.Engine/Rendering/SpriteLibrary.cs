namespace Stratum.Engine;

/// <summary>
/// The registry of generated sprites by name. The game registers its sprites at start-up; the desktop host packs
/// every registered sprite into its atlas (sprites registered later are packed on demand).
/// </summary>
public static class SpriteLibrary
{
    private static readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>Raised after a sprite was added (the desktop atlas listens).</summary>
    public static event Action<Sprite>? Registered;

    /// <summary>Adds or replaces a sprite under its name.</summary>
    public static Sprite Register(Sprite sprite)
    {
        lock (gate) sprites[sprite.name] = sprite;
        Registered?.Invoke(sprite);
        return sprite;
    }

    /// <summary>The sprite of that name; fails loudly when it was never registered (a missing sprite is a bug).</summary>
    public static Sprite Get(string name)
    {
        lock (gate)
            return sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no sprite named '{name}' is registered");
    }

    public static bool TryGet(string name, out Sprite sprite)
    {
        lock (gate) return sprites.TryGetValue(name, out sprite!);
    }

    /// <summary>Registers the sprite unless one of that name exists; returns the one registered.</summary>
    public static Sprite GetOrAdd(string name, Func<Sprite> create)
    {
        lock (gate)
            if (sprites.TryGetValue(name, out var s)) return s;
        return Register(create());
    }

    public static IReadOnlyList<Sprite> All
    {
        get { lock (gate) return sprites.Values.ToList(); }
    }
}
