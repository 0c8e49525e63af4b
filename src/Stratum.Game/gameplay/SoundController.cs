using Stratum.Engine;
using Stratum.Shell;
using Stratum.Gameplay.Art;

namespace Stratum.Gameplay;

/// <summary>
/// The game's sound effects and music, with the stored sound and music switches ("IsSoundSave" 1 or 0,
/// "IsMusicSave" 0.2 or 0).
/// </summary>
public sealed class SoundController : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public SoundController? instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public static SoundController? instance { get => W.instance; set => W.instance = value; }

    public AudioSource audioSound = null!, audioMusic = null!, missSource = null!, breakSource = null!;
    public AudioClip clipBlockPlace = null!, clipBlockIceClick = null!, clipSpliteBreak = null!, rainbowClear = null!,
        clipExplosion = null!, clipGameOver = null!, clipGameOverHightScore = null!, button = null!, clipChainBreak = null!;
    public readonly List<AudioClip> ClipComboSound = new();

    /// <summary>Icons of the switches (shown on the pause popup): on when the volume is above 0.</summary>
    public readonly List<Text> musicIcons = new(), soundIcons = new();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null!;
    }

    protected override void Awake()
    {
        instance = this;
        audioSound = gameObject.AddComponent<AudioSource>();
        audioMusic = gameObject.AddComponent<AudioSource>();
        missSource = gameObject.AddComponent<AudioSource>();
        breakSource = gameObject.AddComponent<AudioSource>();
        clipBlockPlace = SoundSynth.Tone("block_place", 520, 0.09f, 380, 0.15f);
        clipBlockIceClick = SoundSynth.Tone("ice_click", 1500, 0.07f, 1100, 0.3f, 0.35f);
        clipSpliteBreak = SoundSynth.Tone("splite_break", 300, 0.08f, 120, 0.6f, 0.3f);
        rainbowClear = SoundSynth.Chord("rainbow_clear", [523, 659, 784, 1047, 1319], 0.06f);
        clipExplosion = SoundSynth.Tone("explosion", 140, 0.35f, 40, 0.8f, 0.6f);
        clipGameOver = SoundSynth.Chord("game_over", [392, 330, 262, 196], 0.18f);
        clipGameOverHightScore = SoundSynth.Chord("game_over_high", [523, 659, 784, 1047], 0.14f);
        button = SoundSynth.Tone("button", 880, 0.05f, 700, 0.05f, 0.3f);
        clipChainBreak = SoundSynth.Tone("chain_break", 1800, 0.12f, 900, 0.5f, 0.35f);
        missSource.clip = SoundSynth.Tone("block_miss", 260, 0.08f, 220, 0.1f, 0.3f);
        breakSource.clip = SoundSynth.Tone("block_broken", 420, 0.22f, 90, 0.55f, 0.5f);
        for (var i = 0; i < 10; i++)
            ClipComboSound.Add(SoundSynth.Chord("combo_" + i, [440 * MathF.Pow(2, i / 12f), 554 * MathF.Pow(2, i / 12f), 659 * MathF.Pow(2, i / 12f)], 0.07f));
        audioMusic.clip = SoundSynth.Music();
        audioMusic.loop = true;

        DataInGame.GetData();
        audioSound.volume = DataInGame.IsSoundSave;
        SoundPower(DataInGame.IsSoundSave);
        MusicPower(DataInGame.IsMusicSave);
        RefreshIcons();
    }

    protected override void Start() => audioMusic.Play();

    public void BlockPlace() => audioSound.PlayOneShot(clipBlockPlace);

    public void BlockMiss()
    {
        if (audioSound.volume > 0.1f) missSource.Play();
    }

    public void BlockIceClick() => audioSound.PlayOneShot(clipBlockIceClick);

    public void BlockBroken()
    {
        if (audioSound.volume > 0.1f) breakSource.Play();
    }

    public void SpliteBreak() => audioSound.PlayOneShot(clipSpliteBreak);
    public void RainBowClear() => audioSound.PlayOneShot(rainbowClear);
    public void ExplosionSound() => audioSound.PlayOneShot(clipExplosion);
    public void ChainBreak() => audioSound.PlayOneShot(clipChainBreak);

    public void ComboSound(int n)
    {
        if (n >= 0 && n < ClipComboSound.Count) audioSound.PlayOneShot(ClipComboSound[n]);
    }

    public void GameOverSound() => audioSound.PlayOneShot(clipGameOver);
    public void GameOverSoundHightScore() => audioSound.PlayOneShot(clipGameOverHightScore);
    public void OnEventButtonSound() => audioSound.PlayOneShot(button);

    /// <summary>Effects volume = v, stored under "IsSoundSave".</summary>
    public void SoundPower(float v)
    {
        audioSound.volume = v;
        missSource.volume = v;
        breakSource.volume = v;
        DataInGame.IsSoundSave = v;
        PlayerPrefs.SetFloat(DataInGame.IsSoundSaveKey, v);
    }

    /// <summary>Music volume = v, stored under "IsMusicSave".</summary>
    public void MusicPower(float v)
    {
        if (audioMusic == null) return;
        audioMusic.volume = v;
        DataInGame.IsMusicSave = v;
        PlayerPrefs.SetFloat(DataInGame.IsMusicSaveKey, v);
    }

    /// <summary>Follows the sound switch changed elsewhere (the settings screen): 1 or 0, as the own toggle sets it.</summary>
    public void ApplySoundSwitch(bool on)
    {
        if (DataInGame.IsSoundSave > 0 == on) return;
        SoundPower(on ? 1f : 0f);
        RefreshIcons();
    }

    /// <summary>Follows the music switch changed elsewhere: 0.2 or 0, as the own toggle sets it.</summary>
    public void ApplyMusicSwitch(bool on)
    {
        if (DataInGame.IsMusicSave > 0 == on) return;
        MusicPower(on ? 0.2f : 0f);
        RefreshIcons();
    }

    /// <summary>Music switch: 0.2 ↔ 0; the new state is reported to the profile settings, like the sound switch.</summary>
    public void OnEventMusic()
    {
        MusicPower(DataInGame.IsMusicSave > 0 ? 0f : 0.2f);
        RefreshIcons();
        ProfileManager.Instance?.SetMusicStatus(DataInGame.IsMusicSave > 0);
    }

    /// <summary>Sound switch: 1 ↔ 0; the new state is reported to the profile settings.</summary>
    public void OnEventSound()
    {
        SoundPower(DataInGame.IsSoundSave > 0 ? 0f : 1f);
        RefreshIcons();
        ProfileManager.Instance?.SetSoundStatus(DataInGame.IsSoundSave > 0);
    }

    /// <summary>Writes the switches' captions in the current language (also when their popup opens, after a language change).</summary>
    public void RefreshIcons()
    {
        foreach (var t in musicIcons) ShowSwitch(t, "txtMusicState", audioMusic.volume > 0);
        foreach (var t in soundIcons) ShowSwitch(t, "txtSoundState", audioSound.volume > 0);
    }

    /// <summary>Face of a switch that is off: greyed, so the state reads at a glance and not only from the word.</summary>
    public static readonly Color SwitchOffFace = new(0.45f, 0.47f, 0.55f, 1f);
    public static readonly Color SwitchOffCaption = Color.FromRgb(0xC4, 0xCA, 0xE0);

    private static void ShowSwitch(Text caption, string tag, bool on)
    {
        caption.text = SwitchCaption(tag, on);
        caption.color = on ? Color.white : SwitchOffCaption;
        if (caption.transform.parent?.gameObject.GetComponent<Image>() is { } face) face.color = on ? Color.white : SwitchOffFace;
    }

    /// <summary>"Sound: on", "音乐：关"… from the switch's caption tag and its state.</summary>
    public static string SwitchCaption(string tag, bool on) => string.Format(Stratum.Shell.LocalizationManager.Text(tag), Stratum.Shell.LocalizationManager.Text(on ? "txtOn" : "txtOff"));
}
