namespace Stratum.Engine;

/// <summary>
/// The frame runner of a world: fixed 1/60 s frames as fast as the caller steps them, injected touches (in screen
/// pixels or world units), the back key and focus changes. The window steps it once per display frame and feeds it
/// the mouse and keyboard; tests and the headless modes step it as fast as they like. Creating a host makes its world current in the calling flow, points that world's data folder and
/// settings store at <paramref name="dataDir"/> (when given) and seeds its generator (when a seed is given). It
/// writes no process-wide state, so hosts of parallel tests do not meet.
/// </summary>
public sealed class GameHost : IDisposable
{
    private Vector2 lastPointer;

    /// <param name="settings">The data folder's settings store when the caller has it open already (the folder's
    /// claim opens it); the host opens it otherwise.</param>
    public GameHost(string? dataDir = null, int? seed = null, bool rethrowExceptions = true, SettingsStore? settings = null)
        : this(new World(), dataDir, seed, rethrowExceptions, settings)
    {
    }

    /// <summary>A host of a world made by the caller (who may have subscribed to it first); it becomes current.</summary>
    public GameHost(World world, string? dataDir = null, int? seed = null, bool rethrowExceptions = true, SettingsStore? settings = null)
    {
        // First, so that everything below is that world's.
        World = world;
        world.MakeCurrent();
        world.RethrowExceptions = rethrowExceptions;
        if (dataDir != null)
        {
            DataFolder.Set(dataDir);
            PlayerPrefs.Use(settings ?? new SettingsStore(Path.Combine(DataFolder.Path, DataFolderAccess.SettingsFile)));
        }
        if (seed is { } s) GameRandom.Seed(s);
        Screen.width = (int)Canvas.ReferenceResolution.x;
        Screen.height = (int)Canvas.ReferenceResolution.y;
    }

    public World World { get; }
    public Clock Clock => World.Clock;
    public double Time => World.Clock.timeAsDouble;

    /// <summary>Runs one frame.</summary>
    public void Step() => World.Step();

    /// <summary>Runs frames covering the given real seconds (rounded to whole frames, at least one).</summary>
    public void RunFor(double seconds)
    {
        var frames = Math.Max(1, (long)Math.Round(seconds / Clock.FixedStep));
        for (long i = 0; i < frames; i++) World.Step();
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or the real-time limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds)
    {
        var frames = (long)Math.Ceiling(limitSeconds / Clock.FixedStep);
        for (long i = 0; i < frames; i++)
        {
            World.Step();
            if (condition()) return true;
        }
        return condition();
    }

    /// <summary>Puts a finger down at a screen point (seen from the next frame).</summary>
    public void Press(Vector2 screen, int finger = 0)
    {
        lastPointer = screen;
        World.Input.PointerDown(finger, screen);
    }

    /// <summary>Moves a finger that is down.</summary>
    public void Drag(Vector2 screen, int finger = 0)
    {
        lastPointer = screen;
        World.Input.PointerMove(finger, screen);
    }

    /// <summary>Lifts a finger, at the given point or where it last was.</summary>
    public void Release(Vector2? screen = null, int finger = 0) => World.Input.PointerUp(finger, screen ?? lastPointer);

    /// <summary>Takes a finger away without a release (focus lost mid-press): it ends as Canceled, which never clicks.</summary>
    public void Cancel(int finger = 0) => World.Input.PointerCancel(finger);

    /// <summary>Press, frame, release, frame: a tap at a screen point.</summary>
    public void Tap(Vector2 screen, int finger = 0)
    {
        Press(screen, finger);
        Step();
        Release(screen, finger);
        Step();
    }

    /// <summary>Press, frame, drag, frame, release, frame: a finger swiped from one screen point to another.</summary>
    public void Swipe(Vector2 from, Vector2 to, int finger = 0)
    {
        Press(from, finger);
        Step();
        Drag(to, finger);
        Step();
        Release(to, finger);
        Step();
    }

    /// <summary>The screen point of a world position through the main camera.</summary>
    public static Vector2 ToScreen(Vector3 world) =>
        (Camera.main ?? throw new InvalidOperationException("no camera in the scene")).WorldToScreenPoint(world);

    /// <summary>The screen point of a world position through this host's main camera.</summary>
    public Vector2 ScreenOf(Vector3 world) =>
        (Camera.MainOf(World) ?? throw new InvalidOperationException("no camera in the scene")).WorldToScreenPoint(world);

    /// <summary>The centre of an interface element in screen pixels.</summary>
    public static Vector2 CenterOf(GameObject element) => ((RectTransform)element.transform).GetCanvasRect().center;

    /// <summary>Taps the centre of an interface element.</summary>
    public void Click(GameObject element) => Tap(CenterOf(element));

    /// <summary>The mouse wheel turned by <paramref name="notches"/> (positive: away from the user) with the pointer at a screen point.</summary>
    public void Wheel(float notches, Vector2 screen) => World.Input.Wheel(notches, screen);

    /// <summary>Where a mouse rests with no button held (null: off the screen); seen from the next frame.</summary>
    public void Hover(Vector2? screen) => World.Input.Hover(screen);

    public void Back() => World.Input.BackKey();
    public void Type(string text) => World.Input.Text(text);
    public void SetFocus(bool focused) => World.SetFocus(focused);

    /// <summary>What closing the window does: focus loss, then the quit notification.</summary>
    public void Close()
    {
        World.SetFocus(false);
        World.DeliverQuit();
    }

    /// <summary>Destroys the scene, then closes the world's services (its settings store among them).</summary>
    public void Dispose() => World.Dispose();
}
