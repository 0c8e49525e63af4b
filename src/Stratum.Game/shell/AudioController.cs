using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>Interface sounds: one-shots on the main source, only while the sound switch is on; a quieter second source for the count-up chord.</summary>
public sealed class AudioController : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public AudioController? Instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public static AudioController? Instance { get => W.Instance; private set => W.Instance = value; }

    public AudioSource mainSource = null!;
    public AudioSource lowVolumeSource = null!;

    protected override void Awake()
    {
        Instance = this;
        mainSource ??= gameObject.AddComponent<AudioSource>();
        if (lowVolumeSource == null)
        {
            lowVolumeSource = gameObject.AddComponent<AudioSource>();
            lowVolumeSource.volume = 0.15f;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Plays the clip once on the main source while sound effects are on.</summary>
    public void PlayClip(AudioClip clip)
    {
        if (ProfileManager.SoundOn) mainSource.PlayOneShot(clip);
    }

    /// <summary>Plays the clip once on the low-volume source at the given volume while sound effects are on.</summary>
    public void PlayLowVolume(AudioClip clip, float volume)
    {
        if (!ProfileManager.SoundOn) return;
        lowVolumeSource.volume = volume;
        lowVolumeSource.PlayOneShot(clip);
    }

    /// <summary>Plays a named interface sound through the current controller, when there is one.</summary>
    public static void Play(string clipName) => Instance?.PlayClip(ShellSounds.Get(clipName));
}
