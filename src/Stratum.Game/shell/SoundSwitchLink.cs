using Stratum.Engine;
using Stratum.Gameplay;

namespace Stratum.Shell;

/// <summary>
/// Makes the settings screen's sound and music switches and the game's own (the pause popup) one and the same
/// for the player: a change on either side reaches the other, and at start the game follows the stored settings.
/// </summary>
public sealed class SoundSwitchLink : MonoBehaviour
{
    public SoundController sound = null!;

    protected override void OnEnable()
    {
        ProfileManager.OnSoundStatusChangedEvent += OnSound;
        ProfileManager.OnMusicStatusChangedEvent += OnMusic;
    }

    /// <summary>At start the game's switches follow the stored settings.</summary>
    protected override void Start()
    {
        if (ProfileManager.Instance is not { } profile) return;
        OnSound(profile.IsSoundEnabled);
        OnMusic(profile.IsMusicEnabled);
    }

    protected override void OnDisable()
    {
        ProfileManager.OnSoundStatusChangedEvent -= OnSound;
        ProfileManager.OnMusicStatusChangedEvent -= OnMusic;
    }

    private void OnSound(bool on) => sound?.ApplySoundSwitch(on);
    private void OnMusic(bool on) => sound?.ApplyMusicSwitch(on);
}
