namespace Stratum.Engine;

/// <summary>Where sounds go: the desktop host plugs in its audio device; headless and deviceless runs keep silent.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice and returns a handle for stopping it, or null when it could not play.</summary>
    object? Play(AudioClip clip, float volume, bool loop);
    void Stop(object voice);
    void SetVolume(object voice, float volume);
    bool IsPlaying(object voice);
}

/// <summary>
/// Plays clips: one main voice (<see cref="Play"/>, looped for music) and any number of one-shots. Muted sources
/// start nothing. Every play is counted (<see cref="PlayCount"/>), so headless tests can see sounds happen.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private sealed class Device { public IAudioOutput? output; }

    /// <summary>The device output, set by the host; null means silent. The current world's, or else the process's.</summary>
    public static IAudioOutput? Output
    {
        get => World.Ambient.Services.Find<Device>()?.output ?? World.Root.Services.Find<Device>()?.output;
        set => World.Ambient.Services.GetOrAdd(() => new Device()).output = value;
    }

    private object? voice;
    private float vol = 1f;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    public int PlayCount { get; private set; }
    public string? LastPlayed { get; private set; }

    public float volume
    {
        get => vol;
        set
        {
            vol = Mathf.Clamp01(value);
            if (voice != null) Output?.SetVolume(voice, vol);
        }
    }

    public bool isPlaying => voice != null && (Output?.IsPlaying(voice) ?? false);

    /// <summary>Starts the clip on the main voice (stopping what it played before).</summary>
    public void Play()
    {
        Stop();
        if (clip == null || mute) return;
        PlayCount++;
        LastPlayed = clip.name;
        voice = Output?.Play(clip, vol, loop);
    }

    /// <summary>Plays a clip once over whatever is playing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || mute) return;
        PlayCount++;
        LastPlayed = oneShot.name;
        Output?.Play(oneShot, Mathf.Clamp01(vol * volumeScale), false);
    }

    public void Stop()
    {
        if (voice != null) Output?.Stop(voice);
        voice = null;
    }

    protected internal override void OnCloned() => voice = null;
}
