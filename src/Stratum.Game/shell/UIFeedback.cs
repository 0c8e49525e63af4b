using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>Button-press feedback: the click sound, then a light haptic pulse when vibration is on.</summary>
public sealed class UIFeedback : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public UIFeedback? Instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public static UIFeedback? Instance { get => W.Instance; private set => W.Instance = value; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Click sound (while sound is on), then a light pulse (while vibration is on). Works without an instance.</summary>
    public static void PlayButtonPressEffect()
    {
        AudioController.Play(ShellSounds.Click);
        PlayHapticLight();
    }

    public static void PlayHapticLight() => Pulse(HapticStrength.Light);
    public static void PlayHapticMedium() => Pulse(HapticStrength.Medium);
    public static void PlayHapticHeavy() => Pulse(HapticStrength.Heavy);

    private static void Pulse(HapticStrength strength)
    {
        if (ProfileManager.VibrationOn) ProfileManager.haptics.Pulse(strength);
    }
}
