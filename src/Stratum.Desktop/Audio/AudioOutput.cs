using Microsoft.Xna.Framework.Audio;
using Stratum.Engine;

namespace Stratum.Desktop.Audio;

/// <summary>
/// The sound device. Opened once at start-up; when there is no device (no sound card, no audio server,
/// the OpenAL library missing) it logs one warning and every later call does nothing, so the game runs silent.
/// A device that fails later (unplugged) is treated the same way from then on.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    public const string NoDeviceWarning = "no audio device: running without sound";

    private readonly Dictionary<object, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundEffectInstance> playing = new();

    private AudioOutput(bool available) { Available = available; }

    public bool Available { get; private set; }

    /// <summary>Opens the device. Never throws: without a device the result is silent (see <see cref="Available"/>).</summary>
    public static AudioOutput Open()
    {
        string? failure;
        // OpenAL and ALSA print their own diagnostics on a failed open; the single warning below replaces them.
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

    /// <summary>Starts a sound from 16-bit PCM (interleaved when stereo); the returned instance can be stopped.
    /// <paramref name="key"/> identifies the clip so its buffer is uploaded once. Null when silent.</summary>
    public SoundEffectInstance? Play(object key, Func<(byte[] Pcm16, int SampleRate, int Channels)> pcm, float volume, bool loop)
    {
        if (!Available) return null;
        try
        {
            if (!effects.TryGetValue(key, out var effect))
            {
                var (data, rate, channels) = pcm();
                if (data.Length == 0) return null;
                effect = new SoundEffect(data, rate, channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                effects[key] = effect;
            }
            playing.RemoveAll(i => i.IsDisposed || (i.State == SoundState.Stopped && Dispose(i)));
            var instance = effect.CreateInstance();
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.IsLooped = loop;
            instance.Play();
            playing.Add(instance);
            return instance;
        }
        catch (Exception e) when (IsDeviceFailure(e))
        {
            ConsoleLog.LogWarning($"{NoDeviceWarning} ({e.Message})");
            Available = false;
            return null;
        }
    }

    /// <summary>Converts float samples in [-1, 1] to little-endian 16-bit PCM (values outside are clipped).</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            short v = float.IsNaN(s) ? (short)0 : (short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    private static bool Dispose(SoundEffectInstance i) { i.Dispose(); return true; }

    public void Dispose()
    {
        foreach (var i in playing) if (!i.IsDisposed) i.Dispose();
        playing.Clear();
        foreach (var e in effects.Values) e.Dispose();
        effects.Clear();
    }
}
