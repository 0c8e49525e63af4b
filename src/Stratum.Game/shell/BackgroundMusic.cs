using System.Collections;
using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>The looping background music: starts one second after the component starts when the music switch is on, and follows the switch.</summary>
public sealed class BackgroundMusic : MonoBehaviour
{
    public AudioSource source = null!;
    public AudioClip? musicClip;

    protected override void Awake()
    {
        source ??= gameObject.AddComponent<AudioSource>();
        ProfileManager.OnMusicStatusChangedEvent += OnMusicStatusChanged;
    }

    protected override void OnDestroy() => ProfileManager.OnMusicStatusChangedEvent -= OnMusicStatusChanged;

    protected override void Start() => StartCoroutine(StartLater());

    private IEnumerator StartLater()
    {
        yield return new WaitForSeconds(1f);
        if (MusicOn && !IsPlaying) PlayLoop();
    }

    /// <summary>Whether the loop is playing (the device may be silent, so the source alone cannot tell).</summary>
    public bool IsPlaying => playing && (AudioSource.Output == null || source.isPlaying);
    private bool playing;

    private static bool MusicOn => ProfileManager.Instance == null || ProfileManager.Instance.IsMusicEnabled;

    private void PlayLoop()
    {
        source.clip = musicClip ??= ShellSounds.Get(ShellSounds.Music);
        source.loop = true;
        source.Play();
        playing = true;
    }

    private void OnMusicStatusChanged(bool on)
    {
        if (on && !IsPlaying) PlayLoop();
        else if (!on && IsPlaying)
        {
            source.Stop();
            playing = false;
        }
    }
}
