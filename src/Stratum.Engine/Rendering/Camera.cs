namespace Stratum.Engine;

/// <summary>
/// The orthographic camera: it shows <see cref="orthographicSize"/> world units above and below its position, over the
/// logical screen. Screen points are pixels of <see cref="Screen"/> (origin bottom-left, y up).
/// </summary>
public sealed class Camera : Behaviour
{
    private sealed class MainCache { public Camera? camera; }

    /// <summary>The current world's main camera (see <see cref="MainOf"/>), or null outside every world.</summary>
    public static Camera? main => World.Current is { } world ? MainOf(world) : null;

    /// <summary>The first camera tagged "MainCamera" (or the first camera created) of <paramref name="world"/>, or null.</summary>
    public static Camera? MainOf(World world)
    {
        var cache = world.Services.GetOrAdd(() => new MainCache());
        var found = cache.camera;
        if (found != null && !found.IsDestroyed && found.gameObject.world == world) return found;
        found = null;
        foreach (var go in world.AllObjects())
        {
            var c = go.GetComponent<Camera>();
            if (c != null && (found == null || go.CompareTag("MainCamera"))) found = c;
            if (found != null && found.gameObject.CompareTag("MainCamera")) break;
        }
        cache.camera = found;
        return found;
    }

    /// <summary>Half of the visible height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = Color.FromRgb(0x1B, 0x1E, 0x2B);
    public float aspect => ScreenWidth / (float)ScreenHeight;
    public float pixelsPerUnit => ScreenHeight / (2f * orthographicSize);

    // The logical screen of the camera's own world, which need not be the current one (a host drawing a world).
    private int ScreenWidth => Screen.WidthIn(gameObject.world);
    private int ScreenHeight => Screen.HeightIn(gameObject.world);

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var c = transform.position;
        var ppu = pixelsPerUnit;
        return new Vector3(c.x + (screen.x - ScreenWidth / 2f) / ppu, c.y + (screen.y - ScreenHeight / 2f) / ppu, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        var ppu = pixelsPerUnit;
        return new Vector2((world.x - c.x) * ppu + ScreenWidth / 2f, (world.y - c.y) * ppu + ScreenHeight / 2f);
    }
}
