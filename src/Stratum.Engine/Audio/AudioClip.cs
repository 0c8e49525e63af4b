namespace Stratum.Engine;

/// <summary>A sound: mono or stereo 16-bit-range PCM samples (floats in -1..1) at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    public int channels { get; }
    public float length => samples.Length / (float)(sampleRate * channels);

    /// <summary>The samples as little-endian signed 16-bit PCM bytes, the form audio devices take.</summary>
    public byte[] ToPcm16()
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }
}

/// <summary>Clips by name, registered by the game (synthesised at start-up).</summary>
public static class AudioLibrary
{
    private static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public static AudioClip Register(AudioClip clip) { lock (clips) clips[clip.name] = clip; return clip; }

    public static AudioClip? Get(string name)
    {
        lock (clips) return clips.TryGetValue(name, out var c) ? c : null;
    }
}
