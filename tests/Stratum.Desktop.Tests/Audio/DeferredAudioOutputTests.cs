/*
 * Checks what DeferredAudioOutput does with sounds played before it has a device. Each test plays
 * through it, calls Attach with the recording Device or with null, and then looks at which voices
 * the device was asked to start. Handles returned before Attach are used again after it, because
 * callers keep them across that moment.
 */
using Stratum.Desktop.Audio;
using Stratum.Engine;

namespace Stratum.Desktop.Tests.Audio;

public class DeferredAudioOutputTests
{
    // A device that records what it was asked; its voices play until stopped.
    private sealed class Device : IAudioOutput
    {
        public sealed class Voice(AudioClip clip, float volume, bool loop)
        {
            /// <summary>
            /// Clip and Loop are fixed at the start, while Volume and Stopped change with later
            /// calls, so a test reads their effect straight off the voice.
            /// </summary>
            public readonly AudioClip Clip = clip;
            public readonly bool Loop = loop;
            public float Volume = volume;
            public bool Stopped;
        }

        public readonly List<Voice> Started = new();

        public object? Play(AudioClip clip, float volume, bool loop)
        {
            var v = new Voice(clip, volume, loop);
            Started.Add(v);
            return v;
        }

        public void Stop(object voice) => ((Voice)voice).Stopped = true;
        public void SetVolume(object voice, float volume) => ((Voice)voice).Volume = volume;
        public bool IsPlaying(object voice) => !((Voice)voice).Stopped;
    }

    private static readonly AudioClip Music = new("music", new float[64]);
    private static readonly AudioClip Click = new("click", new float[16]);

    [Fact]
    public void Sounds_started_before_the_device_opens_play_on_it_with_their_later_volume_and_stay_controllable()
    {
        var output = new DeferredAudioOutput();
        var device = new Device();
        var music = output.Play(Music, 0.8f, loop: true)!;
        output.Play(Click, 1f, loop: false);
        output.SetVolume(music, 0.3f);
        Assert.True(output.IsPlaying(music));
        Assert.Empty(device.Started);

        output.Attach(device);

        // The music starts at 0.3, not at the 0.8 it was played with: the last volume set while
        // waiting counts, and the order of the Play calls is kept.
        Assert.Equal([("music", 0.3f, true), ("click", 1f, false)], device.Started.Select(v => (v.Clip.name, v.Volume, v.Loop)));
        var onDevice = device.Started[0];
        // This handle is older than the device's voice, and Device casts what it receives to
        // Voice, so the calls below work only if the output translates the handle to Started[0].
        Assert.True(output.IsPlaying(music));
        output.SetVolume(music, 0.5f);
        Assert.Equal(0.5f, onDevice.Volume);
        output.Stop(music);
        Assert.True(onDevice.Stopped);
        Assert.False(output.IsPlaying(music));
        // Once attached, a new sound is the device's own voice.
        var direct = output.Play(Click, 1f, loop: false);
        Assert.Same(device.Started[^1], direct);
    }

    [Fact]
    public void A_sound_stopped_before_the_device_opens_never_starts_and_without_a_device_nothing_plays()
    {
        var output = new DeferredAudioOutput();
        var device = new Device();
        var stopped = output.Play(Music, 1f, loop: true)!;
        var kept = output.Play(Click, 1f, loop: false)!;
        output.Stop(stopped);
        Assert.False(output.IsPlaying(stopped));
        output.Attach(device);
        Assert.Equal(["click"], device.Started.Select(v => v.Clip.name));
        Assert.False(output.IsPlaying(stopped));

        var silent = new DeferredAudioOutput();
        var waiting = silent.Play(Music, 1f, loop: true)!;
        // Attaching null ends the waiting: the held sound no longer counts as playing, and a new
        // Play returns null.
        silent.Attach(null);
        Assert.False(silent.IsPlaying(waiting));
        silent.Stop(waiting); // no device: nothing to stop, and no failure
        Assert.Null(silent.Play(Click, 1f, loop: false));
        // Device never ends a voice by itself, so even the unlooped click is still playing.
        Assert.True(output.IsPlaying(kept));
    }
}
