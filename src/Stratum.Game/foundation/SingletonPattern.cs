using Stratum.Engine;
using Stratum.Logging;

namespace Stratum.Foundation;

/// <summary>
/// The framework's base of single-instance screen components. The first request of <see cref="Instance"/> fills the
/// marked static properties through the injector (both interfaces must be bound by then: the launch components bind
/// them); when the component starts it listens for "COLOR_SETTING_CHANGE_STAGE2" and hands each such event's
/// arguments to <see cref="SetColorSetting"/>, until it is destroyed.
/// </summary>
public abstract class SingletonPattern<T> : MonoBehaviour where T : SingletonPattern<T>
{
    /// <summary>The event type whose arguments reach <see cref="SetColorSetting"/>.</summary>
    public const string ColorSettingChangeEvent = "COLOR_SETTING_CHANGE_STAGE2";

    // The injected properties are the type's own (static by the framework's design); the instance is the world's.
    private static bool injected;
    private double colorListener;

    [Inject(InjectType.SINGLETON)]
    public static ILoggerHelper? iLoggerHelper { get; set; }

    [Inject(InjectType.SINGLETON)]
    public static IAssetLoader? iAssetLoader { get; set; }

    /// <summary>
    /// The component of the current world: the first one created, or else the first one found in it; null when there
    /// is none. The first request injects the static properties; a missing binding fails here with
    /// <see cref="KeyNotFoundException"/> (and the next request tries again).
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (!injected)
            {
                InjectorFactory.Instance.InjectStatic(typeof(SingletonPattern<T>));
                injected = true;
            }
            var world = World.Current;
            if (world is null) return null;
            var registered = world.Services.Find<T>();
            if (registered) return registered;
            foreach (var go in world.AllObjects())
            {
                if (go.GetComponent<T>() is { } found && found)
                {
                    world.Services.Set(found);
                    return found;
                }
            }
            return null;
        }
    }

    protected override void Awake()
    {
        var services = World.Require().Services;
        if (!services.Find<T>()) services.Set((T)this);
    }

    protected override void Start() =>
        colorListener = EventDispatcher.AddEventListener(ColorSettingChangeEvent, args => SetColorSetting(args));

    /// <summary>Receives the arguments of each "COLOR_SETTING_CHANGE_STAGE2" event; nothing by default.</summary>
    protected virtual void SetColorSetting(object?[] args) { }

    protected override void OnDestroy()
    {
        if (colorListener != 0) EventDispatcher.RemoveEventListener(ColorSettingChangeEvent, colorListener);
        colorListener = 0;
        World.Current?.Services.Remove((T)this);
    }
}
