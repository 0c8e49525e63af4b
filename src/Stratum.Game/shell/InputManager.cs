using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Shell;

/// <summary>
/// The input gate every button handler asks first. While touch is off, a transparent blocker above every
/// canvas catches all interface touches, which is what switching the pointer-event system off means here.
/// </summary>
public sealed class InputManager : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public InputManager? Instance;
        public bool isTouchAvailable = true;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const float DefaultDelay = 0.25f;

    public static InputManager? Instance { get => W.Instance; private set => W.Instance = value; }

    /// <summary>False while touch input is switched off.</summary>
    public static bool isTouchAvailable { get => W.isTouchAvailable; set => W.isTouchAvailable = value; }

    /// <summary>Makes the advertising facade report ads as available (development builds).</summary>
    public bool isDebug;

    /// <summary>The blocker whose presence switches interface touches off.</summary>
    public GameObject? touchBlocker;

    private Coroutine? pendingEnable;

    protected override void Awake()
    {
        Instance = this;
        isTouchAvailable = true;
        if (touchBlocker == null)
        {
            var canvas = Canvas.Create("TouchBlocker", short.MaxValue);
            var image = canvas.gameObject.AddComponent<Image>();
            image.color = Color.clear;
            touchBlocker = canvas.gameObject;
        }
        touchBlocker.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        isTouchAvailable = true;
    }

    /// <summary>
    /// Whether touch input is available. When it is and <paramref name="disableOnAvailable"/> is set, touch is
    /// also switched off for <paramref name="delay"/> seconds (so a double press counts once).
    /// </summary>
    public static bool canInput(float delay = DefaultDelay, bool disableOnAvailable = false)
    {
        var available = isTouchAvailable;
        if (available && disableOnAvailable) DisableTouchForDelay(delay);
        return available;
    }

    /// <summary>Switches touch off now and back on after the delay (a pending re-enable is replaced); nothing without an active gate.</summary>
    public static void DisableTouchForDelay(float delay = DefaultDelay)
    {
        // Without an active gate nothing could switch touch back on: it would stay off for good.
        var self = Instance;
        if (self == null || !self.gameObject.activeInHierarchy) return;
        DisableTouch();
        self.pendingEnable = TimerSchedule.Schedule(self, delay, () =>
        {
            self.pendingEnable = null;
            EnableTouch();
        });
    }

    public static void DisableTouch()
    {
        isTouchAvailable = false;
        var self = Instance;
        if (self == null) return;
        if (self.pendingEnable != null) self.StopCoroutine(self.pendingEnable);
        self.pendingEnable = null;
        self.touchBlocker?.SetActive(true);
    }

    public static void EnableTouch()
    {
        isTouchAvailable = true;
        var self = Instance;
        if (self == null) return;
        if (self.pendingEnable != null) self.StopCoroutine(self.pendingEnable);
        self.pendingEnable = null;
        self.touchBlocker?.SetActive(false);
    }
}
