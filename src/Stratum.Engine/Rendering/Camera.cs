namespace Stratum.Engine;

/// <summary>
/// The orthographic camera: it shows <see cref="orthographicSize"/> world units above and below its position, over the
/// logical screen. Screen points are pixels of <see cref="Screen"/> (origin bottom-left, y up).
/// </summary>
public sealed class Camera : Behaviour
{
    private static Camera? mainCamera;

    /// <summary>The first camera tagged "MainCamera" (or the first camera created), or null.</summary>
    public static Camera? main
    {
        get
        {
            if (mainCamera != null && !mainCamera.IsDestroyed && mainCamera.gameObject.world == World.Current) return mainCamera;
            mainCamera = null;
            var world = World.Current;
            if (world == null) return null;
            foreach (var go in world.AllObjects())
            {
                var c = go.GetComponent<Camera>();
                if (c != null && (mainCamera == null || go.CompareTag("MainCamera"))) mainCamera = c;
                if (mainCamera != null && mainCamera.gameObject.CompareTag("MainCamera")) break;
            }
            return mainCamera;
        }
    }

    /// <summary>Half of the visible height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = Color.FromRgb(0x1B, 0x1E, 0x2B);
    public float aspect => Screen.width / (float)Screen.height;
    public float pixelsPerUnit => Screen.height / (2f * orthographicSize);

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var c = transform.position;
        var ppu = pixelsPerUnit;
        return new Vector3(c.x + (screen.x - Screen.width / 2f) / ppu, c.y + (screen.y - Screen.height / 2f) / ppu, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        var ppu = pixelsPerUnit;
        return new Vector2((world.x - c.x) * ppu + Screen.width / 2f, (world.y - c.y) * ppu + Screen.height / 2f);
    }
}
