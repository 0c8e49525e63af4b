using Stratum.Engine;

namespace Stratum.Desktop.Audio;

/// <summary>
/// The world's sound output while the device is still opening: sounds started meanwhile are kept (with later volume
/// changes and stops) and started on the device once it is attached, so that the first frame's updates need not wait
/// for the device. After <see cref="Attach"/> everything goes straight to the device. Not thread-safe: it is used on
/// one thread at a time (the start-up worker, then the window).
/// </summary>
internal sealed class DeferredAudioOutput : IAudioOutput
{
    // A voice started before the device was attached; Device is its voice on the device afterwards (null: it did not play).
    private sealed class Waiting(AudioClip clip, float volume, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public readonly bool Loop = loop;
        public float Volume = volume;
        public bool Stopped;
        public object? Device;
    }

    private List<Waiting>? waiting = new();
    private IAudioOutput? device;

    /// <summary>Starts every kept voice that was not stopped on <paramref name="output"/> (null: the device could not be
    /// opened, and they stay silent); from then on everything goes to it.</summary>
    public void Attach(IAudioOutput? output)
    {
        if (waiting == null) throw new InvalidOperationException("the audio device was already attached");
        device = output;
        var kept = waiting;
        waiting = null;
        if (output == null) return;
        foreach (var w in kept)
            if (!w.Stopped) w.Device = output.Play(w.Clip, w.Volume, w.Loop);
    }

    public object? Play(AudioClip clip, float volume, bool loop)
    {
        if (waiting == null) return device?.Play(clip, volume, loop);
        var w = new Waiting(clip, volume, loop);
        waiting.Add(w);
        return w;
    }

    public void Stop(object voice)
    {
        if (voice is not Waiting w) { device?.Stop(voice); return; }
        if (waiting != null) w.Stopped = true;
        else if (w.Device != null) device?.Stop(w.Device);
    }

    public void SetVolume(object voice, float volume)
    {
        if (voice is not Waiting w) { device?.SetVolume(voice, volume); return; }
        if (waiting != null) w.Volume = volume;
        else if (w.Device != null) device?.SetVolume(w.Device, volume);
    }

    public bool IsPlaying(object voice)
    {
        if (voice is not Waiting w) return device?.IsPlaying(voice) ?? false;
        if (waiting != null) return !w.Stopped;
        return w.Device != null && (device?.IsPlaying(w.Device) ?? false);
    }
}
