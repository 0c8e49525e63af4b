using Microsoft.Xna.Framework.Audio;
using Stratum.Engine;

namespace Stratum.Desktop.Audio;

/// <summary>
/// The sound device behind the engine's audio sources. Opened once at start-up; when there is no device
/// (no sound card, no audio server, the OpenAL library missing) it logs one warning and stays silent, so
/// the game runs without sound. A device that fails later (unplugged) is treated the same way from then on.
/// </summary>
internal sealed class AudioOutput : IAudioOutput, IDisposable
{
    public const string NoDeviceWarning = "no audio device: running without sound";

    private readonly Dictionary<AudioClip, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundEffectInstance> voices = new();

    private AudioOutput(bool available) { Available = available; }

    public bool Available { get; private set; }

    /// <summary>Opens the device. Never throws: without a device the result is silent (see <see cref="Available"/>).</summary>
    public static AudioOutput Open()
    {
        string? failure;
        // OpenAL and ALSA print their own diagnostics on a failed open; the single warning below replaces them. The
        // game's own lines written meanwhile (the first frame's, beside this) go to its separate descriptor
        // (NativeUnix.SeparateStandardError).
        using (NativeUnix.MuteNativeStandardError())
            failure = Probe();
        if (failure == null) return new AudioOutput(true);
        ConsoleLog.LogWarning($"{NoDeviceWarning} ({failure})");
        return new AudioOutput(false);
    }

    private static string? Probe()
    {
        try
        {
            // Creating the first effect opens the OpenAL device.
            using var probe = new SoundEffect(new byte[2 * 16], 22050, AudioChannels.Mono);
            return null;
        }
        catch (NoAudioHardwareException) { return "OpenAL could not open a device"; }
        catch (Exception e) when (IsDeviceFailure(e)) { return e.Message; }
    }

    private static bool IsDeviceFailure(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or EntryPointNotFoundException
            or TypeInitializationException or InstancePlayLimitException or InvalidOperationException;

    /// <summary>Starts a voice for the clip (its PCM is uploaded once per clip); null when silent or the clip is empty.</summary>
    public object? Play(AudioClip clip, float volume, bool loop)
    {
        if (!Available || clip.samples.Length < clip.channels) return null;
        SoundEffectInstance? voice = null;
        try
        {
            if (!effects.TryGetValue(clip, out var effect))
            {
                effect = new SoundEffect(clip.ToPcm16(), clip.sampleRate, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                effects[clip] = effect;
            }
            ReleaseFinished();
            voice = effect.CreateInstance();
            voice.Volume = Math.Clamp(volume, 0f, 1f);
            voice.IsLooped = loop;
            voice.Play();
            voices.Add(voice);
            return voice;
        }
        catch (InstancePlayLimitException)
        {
            // Every voice is busy (a burst of effects): this sound is dropped, the device itself is fine.
            voice?.Dispose();
            return null;
        }
        catch (Exception e) when (IsDeviceFailure(e))
        {
            GoSilent(e);
            return null;
        }
    }

    public void Stop(object voice)
    {
        if (voice is not SoundEffectInstance v || v.IsDisposed) return;
        try { v.Stop(); }
        catch (Exception e) when (IsDeviceFailure(e)) { GoSilent(e); }
    }

    public void SetVolume(object voice, float volume)
    {
        if (voice is not SoundEffectInstance v || v.IsDisposed) return;
        try { v.Volume = Math.Clamp(volume, 0f, 1f); }
        catch (Exception e) when (IsDeviceFailure(e)) { GoSilent(e); }
    }

    public bool IsPlaying(object voice) =>
        Available && voice is SoundEffectInstance { IsDisposed: false } v && v.State == SoundState.Playing;

    private void ReleaseFinished()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.IsDisposed && v.State != SoundState.Stopped) continue;
            v.Dispose();
            voices.RemoveAt(i);
        }
    }

    private void GoSilent(Exception e)
    {
        if (!Available) return;
        Available = false;
        ConsoleLog.LogWarning($"{NoDeviceWarning} ({e.Message})");
    }

    public void Dispose()
    {
        foreach (var v in voices) if (!v.IsDisposed) v.Dispose();
        voices.Clear();
        foreach (var e in effects.Values) e.Dispose();
        effects.Clear();
    }
}
